using System.Buffers.Binary;
using Bumbalo.Engine.Platform;
using NAudio.Midi;

namespace Bumbalo.Engine.Midi;

/// <summary>
/// The strokes of a Standard MIDI File (format 0 or 1): every Note On with a velocity above 0,
/// on any track and channel, at its time in seconds from the file's start through the file's
/// tempo map (120 BPM until the first tempo event). A file that is not one, too large, or holds
/// more strokes than any performance is refused with the reason.
/// </summary>
public sealed class StandardMidiFile
{
    public const int MaxStrokes = 100_000;

    // The tempo a file has before its first tempo event, microseconds per quarter note.
    private const int DefaultTempo = 500_000;

    private StandardMidiFile(IReadOnlyList<MidiStroke> strokes) => Strokes = strokes;

    /// <summary>Ordered by time; <see cref="MidiStroke.Time"/> in seconds from the start of the file.</summary>
    public IReadOnlyList<MidiStroke> Strokes { get; }

    public static StandardMidiFile? Read(string path, out string problem)
    {
        using var file = RegularFile.Open(path, FileLimits.MidiFile, out problem);
        if (file == null) return null;
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return Parse(bytes, out problem);
    }

    public static StandardMidiFile? Parse(byte[] bytes, out string problem)
    {
        problem = CheckHeader(bytes, out int ticksPerQuarter);
        if (problem.Length > 0) return null;
        MidiFile midi;
        try
        {
            midi = new MidiFile(new MemoryStream(bytes, writable: false), strictChecking: false);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or IOException or ArgumentException or InvalidDataException or OverflowException or IndexOutOfRangeException)
        {
            problem = "is not a readable Standard MIDI File: " + e.Message;
            return null;
        }
        var tempos = new List<(long Tick, int Tempo)>();
        var notes = new List<(long Tick, byte Note, byte Velocity, byte Channel)>();
        for (int track = 0; track < midi.Tracks; track++)
        {
            foreach (var e in midi.Events[track])
            {
                if (e is TempoEvent tempo && tempo.MicrosecondsPerQuarterNote > 0) tempos.Add((e.AbsoluteTime, tempo.MicrosecondsPerQuarterNote));
                else if (e is NoteOnEvent { Velocity: > 0 } note && e.CommandCode == MidiCommandCode.NoteOn)
                {
                    if (notes.Count == MaxStrokes)
                    {
                        problem = $"holds more than {MaxStrokes} strokes";
                        return null;
                    }
                    notes.Add((e.AbsoluteTime, (byte)note.NoteNumber, (byte)note.Velocity, (byte)(note.Channel - 1)));
                }
            }
        }
        var map = new TempoMap(tempos, ticksPerQuarter);
        var strokes = notes.OrderBy(n => n.Tick).Select(n => new MidiStroke(map.Seconds(n.Tick), n.Note, n.Velocity, n.Channel)).ToArray();
        return new StandardMidiFile(strokes);
    }

    // The library reads what it is given; what it cannot play is refused here first.
    private static string CheckHeader(byte[] bytes, out int ticksPerQuarter)
    {
        ticksPerQuarter = 0;
        if (bytes.Length < 14 || bytes[0] != 'M' || bytes[1] != 'T' || bytes[2] != 'h' || bytes[3] != 'd')
            return "is not a Standard MIDI File (no MThd header)";
        int format = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(8));
        int division = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(12));
        if (format > 1) return $"is a MIDI file of format {format}; only formats 0 and 1 are played";
        if ((division & 0x8000) != 0) return "counts its time in SMPTE frames; only files timed in beats are played";
        if (division == 0) return "has 0 ticks per quarter note";
        ticksPerQuarter = division;
        return "";
    }

    /// <summary>Ticks to seconds through the tempo changes, each lasting until the next.</summary>
    private sealed class TempoMap
    {
        private readonly (long Tick, int Tempo, double Seconds)[] _segments;
        private readonly int _ticksPerQuarter;

        public TempoMap(List<(long Tick, int Tempo)> changes, int ticksPerQuarter)
        {
            _ticksPerQuarter = ticksPerQuarter;
            var ordered = changes.OrderBy(c => c.Tick).ToList();
            var segments = new List<(long, int, double)> { (0, DefaultTempo, 0) };
            foreach (var (tick, tempo) in ordered)
            {
                var (lastTick, lastTempo, lastSeconds) = segments[^1];
                double at = lastSeconds + Span(tick - lastTick, lastTempo);
                if (tick == lastTick) segments[^1] = (tick, tempo, lastSeconds);
                else segments.Add((tick, tempo, at));
            }
            _segments = segments.ToArray();
        }

        public double Seconds(long tick)
        {
            // The last segment that starts at or before the tick.
            int low = 0, high = _segments.Length - 1;
            while (low < high)
            {
                int middle = (low + high + 1) / 2;
                if (_segments[middle].Tick <= tick) low = middle;
                else high = middle - 1;
            }
            var (from, tempo, seconds) = _segments[low];
            return seconds + Span(tick - from, tempo);
        }

        private double Span(long ticks, int tempo) => ticks * (tempo / 1e6) / _ticksPerQuarter;
    }
}
