using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Input.Midi;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Playalong;
using Bumbalo.Tests.Support.Midi;

namespace Bumbalo.Bench.input;

/// <summary>
/// `dotnet run --project bench -c Release -- midi`: a drum kit through JACK (a server of its own,
/// dummy driver): strokes from a software kit on a virtual output, sent at known moments, into the
/// game's kit on a scene that runs in real time on the silent output. Prints where each stroke
/// landed on the output sample clock against the output frame due when it was sent (median and
/// the 95th percentile of the spread around it: the constant part is the MIDI offset calibration
/// measures), the MIDI thread's own lag, and the CPU the MIDI input takes with a kit connected
/// and idle. Needs jackd (jackd2) and librtmidi6.
/// </summary>
public static class MidiBench
{
    public const string Command = "midi";

    private const int Strokes = 200;
    private const double IdleSeconds = 10;

    public static int Run(string[] args)
    {
        // JACK delivers MIDI once a cycle: its period bounds how exactly a stroke is timed.
        int period = args.Length > 0 && int.TryParse(args[0], out int p) ? p : 64;
        Console.WriteLine($"midi: JACK dummy driver, 48 kHz, {period} frames a cycle ({period / 48.0:0.00} ms)");
        Log.WriteToStandardError = false;
        using var jack = PrivateJackServer.TryStart(out string problem, period);
        if (jack == null)
        {
            Console.WriteLine("midi: no JACK server: " + problem);
            return 1;
        }
        using var kit = RtMidiVirtualOutput.TryOpen("BumbaloBenchKit", "pads", jack: true, out problem);
        if (kit == null)
        {
            Console.WriteLine("midi: no virtual MIDI output: " + problem);
            return 1;
        }
        var placed = StrokeToPlacement(kit, out double[] threadLags);
        if (placed.Length == 0) return 1;
        Print("stroke to its place on the output clock", placed);
        Print("stroke to its time stamp on the MIDI thread", threadLags);
        Console.WriteLine($"midi: CPU with a kit connected and idle: {IdleCpuPercent(kit):0.000} % of one core over {IdleSeconds:0} s");
        return 0;
    }

    private static void Print(string what, double[] lagsMs)
    {
        var sorted = lagsMs.Order().ToArray();
        double median = sorted[sorted.Length / 2];
        var spread = lagsMs.Select(l => Math.Abs(l - median)).Order().ToArray();
        double p95 = spread[(int)Math.Ceiling(0.95 * spread.Length) - 1];
        Console.WriteLine($"midi: {what} ({lagsMs.Length} strokes): lag median {median:0.00} ms; timing error after that offset: "
            + $"median {spread[spread.Length / 2]:0.00} ms, p95 {p95:0.00} ms, max {spread[^1]:0.00} ms");
    }

    /// <summary>Lags in ms: where the kit placed each stroke, less the output frame due at its sending.</summary>
    private static double[] StrokeToPlacement(RtMidiVirtualOutput kit, out double[] threadLags)
    {
        var clock = new StopwatchClock();
        var scene = new Bumbalo.Engine.Scene.Scene(clock);
        var output = new SilentAudioOutput(48000);
        using var audio = new AudioSystem(output, new HeadlessMicrophone());
        audio.Install(scene);
        using var midi = new MidiSystem(new RtMidiInput(audio.DeviceClock, "BumbaloBench", TimeSpan.FromMilliseconds(200)));
        midi.Install(scene);
        var drumKit = scene.CreateObject("Drum Kit").AddComponent<BBDrumKit>();
        drumKit.itsMinDistanceBetweenBeats = 0.01f;
        // Each stroke's note and velocity tell which it was.
        var beats = new List<(int Index, long Frame, double Arrival)>();
        drumKit.Event += _ => beats.Add((drumKit.itsLastNote * 127 + drumKit.GetLastBeatVelocity() - 1, drumKit.GetLastBeatOnsetFrame(), drumKit.GetLastBeatArrival()));
        drumKit.Hold(kit);

        var sent = new (double DeviceTime, double Frame)[Strokes];
        var loop = new RealLoop(scene, null);
        var sender = new Thread(() =>
        {
            var random = new Random(36);
            Thread.Sleep(1500);  // the kit is found and connected
            for (int i = 0; i < Strokes; i++)
            {
                Thread.Sleep(25 + random.Next(0, 20));
                var (frames, at) = audio.Mixer.RenderSnapshot;
                long now = Stopwatch.GetTimestamp();
                sent[i] = (audio.DeviceClock.Seconds, frames + (now - at) / (double)Stopwatch.Frequency * 48000);
                kit.Send([0x99, (byte)(i / 127), (byte)(1 + i % 127)]);
            }
            Thread.Sleep(300);
            loop.RequestStop();
        });
        sender.Start();
        loop.Run();
        sender.Join();
        threadLags = [];
        var arrived = beats.Where(b => b.Index is >= 0 and < Strokes).DistinctBy(b => b.Index).ToArray();
        Console.WriteLine($"midi: {arrived.Length} of {Strokes} strokes arrived");
        if (arrived.Length < Strokes * 0.95) return [];
        threadLags = arrived.Select(b => (b.Arrival - sent[b.Index].DeviceTime) * 1000).ToArray();
        return arrived.Select(b => (b.Frame - sent[b.Index].Frame) / 48.0).ToArray();
    }

    private static double IdleCpuPercent(RtMidiVirtualOutput kit)
    {
        using var input = new RtMidiInput(new StopwatchClock(), "BumbaloIdle");
        input.Open(null);
        Thread.Sleep(1500);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(IdleSeconds));
        process.Refresh();
        GC.KeepAlive(kit);
        return (process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
    }
}
