using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Midi;

/// <summary>
/// A MIDI output of the program's own that other programs (and the game's own input) see as an
/// input: a kit made of software, for tests and for measuring the MIDI path. Null when RtMidi or
/// the MIDI system cannot give one.
/// </summary>
public sealed unsafe class RtMidiVirtualOutput : IDisposable
{
    private RtMidiLibrary.Wrapper* _device;

    private RtMidiVirtualOutput(RtMidiLibrary.Wrapper* device) => _device = device;

    /// <param name="jack">The JACK server (true) or the ALSA sequencer.</param>
    public static RtMidiVirtualOutput? TryOpen(string clientName, string portName, bool jack, out string problem)
    {
        if (!RtMidiLibrary.TryLoad(out problem)) return null;
        var device = RtMidiLibrary.rtmidi_out_create(jack ? RtMidiLibrary.ApiJack : RtMidiLibrary.ApiAlsa, clientName);
        problem = RtMidiLibrary.Error(device) ?? "";
        if (problem.Length == 0)
        {
            RtMidiLibrary.rtmidi_open_virtual_port(device, portName);
            problem = RtMidiLibrary.Error(device) ?? "";
        }
        if (problem.Length == 0) return new RtMidiVirtualOutput(device);
        if (device != null) RtMidiLibrary.rtmidi_out_free(device);
        return null;
    }

    /// <summary>Sends one message (or several in a row, running status allowed); false when the library refused it.</summary>
    public bool Send(ReadOnlySpan<byte> message)
    {
        if (_device == null || message.IsEmpty) return false;
        fixed (byte* bytes = message)
        {
            if (RtMidiLibrary.rtmidi_out_send_message(_device, bytes, message.Length) < 0)
            {
                Log.Warning("MIDI output: " + (RtMidiLibrary.Error(_device) ?? "the message was refused"));
                return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        if (_device == null) return;
        RtMidiLibrary.rtmidi_close_port(_device);
        RtMidiLibrary.rtmidi_out_free(_device);
        _device = null;
    }
}
