/*
 * Sends MIDI bytes from a virtual kit through a private JACK server into the game's RtMidiInput,
 * and checks timing, replugging, loss of the server, parsing and behaviour under a flood. Each
 * test first calls SkipWithoutJack, then OpenInput, then ConnectedKit, which returns only when
 * strokes really come through. Drain empties the input and Collect adds the strokes to _received,
 * which the checks read. Sender and input share one clock, so a stroke's time can be compared
 * directly with the moment it was sent.
 */
using System.Diagnostics;
using Bumbalo.Engine.Midi;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;
using Bumbalo.Tests.Support.Midi;

namespace Bumbalo.Engine.Tests.Midi;

/// <summary>
/// The real MIDI path: a JACK server of the test's own with the dummy driver, a software kit on a
/// virtual RtMidi output, and the game's RtMidi input listening to every input. Skipped where
/// jackd or librtmidi6 are missing.
/// </summary>
[Trait("Category", "RealTimeAlone")]
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class RtMidiJackTests : IDisposable
{
    private const string Kit = "BumbaloTestKit";
    private readonly LogCapture _log = new();
    private readonly PrivateJackServer? _jack;
    /// <summary>
    /// The reason the server did not start, used as the skip message when _jack is null.
    /// </summary>
    private readonly string _problem;
    private readonly MonotonicSeconds _clock = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own server, log and list of
    /// received strokes.
    /// </summary>
    public RtMidiJackTests() => _jack = PrivateJackServer.TryStart(out _problem);

    public void Dispose()
    {
        // The test that takes the server away has already disposed it, so this second call must do
        // no harm.
        _jack?.Dispose();
        _log.Dispose();
    }

    /// <summary>Seconds of the stopwatch the sender reads too.</summary>
    private sealed class MonotonicSeconds : IClock
    {
        public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

    private RtMidiInput OpenInput()
    {
        // The input must already have found JACK when its constructor returns, as the next check
        // does not wait.
        var input = new RtMidiInput(_clock, "BumbaloGame", TimeSpan.FromMilliseconds(200));
        Assert.True(input.IsAvailable, input.UnavailableReason);
        Assert.Equal("JACK", input.SystemName);
        input.Open(null);
        return input;
    }

    private RtMidiVirtualOutput OpenKit()
    {
        var kit = RtMidiVirtualOutput.TryOpen(Kit, "pads", jack: true, out string problem);
        Assert.True(kit != null, problem);
        return kit;
    }

    /// <summary>A kit the input has opened and whose connection carries strokes (a new JACK connection takes a few cycles).</summary>
    private RtMidiVirtualOutput ConnectedKit(RtMidiInput input)
    {
        var kit = OpenKit();
        // Exactly one open port is expected, so a test must dispose its earlier kit before it
        // connects another.
        Assert.True(WaitFor(() => input.OpenPorts.Count == 1), "the kit was never opened: " + string.Join(", ", input.Ports));
        Assert.True(WaitFor(() =>
        {
            // Probe strokes are sent until one arrives, as those sent before the connection
            // carries events may be lost.
            kit.Send([0x99, 1, 1]);
            Thread.Sleep(20);
            return Drain(input).Count > 0;
        }), "no stroke came through");
        // Late probes are waited for and thrown away, so they never reach _received or a test's
        // counts.
        Thread.Sleep(50);
        Drain(input);
        return kit;
    }

    /// <summary>
    /// The condition is checked before the time limit, so it runs at least once. It may run many
    /// times, so one that drains the input must keep what it took, as Collect does.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    private static List<MidiStroke> Drain(IMidiInput input)
    {
        var strokes = new List<MidiStroke>();
        while (input.TryRead(out var stroke)) strokes.Add(stroke);
        return strokes;
    }

    /// <summary>
    /// Has to come first in a test, since the later helpers fail instead of skipping. The probe
    /// output shows that RtMidi itself works on this server, and is closed before the input looks
    /// for ports.
    /// </summary>
    private void SkipWithoutJack()
    {
        Skip.If(_jack == null, _problem);
        var probe = RtMidiVirtualOutput.TryOpen("BumbaloProbe", "probe", jack: true, out string problem);
        Skip.If(probe == null, "no RtMidi output on JACK: " + problem);
        probe!.Dispose();
    }

    [SkippableFact]
    public void StrokesSentAtKnownTimes_ArriveTimedWithin2ms_OfTheirTrueTime_AfterThePathsOwnLatency()
    {
        SkipWithoutJack();
        using var input = OpenInput();
        using var kit = ConnectedKit(input);

        var sent = new List<double>();
        var random = new Random(36);
        for (int i = 0; i < 40; i++)
        {
            Thread.Sleep(20 + random.Next(0, 17));
            sent.Add(_clock.Seconds);
            // The velocity carries the stroke's number, 60 to 99, so a stroke that arrives finds
            // its own send time even when another was lost.
            Assert.True(kit.Send([0x99, 38, (byte)(60 + i)]));
        }
        // The result is ignored on purpose: one or two strokes may be missing, and the checks
        // below judge the count.
        WaitFor(() => Drain(input) is var got && Collect(got) >= 40, 3);
        Thread.Sleep(100);
        Collect(Drain(input));

        // In order, each with its velocity. A JACK server that is not real-time may drop a cycle's
        // events when a loaded machine holds it up (an xrun): one or two of forty may go so.
        var velocities = _received.Select(s => (int)s.Velocity).ToArray();
        // Equality with the sorted, distinct list proves both the order and that no stroke came
        // twice.
        Assert.True(velocities.Length >= 38 && velocities.SequenceEqual(velocities.Order().Distinct()) && velocities.All(v => v is >= 60 and < 100),
            $"{velocities.Length} of 40 strokes arrived: velocities " + string.Join(" ", velocities));
        // Velocity 75 belongs to sent[15]; the difference in seconds becomes milliseconds.
        var lags = _received.Select(s => (s.Time - sent[s.Velocity - 60]) * 1000).ToArray();
        // The constant part is the path's latency (what the MIDI offset takes off); the rest is the error.
        double median = lags.Order().ElementAt(lags.Length / 2);
        var errors = lags.Select(l => Math.Abs(l - median)).Order().ToArray();
        // The nearest-rank percentile: of 40 errors it takes the 38th smallest, index 37, so the
        // two largest lie above it.
        double p95 = errors[(int)Math.Ceiling(0.95 * errors.Length) - 1];
        Report($"MIDI through JACK (64-frame cycles): {lags.Length} of 40 strokes, lag median {median:0.00} ms, error after it p95 {p95:0.00} ms, max {errors[^1]:0.00} ms");
        Assert.InRange(median, 0, 10);
        // Within 2 ms but for one stroke in twenty, which a loaded machine may hold up by a few ms.
        Assert.True(p95 <= 2, "p95 " + p95);
        Assert.True(errors[^1] <= 6, "max " + errors[^1]);
    }

    /// <summary>
    /// Strokes kept by Collect over several drains; the probes of ConnectedKit are not among them.
    /// </summary>
    private readonly List<MidiStroke> _received = new();

    private static void Report(string theLine)
    {
        Console.WriteLine(theLine);
        // The file is written only when the variable names a folder that exists; otherwise the
        // console line is all.
        if (Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS") is { Length: > 0 } folder && Directory.Exists(folder))
            File.AppendAllText(Path.Combine(folder, "midi.txt"), theLine + Environment.NewLine);
    }

    private int Collect(List<MidiStroke> theStrokes)
    {
        _received.AddRange(theStrokes);
        // The running total is returned, not the number just added, so a wait can ask for "at
        // least n so far".
        return _received.Count;
    }

    [SkippableFact]
    public void AKitUnpluggedAndPluggedInAgain_DuringARun_IsHeardAgain_WithOneLineEach()
    {
        SkipWithoutJack();
        using var input = OpenInput();
        var kit = ConnectedKit(input);
        kit.Send([0x99, 38, 100]);
        Assert.True(WaitFor(() => Collect(Drain(input)) >= 1));

        kit.Dispose();
        // The input must notice the loss before the kit returns, or the old port would satisfy the
        // wait in ConnectedKit.
        Assert.True(WaitFor(() => input.OpenPorts.Count == 0), "the unplugged kit stayed open");
        using var again = ConnectedKit(input);
        again.Send([0x99, 36, 90]);
        Assert.True(WaitFor(() => Collect(Drain(input)) >= 2));

        Assert.Equal(new[] { 38, 36 }, _received.Select(s => (int)s.Note));
        Assert.Single(_log.Lines, l => l.Message == $"MIDI input '{Kit}:pads' was unplugged");
        // Two lines, one for each time the kit was plugged in; a third would mean the input
        // repeats itself.
        Assert.True(2 == _log.Lines.Count(l => l.Message == $"MIDI input '{Kit}:pads' was plugged in; the game listens to it"),
            string.Join("\n", _log.Lines.Select(l => l.Message)));
    }

    [SkippableFact]
    public void TheJackServerGoingAway_LeavesTheInputWithoutKits_AndNothingHangs()
    {
        SkipWithoutJack();
        using var input = OpenInput();
        using var kit = ConnectedKit(input);

        _jack!.Dispose();
        Assert.True(WaitFor(() => input.OpenPorts.Count == 0, 5), "the kit of the gone server stayed open");
        Assert.False(input.TryRead(out _));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        input.Dispose();
        // Dispose must return within 3 s although the server behind the input is gone.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 3);
    }

    [SkippableFact]
    public void RunningStatusAndSysEx_OverJack_AreReadSafely()
    {
        SkipWithoutJack();
        using var input = OpenInput();
        using var kit = ConnectedKit(input);
        kit.Send([0xF0, 0x7E, 0x7F, 0x06, 0x01, 0xF7]);
        kit.Send([0x99, 38, 100, 36, 90, 42, 0]);  // running status inside one message
        kit.Send([0xF8]);
        kit.Send([0x90, 40, 50]);
        Assert.True(WaitFor(() => Collect(Drain(input)) >= 3));
        // A wrong extra stroke, such as note 42 with velocity 0, would have time to arrive before
        // the exact comparison.
        Thread.Sleep(100);
        Collect(Drain(input));

        Assert.Equal(new[] { (38, 100), (36, 90), (40, 50) }, _received.Select(s => ((int)s.Note, (int)s.Velocity)));
    }

    [SkippableFact]
    public void AFloodOf10000EventsASecond_NeitherStallsNorGrows_AndAStrokeAfterItArrivesAtOnce()
    {
        SkipWithoutJack();
        using var input = OpenInput();
        using var kit = ConnectedKit(input);

        // Two seconds of 10 events every millisecond, read at 60 frames a second as the game does.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var watch = Stopwatch.StartNew();
        long sent = 0;
        int read = 0;
        double nextRead = 0;
        while (watch.Elapsed.TotalSeconds < 2)
        {
            // Sends all that is due by now, so a sleep longer than 1 ms is made up: at 1.5 s the
            // total reaches 15,000.
            while (sent < watch.Elapsed.TotalSeconds * 10_000)
            {
                // The remainder keeps the note within 0 to 127, the range of a MIDI data byte.
                kit.Send([0x99, (byte)(sent % 128), 100]);
                sent++;
            }
            if (watch.Elapsed.TotalSeconds >= nextRead)
            {
                read += Drain(input).Count;
                nextRead += 1.0 / 60;
            }
            Thread.Sleep(1);
        }
        Thread.Sleep(200);
        read += Drain(input).Count;
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;

        double at = _clock.Seconds;
        kit.Send([0x99, 38, 127]);
        Assert.True(WaitFor(() => Collect(Drain(input)) >= 1, 1), "a stroke after the flood did not arrive");
        Assert.InRange((_received[0].Time - at) * 1000, 0, 50);
        // Strokes may be dropped but must be counted: of 20,000 sent, at least 18,000 have to be
        // read or reported as dropped.
        Assert.True(read + input.Dropped >= sent * 0.9, $"{sent} sent, {read} read, {input.Dropped} dropped");
        // At most 8 MiB of growth; a smaller heap than before also passes.
        Assert.InRange(grown, long.MinValue, 8 << 20);
    }
}
