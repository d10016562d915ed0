namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// A value one writer publishes and any thread reads without a lock (a seqlock): the writer
/// never waits for a reader, and a reader retries the rare read that overlapped a write, so it
/// never sees half of one value and half of the next. Writes must not overlap each other (the
/// mixer's render gate orders the audio thread's, its change gate those of the changers).
/// </summary>
internal sealed class Published<T> where T : struct
{
    private int _sequence;
    private T _value;

    public Published(T initial) => _value = initial;

    public void Write(in T value)
    {
        // Odd while the value changes; the full fence keeps the value's stores after it.
        Interlocked.Increment(ref _sequence);
        _value = value;
        Volatile.Write(ref _sequence, _sequence + 1);
    }

    public T Read()
    {
        var spinner = new SpinWait();
        while (true)
        {
            int before = Volatile.Read(ref _sequence);
            if ((before & 1) == 0)
            {
                T value = _value;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _sequence) == before) return value;
            }
            spinner.SpinOnce(-1);
        }
    }
}
