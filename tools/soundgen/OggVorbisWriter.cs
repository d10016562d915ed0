using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// Writes a mix as Ogg Vorbis through libsndfile (which encodes with libvorbis; Debian packages
/// libsndfile1 and libvorbisenc2). The stream's serial number, which the encoder picks at random,
/// is set to a fixed one so that a rebuild of unchanged sounds gives identical files, and the last
/// page's granule position is set to the true length: libsndfile rounds it up to the end of the last
/// block, which would make a loop longer than its music.
/// </summary>
public static partial class OggVorbisWriter
{
    private const string itsLibrary = "libsndfile.so.1";
    private const int itsModeWrite = 0x20;
    private const int itsFormatOggVorbis = 0x200000 | 0x0060;
    private const int itsCommandQuality = 0x1300;
    private const double itsQuality = 0.4;
    private const uint itsSerial = 0x42554D42;

    [StructLayout(LayoutKind.Sequential)]
    private struct SoundFileInfo
    {
        public long itsFrames;
        public int itsSampleRate;
        public int itsChannels;
        public int itsFormat;
        public int itsSections;
        public int itsSeekable;
    }

    [LibraryImport(itsLibrary, EntryPoint = "sf_open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr Open(string thePath, int theMode, ref SoundFileInfo theInfo);

    [LibraryImport(itsLibrary, EntryPoint = "sf_command")]
    private static partial int Command(IntPtr theFile, int theCommand, ref double theValue, int theSize);

    [LibraryImport(itsLibrary, EntryPoint = "sf_writef_float")]
    private static partial long WriteFrames(IntPtr theFile, float[] theSamples, long theFrames);

    [LibraryImport(itsLibrary, EntryPoint = "sf_close")]
    private static partial int Close(IntPtr theFile);

    [LibraryImport(itsLibrary, EntryPoint = "sf_strerror")]
    private static partial IntPtr ErrorText(IntPtr theFile);

    /// <summary>Whether the encoder library can be loaded on this machine.</summary>
    public static bool IsAvailable() => NativeLibrary.TryLoad(itsLibrary, out _);

    /// <summary>The Ogg Vorbis file of a mix; throws with libsndfile's reason when encoding fails.</summary>
    public static byte[] Encode(Mix theMix)
    {
        string aTemporary = Path.Combine(Path.GetTempPath(), "soundgen-" + Guid.NewGuid().ToString("N") + ".ogg");
        try
        {
            WriteFile(aTemporary, theMix);
            var aBytes = File.ReadAllBytes(aTemporary);
            FixPages(aBytes, theMix.Length);
            return aBytes;
        }
        finally
        {
            File.Delete(aTemporary);
        }
    }

    private static void WriteFile(string thePath, Mix theMix)
    {
        var aInfo = new SoundFileInfo { itsSampleRate = Mix.itsSampleRate, itsChannels = 1, itsFormat = itsFormatOggVorbis };
        IntPtr aFile = Open(thePath, itsModeWrite, ref aInfo);
        if (aFile == IntPtr.Zero) throw new IOException("libsndfile cannot open " + thePath + ": " + Marshal.PtrToStringUTF8(ErrorText(IntPtr.Zero)));
        try
        {
            double aQuality = itsQuality;
            Command(aFile, itsCommandQuality, ref aQuality, sizeof(double));
            long aWritten = WriteFrames(aFile, theMix.Samples, theMix.Length);
            if (aWritten != theMix.Length) throw new IOException("libsndfile wrote " + aWritten + " of " + theMix.Length + " frames: " + Marshal.PtrToStringUTF8(ErrorText(aFile)));
        }
        finally
        {
            Close(aFile);
        }
    }

    // Every page carries the serial and a CRC over the whole page (with the CRC field zeroed); the
    // granule position of the end-of-stream page tells the decoder where the last block ends.
    private static void FixPages(byte[] theBytes, long theFrames)
    {
        int aOffset = 0;
        while (aOffset + 27 <= theBytes.Length && theBytes.AsSpan(aOffset, 4).SequenceEqual("OggS"u8))
        {
            int aSegments = theBytes[aOffset + 26];
            int aLength = 27 + aSegments;
            for (int i = 0; i < aSegments; i++) aLength += theBytes[aOffset + 27 + i];
            var aPage = theBytes.AsSpan(aOffset, aLength);
            BinaryPrimitives.WriteUInt32LittleEndian(aPage[14..], itsSerial);
            bool aEndOfStream = (aPage[5] & 0x04) != 0;
            if (aEndOfStream && BinaryPrimitives.ReadInt64LittleEndian(aPage[6..]) > theFrames)
                BinaryPrimitives.WriteInt64LittleEndian(aPage[6..], theFrames);
            BinaryPrimitives.WriteUInt32LittleEndian(aPage[22..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(aPage[22..], OggCrc.Compute(aPage));
            aOffset += aLength;
        }
    }
}
