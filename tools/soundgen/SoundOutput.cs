using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// Writes the built sounds below the content folder and keeps a list of them. A sound is written
/// as Ogg Vorbis or WAV; the file of the other format is removed, since the game would find
/// whichever it looks for first.
/// </summary>
public sealed class SoundOutput(string theContentRoot, bool theWavOnly)
{
    public readonly record struct Written(string Path, double Seconds, long Bytes);

    private readonly List<Written> itsWritten = new();

    public IReadOnlyList<Written> WrittenFiles => itsWritten;

    /// <summary>Music: Ogg Vorbis (small), unless WAV was asked for.</summary>
    public void WriteMusic(string theResourcePath, Mix theMix) => Write(theResourcePath, theMix, !theWavOnly);

    /// <summary>
    /// A clip that the game loops: Ogg Vorbis only when the game's decoder gives back exactly its
    /// samples. On some streams the Vorbis decoder runs a few samples past the stream's end, which
    /// would put a gap into every turn of the loop; such a loop is stored as WAV instead.
    /// </summary>
    public void WriteLoop(string theResourcePath, Mix theMix)
    {
        if (theWavOnly)
        {
            Write(theResourcePath, theMix, WavWriter.Encode(theMix), false);
            return;
        }
        var aOgg = OggVorbisWriter.Encode(theMix);
        var aDecoded = SoundDecoder.Decode(aOgg, Path.GetFileName(theResourcePath), theResourcePath);
        bool aExact = aDecoded.LengthSamples == theMix.Length;
        Write(theResourcePath, theMix, aExact ? aOgg : WavWriter.Encode(theMix), aExact);
    }

    /// <summary>Clicks whose onset must sit on the exact sample: always WAV, which keeps every sample as it is.</summary>
    public void WriteClick(string theResourcePath, Mix theMix) => Write(theResourcePath, theMix, false);

    private void Write(string theResourcePath, Mix theMix, bool theOgg) =>
        Write(theResourcePath, theMix, theOgg ? OggVorbisWriter.Encode(theMix) : WavWriter.Encode(theMix), theOgg);

    private void Write(string theResourcePath, Mix theMix, byte[] theBytes, bool theOgg)
    {
        string aBase = Path.Combine(theContentRoot, theResourcePath);
        string aFile = aBase + (theOgg ? ".ogg" : ".wav");
        string aOther = aBase + (theOgg ? ".wav" : ".ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(aFile)!);
        File.WriteAllBytes(aFile, theBytes);
        if (File.Exists(aOther)) File.Delete(aOther);
        itsWritten.Add(new Written(Path.GetRelativePath(theContentRoot, aFile), theMix.Seconds, theBytes.Length));
    }
}
