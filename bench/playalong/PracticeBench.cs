using System.Diagnostics;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Stretch;
using Bumbalo.Game.Playalong;

namespace Bumbalo.Bench.playalong;

/// <summary>
/// "practice": what playing a backing track slower costs. Time from Play to the first sound is
/// the work Play does before the music voice starts: at 100 % none (the track itself plays), at
/// 70 % the stream and its first 1.25 s (the lead-in and the first strokes) — the first time at a
/// tempo also SoundTouch's attack probe. Then the stretching cost in percent of one core while
/// the whole longest shipped track is made at 50, 70 and 85 %, and the memory the stretched track
/// takes (its ring; the track itself is never copied).
/// </summary>
public static class PracticeBench
{
    public const string Command = "practice";

    public static int Run()
    {
        if (!TimeStretcher.IsAvailable(out string? problem))
        {
            Console.WriteLine("practice: " + problem + "; a slower tempo plays the metronome");
            return 1;
        }
        string aContent = Path.Combine(AppContext.BaseDirectory, "content", "data");
        var aTrack = Directory.EnumerateFiles(aContent, "*.ogg", SearchOption.AllDirectories)
            .Select(f => SoundDecoder.Decode(f)).OrderByDescending(c => c.LengthSeconds).First();
        Console.WriteLine($"longest shipped track: {aTrack.Name}, {aTrack.LengthSeconds:0.0} s, {aTrack.Channels} ch, {aTrack.SampleRate} Hz");
        // Strokes every eighth at 80 BPM stand in for a score's notes.
        double aUnit = 60.0 / (80 * 256);
        int aTotal = (int)((aTrack.LengthSeconds - 1.0) / aUnit);
        var aCuts = Enumerable.Range(0, aTotal / 128).Select(i => i * 128).ToList();

        Console.WriteLine("Play to first sound: 100 % 0.00 ms (the track plays as it is)");
        foreach (string aWhen in new[] { "first time at 70 %", "again at 70 %" })
        {
            var aWatch = Stopwatch.StartNew();
            using var aStream = Start(aTrack, aTotal, aUnit, 0.7, aCuts);
            aStream.FillUntil((long)(BBAudioPlayer.itsStreamFirstSeconds * aTrack.SampleRate), 0);
            Console.WriteLine($"Play to first sound: {aWhen} {aWatch.Elapsed.TotalMilliseconds:0.00} ms more (goal: at most 150 ms more than at 100 %)");
        }
        foreach (double aTempo in new[] { 0.5, 0.7, 0.85 })
        {
            using var aStream = Start(aTrack, aTotal, aUnit, aTempo, aCuts);
            double aSeconds = 1.0 + aTotal * aUnit / aTempo;
            long aAllocated = GC.GetAllocatedBytesForCurrentThread();
            var aCpu = Process.GetCurrentProcess().TotalProcessorTime;
            var aWall = Stopwatch.StartNew();
            for (long aFrame = 0; aFrame < aSeconds * aTrack.SampleRate; aFrame += aTrack.SampleRate / 60)
                aStream.FillUntil(aFrame + (long)(BBAudioPlayer.itsStreamAheadSeconds * aTrack.SampleRate), aFrame);
            double aCpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - aCpu).TotalSeconds;
            long aRingBytes = (long)aStream.itsRing.LengthSamples * aStream.itsRing.Channels * sizeof(float);
            Console.WriteLine($"stretching at {aTempo * 100:0} %: {100 * aCpuSeconds / aSeconds:0.00} % of a core over {aSeconds:0.0} s of sound ({aWall.Elapsed.TotalMilliseconds:0} ms in all); "
                + $"memory {aRingBytes / 1024.0:0} KiB ring (the whole slowed track would be {aSeconds * aTrack.SampleRate * aTrack.Channels * 4 / 1048576:0.0} MiB), "
                + $"{(GC.GetAllocatedBytesForCurrentThread() - aAllocated) / 1024.0:0} KiB allocated while playing");
        }
        PracticeMethods.Run(Path.Combine(AppContext.BaseDirectory, "content"));
        return 0;
    }

    private static BBTrackStream Start(AudioClip theTrack, int theTotal, double theUnit, double theTempo, List<int> theCuts) =>
        new(theTrack, BBTrackPlan.Whole(theTotal, theUnit, theTempo), TimeStretcher.TryCreate(theTrack.Channels, theTrack.SampleRate, out _), 1.0, theCuts);
}
