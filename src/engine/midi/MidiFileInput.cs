using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Midi;

/// <summary>
/// A kit that plays a Standard MIDI File's note-ons as its strokes (--midi-file): every opening
/// starts the file from its beginning, and <see cref="Pump"/> delivers each stroke once the clock
/// has reached it, timed exactly where the file has it.
/// </summary>
public sealed class MidiFileInput : MidiInputBase
{
    private readonly IClock _clock;
    private readonly string _port;
    private readonly IReadOnlyList<MidiStroke> _strokes;
    private double _start = -1;
    private int _next;

    public MidiFileInput(string path, IClock clock)
    {
        _clock = clock;
        _port = "File: " + Path.GetFileName(path);
        var file = StandardMidiFile.Read(path, out string problem);
        if (file == null)
        {
            Log.Error($"MIDI file {path} cannot be read: {problem}");
            Log.Warning($"the MIDI file {path} gives no strokes");
        }
        _strokes = file?.Strokes ?? [];
        SetPorts([_port]);
    }

    public override void Pump()
    {
        if (_start < 0) return;
        double now = _clock.Seconds;
        while (_next < _strokes.Count && _start + _strokes[_next].Time <= now)
        {
            var stroke = _strokes[_next++];
            Queue.TryAdd(stroke with { Time = _start + stroke.Time });
        }
    }

    protected override bool Connect(string port)
    {
        _start = _clock.Seconds;
        _next = 0;
        return true;
    }

    protected override void Disconnect(string port) => _start = -1;
}
