using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;

namespace Bumbalo.Bench.audio;

/// <summary>
/// What pressing Play costs the main thread in microphone mode: the microphone's start (the game's
/// 300 s capture at its rate) timed eight times, each followed by a few seconds of a run on the frame
/// loop, with the bytes the start allocated and the garbage collections of each generation during the run.
/// </summary>
internal static class PlayPressBench
{
    private const int Starts = 8;
    private const double RunSeconds = 3;

    public static bool Run()
    {
        string aFile = Path.Combine(AppContext.BaseDirectory, "fixtures", "beats", "groove.wav");
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        var aLoop = HeadlessLoop.CreateWithScene(out var aScene);
        using var aAudio = AudioSystem.Open(new AudioOptions { Headless = true, MicrophoneFile = aFile });
        aAudio.Install(aScene);
        var aMicrophone = aScene.CreateObject("Microphone").AddComponent<BBMicrophone>();
        aLoop.Step(1.0 / 60);
        var aTimes = new List<double>();
        long aAllocated = 0;
        int aGen2 = 0, aGen1 = 0, aGen0 = 0;
        for (int i = 0; i < Starts; i++)
        {
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long aBefore = GC.GetAllocatedBytesForCurrentThread();
            var aWatch = Stopwatch.StartNew();
            aMicrophone.StartRecording(false);
            aTimes.Add(aWatch.Elapsed.TotalMilliseconds);
            aAllocated += GC.GetAllocatedBytesForCurrentThread() - aBefore;
            for (int f = 0; f < RunSeconds * 60; f++) aLoop.Step(1.0 / 60);
            aMicrophone.StopRecording();
            aGen0 += GC.CollectionCount(0) - g0;
            aGen1 += GC.CollectionCount(1) - g1;
            aGen2 += GC.CollectionCount(2) - g2;
        }
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        aTimes.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Play press in microphone mode ({Starts} starts of a {BBMicrophone.itsCaptureSeconds} s capture, each run {RunSeconds} s): start median {aTimes[Starts / 2]:0.000} ms, max {aTimes[^1]:0.000} ms, {aAllocated / Starts / 1024.0:0.0} KB allocated per start; collections per run gen0 {aGen0 / (double)Starts:0.00}, gen1 {aGen1 / (double)Starts:0.00}, gen2 {aGen2 / (double)Starts:0.00} (goal 0)"));
        return aGen2 == 0;
    }
}
