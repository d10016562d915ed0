using Bumbalo.Game.Score.Model.Reader;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Game.Rhythms;

/// <summary>
/// The drum-guide backing track of an own rhythm, rendered by the sound generator as it renders the
/// shipped tasks' tracks (count-in clicks, kick, hi-hat, bass, pad, the rhythm as a soft snare
/// guide), and kept as a WAV file named by the file's hash and tempo, so it is rendered once.
/// </summary>
public static class BBRhythmTrack
{
    /// <summary>The cache file of a rhythm at a tempo.</summary>
    public static string CachePath(string theCacheFolder, BBRhythm theRhythm) =>
        Path.Combine(theCacheFolder, theRhythm.itsHash + "-" + theRhythm.itsBPM + ".wav");

    /// <summary>Whether a cache file belongs to one of these hashes.</summary>
    public static bool BelongsTo(string theCacheFile, IReadOnlySet<string> theHashes) =>
        theHashes.Contains(Path.GetFileName(theCacheFile).Split('-')[0]);

    /// <summary>Renders the track and writes it to its cache file (through a temporary file, so a
    /// half-written track is never taken); false when the rhythm cannot be rendered. Runs on any
    /// thread: it reads its own copy of the score.</summary>
    public static bool Render(BBRhythm theRhythm, string theCacheFolder)
    {
        var aScore = BBScoreReader.Read(theRhythm.itsScoreText, theRhythm.itsPath);
        if (aScore == null) return false;
        var aPerformance = ScorePerformance.Create(aScore, BBRhythm.itsCountInMeasures, theRhythm.itsBPM, out _);
        if (aPerformance == null) return false;
        byte[] aWav = WavWriter.Encode(BackingTrack.Render(aPerformance));
        Directory.CreateDirectory(theCacheFolder);
        string aTarget = CachePath(theCacheFolder, theRhythm);
        string aPart = aTarget + "." + Environment.ProcessId + ".part";
        File.WriteAllBytes(aPart, aWav);
        File.Move(aPart, aTarget, overwrite: true);
        return true;
    }
}
