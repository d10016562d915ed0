namespace Bumbalo.Engine.Midi;

/// <summary>
/// Strokes on their way from the MIDI thread to the main thread: a fixed ring, so a flood of
/// messages costs no memory. When the ring is full the newest strokes are dropped and counted;
/// the main thread empties it every frame, so that only happens when the game has stalled.
/// </summary>
public sealed class MidiStrokeQueue
{
    public const int DefaultCapacity = 4096;

    private readonly MidiStroke[] _ring;
    private readonly Lock _lock = new();
    private int _first;
    private int _count;
    private long _dropped;

    public MidiStrokeQueue(int capacity = DefaultCapacity) => _ring = new MidiStroke[Math.Max(1, capacity)];

    public int Capacity => _ring.Length;

    /// <summary>Strokes dropped because the ring was full, since the start.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public int Count
    {
        get
        {
            lock (_lock) return _count;
        }
    }

    /// <summary>False (and counted) when the ring is full.</summary>
    public bool TryAdd(in MidiStroke stroke)
    {
        lock (_lock)
        {
            if (_count == _ring.Length)
            {
                _dropped++;
                return false;
            }
            _ring[(_first + _count) % _ring.Length] = stroke;
            _count++;
            return true;
        }
    }

    public bool TryTake(out MidiStroke stroke)
    {
        lock (_lock)
        {
            if (_count == 0)
            {
                stroke = default;
                return false;
            }
            stroke = _ring[_first];
            _first = (_first + 1) % _ring.Length;
            _count--;
            return true;
        }
    }

    public void Clear()
    {
        lock (_lock) _count = 0;
    }
}
