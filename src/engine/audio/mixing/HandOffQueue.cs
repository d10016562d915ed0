namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// Items handed from the threads that change the mixer to the one thread that mixes, in the
/// order they were added. Adders take turns under <see cref="Gate"/>, which the taker never
/// touches: it only follows what they published, so it never waits and never allocates. Room
/// comes in segments that the adders make, and reuse once the taker has left them behind.
/// </summary>
internal sealed class HandOffQueue<T>
{
    private const int SegmentLength = 256;

    private sealed class Segment
    {
        public readonly T[] Items = new T[SegmentLength];
        // Items written into this segment; written by adders, read by the taker.
        public int Published;
        public Segment? Next;
        // The taker has moved on to the next segment and will not look at this one again.
        public bool Left;
    }

    // The taker's side.
    private Segment _head;
    private int _taken;
    // The adders' side: the segment written into, and the oldest one still linked from the taker's.
    private Segment _tail;
    private Segment _oldest;

    public HandOffQueue()
    {
        _head = _tail = _oldest = new Segment();
    }

    /// <summary>Held by the adders while they add; the taker never takes it.</summary>
    public object Gate { get; } = new();

    /// <summary>Adds an item at the end; the caller holds <see cref="Gate"/>.</summary>
    public void Add(in T item)
    {
        var tail = _tail;
        int at = tail.Published;
        if (at == SegmentLength)
        {
            var next = Reused() ?? new Segment();
            Volatile.Write(ref tail.Next, next);
            _tail = tail = next;
            at = 0;
        }
        tail.Items[at] = item;
        Volatile.Write(ref tail.Published, at + 1);
    }

    /// <summary>Takes the oldest item, if any; the mixing thread only.</summary>
    public bool TryTake(out T item)
    {
        while (true)
        {
            var head = _head;
            if (_taken < Volatile.Read(ref head.Published))
            {
                item = head.Items[_taken];
                // Nothing taken stays reachable from here (clips, voices).
                head.Items[_taken] = default!;
                _taken++;
                return true;
            }
            if (_taken < SegmentLength || Volatile.Read(ref head.Next) is not { } next)
            {
                item = default!;
                return false;
            }
            _head = next;
            _taken = 0;
            Volatile.Write(ref head.Left, true);
        }
    }

    // The oldest segment, once the taker has left it, is cleared for use at the end again.
    private Segment? Reused()
    {
        var oldest = _oldest;
        if (oldest == _tail || !Volatile.Read(ref oldest.Left)) return null;
        _oldest = oldest.Next!;
        oldest.Next = null;
        oldest.Left = false;
        Volatile.Write(ref oldest.Published, 0);
        return oldest;
    }
}
