using Bumbalo.Tools.SoundGen;

namespace Bumbalo.App.Tests;

/// <summary>A drummed take of stage 1, task 1: 32 quarters at 70 BPM after two count-in measures (the piece's clock starts 1 s after Play).</summary>
public static class StageOneQuarters
{
    public const int Notes = 32;
    private const double Bpm = 70;
    private const int FirstKey = 2048;

    /// <summary>The first <paramref name="drummed"/> quarters, drummed in time, as a WAV file in <paramref name="folder"/>.</summary>
    public static string Write(string folder, int drummed)
    {
        double unit = 60.0 / (Bpm * 256);
        var mix = new Mix(40);
        for (int note = 0; note < drummed; note++) mix.Add(DrumKit.WoodBlock(1500, 0.012), 1.0 + (FirstKey + 256 * note) * unit, 0.7f);
        string path = Path.Combine(folder, $"performance-{drummed}.wav");
        File.WriteAllBytes(path, WavWriter.Encode(mix));
        return path;
    }
}
