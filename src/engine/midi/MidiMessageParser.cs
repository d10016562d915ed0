namespace Bumbalo.Engine.Midi;

/// <summary>
/// Finds the strokes in the bytes of one MIDI input: a Note On with a velocity above 0 on any
/// channel. It reads a byte stream as a device may send it: running status (data bytes that
/// reuse the last channel status), real-time bytes anywhere (ignored, running status kept),
/// SysEx of any length (skipped to its end), system common messages (skipped, running status
/// cleared) and stray data bytes (skipped). One parser per port; not shared between threads.
/// </summary>
public sealed class MidiMessageParser
{
    private byte _status;
    private int _needed;
    private byte _first;
    private int _have;
    private bool _inSysEx;
    private int _skip;

    /// <summary>Reads the bytes; every stroke found is added to the queue with this time.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, double time, MidiStrokeQueue queue)
    {
        foreach (byte b in bytes)
        {
            if (b >= 0xF8) continue;
            if (b >= 0x80)
            {
                Status(b);
                continue;
            }
            if (_inSysEx) continue;
            if (_skip > 0)
            {
                _skip--;
                continue;
            }
            if (_needed == 0) continue;
            if (_have == 0 && _needed == 2)
            {
                _first = b;
                _have = 1;
                continue;
            }
            _have = 0;
            if ((_status & 0xF0) == 0x90 && b > 0) queue.TryAdd(new MidiStroke(time, _first, b, (byte)(_status & 0x0F)));
        }
    }

    private void Status(byte b)
    {
        _have = 0;
        _skip = 0;
        if (b < 0xF0)
        {
            _inSysEx = false;
            _status = b;
            _needed = (b & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
            return;
        }
        // System messages end running status.
        _status = 0;
        _needed = 0;
        _inSysEx = b == 0xF0;
        _skip = b switch
        {
            0xF1 or 0xF3 => 1,
            0xF2 => 2,
            _ => 0,
        };
    }
}
