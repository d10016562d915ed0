/*
 * Tests what a game reads from its MIDI inputs: kits plugged in and out of a headless input, a
 * MIDI file played as if it were a kit, and the step from a stroke's device time to a frame of the
 * audio output. Strokes are read through Drain, which empties the input, so each check sees only
 * what came since the last one. Time is set by hand, through send times, a ManualClock or loop
 * steps, so the expected values are exact and nothing waits.
 */
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Midi;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;
using Bumbalo.Tests.Support.Midi;

namespace Bumbalo.Engine.Tests.Midi;

public sealed class MidiInputTests : IDisposable
{
    private static readonly byte[] Snare = [0x99, 38, 100];
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private static List<MidiStroke> Drain(IMidiInput input)
    {
        var strokes = new List<MidiStroke>();
        while (input.TryRead(out var stroke)) strokes.Add(stroke);
        return strokes;
    }

    [Fact]
    public void OpeningAll_HearsEveryKit_AlsoOnePluggedInLater_AndAnUnpluggedOneFallsSilent_WithOneLineEach()
    {
        using var midi = new HeadlessMidiInput();
        midi.PlugIn("Kit");
        // A null name listens to all ports, so the pad plugged in afterwards is opened without
        // another call.
        midi.Open(null);
        midi.PlugIn("Pad");
        midi.Send("Kit", Snare, 1);
        midi.Send("Pad", [0x90, 60, 30], 2);
        Assert.Equal(new[] { 38, 60 }, Drain(midi).Select(s => (int)s.Note));

        midi.Unplug("Kit");
        midi.Send("Kit", Snare, 3);
        midi.Send("Pad", Snare, 4);
        // The stroke at 3 came from the unplugged kit and is gone; only the pad's stroke at 4 is
        // left.
        Assert.Equal(new[] { 4.0 }, Drain(midi).Select(s => s.Time));
        Assert.Equal(new[] { "Pad" }, midi.OpenPorts);

        midi.PlugIn("Kit");
        midi.Send("Kit", Snare, 5);
        Assert.Single(Drain(midi));
        // The whole message is compared, so the longer line with "the game listens to it" is not
        // counted here.
        Assert.Single(_log.Lines, l => l.Message == "MIDI input 'Kit' was plugged in");  // before the game listened
        Assert.Single(_log.Lines, l => l.Message == "MIDI input 'Kit' was plugged in; the game listens to it");
        Assert.Single(_log.Lines, l => l.Message == "MIDI input 'Kit' was unplugged");
        Assert.Single(_log.Lines, l => l.Message == "MIDI input 'Pad' was plugged in; the game listens to it");
    }

    [Fact]
    public void OpeningOneKit_HearsOnlyIt_EvenOneNotPluggedInYet_AndClosingDropsWhatWasNotRead()
    {
        using var midi = new HeadlessMidiInput();
        midi.PlugIn("Pad");
        // The name is remembered: the kit is opened once it appears, while the pad stays unheard.
        midi.Open("Kit");
        Assert.True(_log.Has(LogLevel.Info, "'Kit' is not plugged in"));
        midi.PlugIn("Kit");
        midi.Send("Pad", Snare, 1);
        midi.Send("Kit", Snare, 2);
        Assert.Equal(new[] { 2.0 }, Drain(midi).Select(s => s.Time));

        midi.Send("Kit", Snare, 3);
        midi.Close();
        midi.Send("Kit", Snare, 4);
        // The stroke at 3 was queued but unread when Close dropped it, and the one at 4 met a
        // closed input.
        Assert.Empty(Drain(midi));
        Assert.Empty(midi.OpenPorts);
    }

    [Fact]
    public void AMidiFile_StartsWhenOpened_AndDeliversEachStrokeAtItsOwnTime_OnTheClock()
    {
        string path = Path.Combine(Path.GetTempPath(), "bumbalo-kit-" + Guid.NewGuid().ToString("N") + ".mid");
        File.WriteAllBytes(path, SmfBytes.StrokesAt([0.25, 0.5, 1.0]));
        try
        {
            var clock = new ManualClock();
            using var midi = new MidiFileInput(path, clock);
            clock.Advance(10);
            midi.Pump();
            Assert.Empty(Drain(midi));  // not open: nothing plays

            midi.Open(null);
            clock.Advance(0.6);
            midi.Pump();
            // The file was opened at clock 10, so its strokes fall at 10.25, 10.5 and 11.0. At
            // 10.6 the last one is not due yet.
            Assert.Equal(new[] { 10.25, 10.5 }, Drain(midi).Select(s => Math.Round(s.Time, 6)));
            clock.Advance(1);
            midi.Pump();
            Assert.Equal(new[] { 11.0 }, Drain(midi).Select(s => Math.Round(s.Time, 6)));

            midi.Open(null);  // a new run plays the file from its start
            clock.Advance(0.3);
            midi.Pump();
            // The clock stood at 11.6 when the file was opened again, so its first stroke falls at
            // 11.6 + 0.25 = 11.85.
            Assert.Equal(new[] { 11.85 }, Drain(midi).Select(s => Math.Round(s.Time, 6)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AnUnreadableMidiFile_IsAKitThatNeverStrikes_AndSaysWhy()
    {
        // Neither the constructor nor Open may throw for a missing file; the reason goes to the
        // log.
        using var midi = new MidiFileInput("/nonexistent/kit.mid", new ManualClock());
        midi.Open(null);
        midi.Pump();
        Assert.Empty(Drain(midi));
        Assert.True(_log.Has(LogLevel.Error, "MIDI file /nonexistent/kit.mid cannot be read"));
    }

    [Fact]
    public void AStrokeTime_IsPlacedOnTheOutputSampleClock_OfAHeadlessRun()
    {
        var loop = Bumbalo.Engine.Loop.HeadlessLoop.CreateWithScene(out var scene);
        using var audio = AudioSystem.Open(new AudioOptions { Headless = true });
        audio.Install(scene);
        for (int i = 0; i < 30; i++) loop.Step();

        // Half a second of frames: the device clock and the output moved together.
        double now = audio.DeviceClock.Seconds;
        Assert.Equal(0.5, now, 3);
        Assert.Equal(audio.FrameStartOutputFrames, audio.OutputFrameAtDeviceTime(now), 6);
        // A tenth of a second earlier is 4800 frames earlier, at 48000 frames a second.
        Assert.Equal(audio.FrameStartOutputFrames - 4800, audio.OutputFrameAtDeviceTime(now - 0.1), 6);
    }
}
