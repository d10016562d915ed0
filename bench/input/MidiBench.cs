using System.Diagnostics;
using Bumbalo.Engine.Midi;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Time;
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
        var run = JackStrokeRun.Run(kit, Strokes);
        Console.WriteLine($"midi: {run.PlacementLagsMs.Length} of {run.Sent} strokes arrived");
        if (run.PlacementLagsMs.Length < run.Sent * 0.95) return 1;
        Print("stroke to its place on the output clock", run.PlacementLagsMs);
        Print("stroke to its time stamp on the MIDI thread", run.ThreadLagsMs);
        // The software kit is a JACK client of this process too: its own share is measured alone first.
        double kitAlone = CpuPercent(null);
        double withInput = CpuPercent(kit);
        Console.WriteLine($"midi: CPU with a kit connected and idle: {withInput - kitAlone:0.000} % of one core over {IdleSeconds:0} s "
            + $"(the process {withInput:0.000} %, of which the software kit alone {kitAlone:0.000} %)");
        return 0;
    }

    private static void Print(string what, double[] lagsMs)
    {
        var (offset, median, p95, max) = JackStrokeRun.Spread(lagsMs);
        Console.WriteLine($"midi: {what} ({lagsMs.Length} strokes): lag median {offset:0.00} ms; timing error after that offset: "
            + $"median {median:0.00} ms, p95 {p95:0.00} ms, max {max:0.00} ms");
    }

    /// <summary>The process's CPU while idle, with the game's MIDI input listening to the kit (or without, for null).</summary>
    private static double CpuPercent(RtMidiVirtualOutput? kit)
    {
        using var input = kit != null ? new RtMidiInput(new StopwatchClock(), "BumbaloIdle") : null;
        input?.Open(null);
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
