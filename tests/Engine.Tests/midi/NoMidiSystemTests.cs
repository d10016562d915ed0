/*
 * Checks that RtMidiInput stays usable as an object when no MIDI system answers: it can be opened
 * and read, has no ports, gives a reason and logs one warning. The test points JACK at a server
 * name nobody uses and lets the input scan for a while before it looks.
 */
using Bumbalo.Engine.Midi;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;
using Bumbalo.Tests.Support.Midi;

namespace Bumbalo.Engine.Tests.Midi;

/// <summary>The real MIDI input on a machine without an ALSA sequencer and without a JACK server (this one's).</summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class NoMidiSystemTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Read before the test body changes the variable, so that Dispose can put the old value back
    /// for the rest of the process.
    /// </summary>
    private readonly string? _previous = Environment.GetEnvironmentVariable("JACK_DEFAULT_SERVER");

    public void Dispose()
    {
        PrivateJackServer.Point(_previous);
        _log.Dispose();
    }

    [SkippableFact]
    public void WithoutAMidiSystem_TheInputSaysWhy_HasNoPorts_AndOpeningItChangesNothing()
    {
        Skip.If(File.Exists("/dev/snd/seq"), "this machine has an ALSA sequencer");
        PrivateJackServer.Point("bumbalo-nobody-" + Guid.NewGuid().ToString("N"));

        using var input = new RtMidiInput(new StopwatchClock(), "BumbaloAlone", TimeSpan.FromMilliseconds(50));
        input.Open(null);
        Thread.Sleep(200);  // a few scans

        Assert.False(input.IsAvailable);
        // Either outcome is right, depending on whether the machine has the RtMidi library; each
        // must name its own cause.
        if (input.Problem == MidiProblem.NoLibrary)
        {
            Assert.Contains("librtmidi6", input.UnavailableReason);
        }
        else
        {
            Assert.Equal(MidiProblem.NoSystem, input.Problem);
            Assert.Contains("no MIDI system answers", input.UnavailableReason);
        }
        Assert.Empty(input.Ports);
        Assert.False(input.TryRead(out _));
        // Said once, not at every scan.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("MIDI:", StringComparison.Ordinal));
    }
}
