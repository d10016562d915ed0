using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// Seals and opens the class's messages with AES-GCM under the class key. A sealed message is
/// "BBC1", the sender's random id (8 bytes), its sequence number (8, big-endian), the nonce (12),
/// the cipher text and the tag (16); the header is authenticated with the text. Opening refuses
/// anything that does not authenticate and any sender/sequence pair already taken.
/// </summary>
public sealed class BBClassChannel : IDisposable
{
    private const int itsSenderBytes = 8;
    private const int itsSequenceBytes = 8;
    private const int itsNonceBytes = 12;
    private const int itsTagBytes = 16;
    private const int itsHeaderBytes = 4 + itsSenderBytes + itsSequenceBytes;
    public const int itsOverheadBytes = itsHeaderBytes + itsNonceBytes + itsTagBytes;
    private static readonly byte[] itsMagic = "BBC1"u8.ToArray();

    private readonly AesGcm itsCipher;
    private readonly byte[] itsSender = RandomNumberGenerator.GetBytes(itsSenderBytes);
    private readonly Dictionary<ulong, BBReplayWindow> itsWindows = new();
    private readonly object itsLock = new();
    private ulong itsSequence;

    public BBClassChannel(byte[] theKey)
    {
        itsCipher = new AesGcm(theKey, itsTagBytes);
    }

    public static BBClassChannel ForClass(string theCode, string theClassName) => new(BBClassKey.Derive(theCode, theClassName));

    /// <summary>This instance's sender id, as the receivers key their replay windows.</summary>
    public ulong SenderId => BinaryPrimitives.ReadUInt64BigEndian(itsSender);

    public byte[] Seal(ReadOnlySpan<byte> thePlain)
    {
        byte[] aSealed = new byte[itsOverheadBytes + thePlain.Length];
        Span<byte> aHeader = aSealed.AsSpan(0, itsHeaderBytes);
        itsMagic.CopyTo(aHeader);
        itsSender.CopyTo(aHeader[4..]);
        BinaryPrimitives.WriteUInt64BigEndian(aHeader[(4 + itsSenderBytes)..], Interlocked.Increment(ref itsSequence));
        Span<byte> aNonce = aSealed.AsSpan(itsHeaderBytes, itsNonceBytes);
        RandomNumberGenerator.Fill(aNonce);
        Span<byte> aText = aSealed.AsSpan(itsHeaderBytes + itsNonceBytes, thePlain.Length);
        Span<byte> aTag = aSealed.AsSpan(aSealed.Length - itsTagBytes);
        lock (itsLock)
        {
            itsCipher.Encrypt(aNonce, thePlain, aText, aTag, aHeader);
        }
        return aSealed;
    }

    /// <summary>The plain text of a message sealed under the same key and not seen before, or none.</summary>
    public byte[]? Open(ReadOnlySpan<byte> theSealed)
    {
        if (theSealed.Length < itsOverheadBytes || !theSealed[..4].SequenceEqual(itsMagic)) return null;
        ReadOnlySpan<byte> aHeader = theSealed[..itsHeaderBytes];
        ulong aSender = BinaryPrimitives.ReadUInt64BigEndian(aHeader[4..]);
        ulong aSequence = BinaryPrimitives.ReadUInt64BigEndian(aHeader[(4 + itsSenderBytes)..]);
        ReadOnlySpan<byte> aNonce = theSealed.Slice(itsHeaderBytes, itsNonceBytes);
        ReadOnlySpan<byte> aText = theSealed[(itsHeaderBytes + itsNonceBytes)..^itsTagBytes];
        ReadOnlySpan<byte> aTag = theSealed[^itsTagBytes..];
        byte[] aPlain = new byte[aText.Length];
        lock (itsLock)
        {
            try
            {
                itsCipher.Decrypt(aNonce, aText, aTag, aPlain, aHeader);
            }
            catch (AuthenticationTagMismatchException)
            {
                return null;
            }
            // Only an authentic message may move a sender's window, or a forger could shut real senders out.
            if (!itsWindows.TryGetValue(aSender, out BBReplayWindow? aWindow))
            {
                aWindow = new BBReplayWindow();
                itsWindows[aSender] = aWindow;
            }
            return aWindow.Accept(aSequence) ? aPlain : null;
        }
    }

    public void Dispose() => itsCipher.Dispose();
}
