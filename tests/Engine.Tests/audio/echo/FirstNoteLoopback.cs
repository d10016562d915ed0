using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Tests.Support;

namespace Bumbalo.Engine.Tests.Audio.Echo;

/// <summary>
/// Fresh starts through a sound server of its own whose microphone hears its speakers at full
/// level (a null sink and its monitor: the loudest room there is): each start opens the audio
/// anew (a canceller that knows nothing), plays a lead-in, one measure of count-in clicks and the
/// backing track, while another program plays the child's strokes into the same sink, the first
/// on the first note. Gives, per start, whether the first stroke was heard and how many beats were
/// not strokes.
/// </summary>
internal static class FirstNoteLoopback
{
    public const int Rate = 44100;
    private const double Bpm = 100;
    private const double LeadIn = 0.5;
    private const double Seconds = 7;
    private const float StrokeLevel = 0.4f;
    // Output, sound server and the other program's start: how late a stroke may be heard after its place.
    private const double MostLatency = 0.4;
    private const double Tolerance = 0.05;

    /// <param name="Heard">Seconds of the game's sound the capture covered; short when the sound server stalled.</param>
    public sealed record Start(bool FirstHeard, int StrokesHeard, int Strokes, int Strays, double Heard, string Beats)
    {
        /// <summary>The capture covered the whole of the game's sound.</summary>
        public bool IsWhole => Heard >= Seconds - 0.1;
    }

    public static double FirstNote => LeadIn + 4 * 60 / Bpm;

    /// <summary>The strokes' places from the start of the game's sound: the first note, then a few later notes at uneven gaps.</summary>
    public static double[] StrokeTimes => new[] { 0, 2, 3, 5, 6 }.Select(n => FirstNote + n * 60 / Bpm).ToArray();

    /// <summary>
    /// Seconds the strokes of a start lie after their notes: the other program's sound reaches the
    /// microphone some 25 ms before the game's (measured raw), so across the starts the first stroke
    /// goes from before the first note's echo to well inside it, where the two are heard as one.
    /// </summary>
    public static double Shift(int start) => 0.005 * (start % 10);

    /// <summary>Why the runs cannot be made here, or null.</summary>
    public static string? Problem()
    {
        using var which = Process.Start(new ProcessStartInfo("sh", "-c \"command -v paplay\"") { RedirectStandardOutput = true })!;
        if (!which.WaitForExit(3000) || which.ExitCode != 0) return "no paplay (pulseaudio-utils)";
        return null;
    }

    /// <summary>One fresh start on the running server; null when it offers no devices.</summary>
    public static Start? Run(bool fitsEchoPath, string folder, double shift)
    {
        var times = StrokeTimes.Select(t => t + shift).ToArray();
        using var audio = AudioSystem.Open(new AudioOptions());
        if (!audio.Output.IsDevice || audio.Microphone.Devices.Count == 0) return null;
        audio.EchoCancellation.FitsEchoPath = fitsEchoPath;
        string strokes = WavBytes.WriteFile(folder, "strokes.wav", RoomSounds.Performance(Rate, Seconds, times, StrokeLevel), 1, Rate);
        var microphone = audio.Microphone;
        var clip = microphone.Start(null, loop: false, lengthSeconds: (int)Seconds + 4, sampleRate: Rate)!;
        var session = microphone.GetSession(null)!;
        var watch = Stopwatch.StartNew();
        while (!(session.TotalWritten > Rate / 10 && audio.Mixer.FramesMixed > 0) && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        var voice = audio.CreateVoice("music");
        voice.Clip = AudioClip.FromSamples("count-in and track", GameSound(), 1, Rate);
        double started = session.TotalWritten / (double)Rate;
        voice.Play();
        using (var paplay = Process.Start(new ProcessStartInfo("paplay", $"\"{strokes}\"") { UseShellExecute = false }))
        {
            Thread.Sleep(TimeSpan.FromSeconds(Seconds + 0.5));
            paplay?.WaitForExit(5000);
        }
        voice.Dispose();
        int written = (int)Math.Min(session.TotalWritten, clip.LengthSamples);
        microphone.End(null);
        var samples = new float[written];
        clip.GetData(samples, 0);
        var beats = EnergyOnsets.Detect(samples, Rate).Select(b => b - started).ToList();
        return Judge(beats, times) with { Heard = written / (double)Rate - started };
    }

    // The lead-in's silence, four clicks, then the backing track whose first snare is the first note.
    private static float[] GameSound()
    {
        var sound = new float[(int)(Seconds * Rate)];
        double beat = 60 / Bpm;
        var track = RoomSounds.BackingTrack(Rate, Bpm, Seconds);
        // The track's first snare lies at 1 s.
        int from = (int)((FirstNote - 1) * Rate);
        track.AsSpan(0, sound.Length - from).CopyTo(sound.AsSpan(from));
        for (int i = 0; i < 4; i++) RoomSounds.AddClick(sound, Rate, LeadIn + i * beat);
        return sound;
    }

    // The strokes lie an unknown latency after their places: the one that lines most of them up.
    private static Start Judge(List<double> beats, double[] times)
    {
        double best = 0;
        int bestCount = -1;
        foreach (double beat in beats)
        {
            foreach (double stroke in times)
            {
                double latency = beat - stroke;
                if (latency < 0 || latency > MostLatency) continue;
                int count = times.Count(t => beats.Any(b => Math.Abs(b - latency - t) <= Tolerance));
                if (count <= bestCount) continue;
                bestCount = count;
                best = latency;
            }
        }
        bool first = bestCount > 0 && beats.Any(b => Math.Abs(b - best - times[0]) <= Tolerance);
        int strays = beats.Count(b => bestCount <= 0 || times.All(t => Math.Abs(b - best - t) > Tolerance));
        string list = string.Join(", ", beats.Select(b => b.ToString("0.00")));
        return new Start(first, Math.Max(0, bestCount), times.Length, strays, 0, $"latency {best * 1000:0} ms, beats at {list}");
    }
}
