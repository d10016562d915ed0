using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Midi;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Playalong;

namespace Bumbalo.Tests.Support.Midi;

/// <summary>
/// Strokes from a software kit, sent at known moments, into the game's drum kit on a scene that
/// runs in real time on the silent output; for each, where the kit placed it on the output sample
/// clock against the output frame due when it was sent, and when the MIDI thread stamped it.
/// </summary>
public static class JackStrokeRun
{
    /// <summary>Lags in ms, one per stroke that arrived, in sending order.</summary>
    public sealed record Result(int Sent, double[] PlacementLagsMs, double[] ThreadLagsMs);

    public static Result Run(RtMidiVirtualOutput theKit, int theStrokes)
    {
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        using var audio = new AudioSystem(new SilentAudioOutput(48000), new HeadlessMicrophone());
        audio.Install(scene);
        using var midi = new MidiSystem(new RtMidiInput(audio.DeviceClock, "BumbaloStrokeRun", TimeSpan.FromMilliseconds(200)));
        midi.Install(scene);
        var kit = scene.CreateObject("Drum Kit").AddComponent<BBDrumKit>();
        kit.itsMinDistanceBetweenBeats = 0.01f;
        // Each stroke's note and velocity tell which it was.
        var beats = new List<(int Index, long Frame, double Arrival)>();
        kit.Event += _ => beats.Add((kit.itsLastNote * 127 + kit.GetLastBeatVelocity() - 1, kit.GetLastBeatOnsetFrame(), kit.GetLastBeatArrival()));
        kit.Hold(theKit);

        var sent = new (double DeviceTime, double Frame)[theStrokes];
        var loop = new RealLoop(scene, null);
        var sender = new Thread(() =>
        {
            var random = new Random(36);
            // Until the kit is found and its connection carries strokes.
            var watch = Stopwatch.StartNew();
            while (kit.itsStrokes == 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                theKit.Send([0x99, 127, 127]);
                Thread.Sleep(50);
            }
            // And the silent output's clock and the frame loop have settled from their start.
            Thread.Sleep(1000);
            for (int i = 0; i < theStrokes; i++)
            {
                Thread.Sleep(25 + random.Next(0, 20));
                var (frames, at) = audio.Mixer.RenderSnapshot;
                long now = Stopwatch.GetTimestamp();
                sent[i] = (audio.DeviceClock.Seconds, frames + (now - at) / (double)Stopwatch.Frequency * audio.Mixer.SampleRate);
                theKit.Send([0x99, (byte)(i / 127), (byte)(1 + i % 127)]);
            }
            Thread.Sleep(300);
            loop.RequestStop();
        });
        sender.Start();
        loop.Run();
        sender.Join();
        kit.Release(theKit);
        var arrived = beats.Where(b => b.Index >= 0 && b.Index < theStrokes).DistinctBy(b => b.Index).OrderBy(b => b.Index).ToArray();
        double msPerFrame = 1000.0 / audio.Mixer.SampleRate;
        return new Result(theStrokes,
            arrived.Select(b => (b.Frame - sent[b.Index].Frame) * msPerFrame).ToArray(),
            arrived.Select(b => (b.Arrival - sent[b.Index].DeviceTime) * 1000).ToArray());
    }

    /// <summary>The constant part (median lag) and the error around it: median, 95th percentile, largest.</summary>
    public static (double Offset, double Median, double P95, double Max) Spread(double[] theLagsMs)
    {
        double offset = theLagsMs.Order().ElementAt(theLagsMs.Length / 2);
        var errors = theLagsMs.Select(l => Math.Abs(l - offset)).Order().ToArray();
        return (offset, errors[errors.Length / 2], errors[(int)Math.Ceiling(0.95 * errors.Length) - 1], errors[^1]);
    }
}
