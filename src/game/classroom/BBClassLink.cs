namespace Bumbalo.Game.Classroom;

/// <summary>Class messages through the class channel: sealed on the way out, opened and checked on the way in.</summary>
public sealed class BBClassLink : IDisposable
{
    /// <summary>
    /// What the teacher answers to a packet that does not open under its key. Sent in the clear: a
    /// sealed answer would let the sender try every code against it. Anyone can send it, so it
    /// only counts against a teacher that has opened nothing yet.
    /// </summary>
    private static readonly byte[] itsRefusal = "class message not opened"u8.ToArray();

    private readonly BBClassChannel itsChannel;
    private long itsRefused;

    public BBClassLink(string theCode, string theClassName)
    {
        itsChannel = BBClassChannel.ForClass(theCode, theClassName);
    }

    /// <summary>Packets that did not open under the class key, were replayed or did not decode.</summary>
    public long Refused => Interlocked.Read(ref itsRefused);

    public byte[] Seal(BBClassMessage theMessage) => itsChannel.Seal(theMessage.Encode());

    public static byte[] Refusal() => (byte[])itsRefusal.Clone();

    public static bool IsRefusal(byte[] thePacket) => thePacket.AsSpan().SequenceEqual(itsRefusal);

    public BBClassMessage? Open(byte[] thePacket)
    {
        byte[]? aPlain = itsChannel.Open(thePacket);
        BBClassMessage? aMessage = aPlain == null ? null : BBClassMessage.Decode(aPlain);
        if (aMessage == null) Interlocked.Increment(ref itsRefused);
        return aMessage;
    }

    public void Dispose() => itsChannel.Dispose();
}
