namespace Bumbalo.Engine.Audio.Stretch;

/// <summary>
/// Changes the tempo of sound without changing its pitch (SoundTouch), one piece at a time.
/// A piece of n input frames at tempo t gives exactly round(n / t) output frames, and its first
/// output frame is its first input frame: SoundTouch's own start-up delay is skipped, and the end
/// is flushed and cut to length, so pieces laid end to end stay on a sample-exact timeline.
///
/// SoundTouch joins short overlapping sequences of the input; slowed down, a stroke first sounds
/// in the sequence before the one it belongs to, so every attack comes a little early (about
/// 11 ms at half speed with the short sequences used here). How early is measured once per tempo
/// on a probe stroke (<see cref="AttackShiftFrames"/>) and the output is delayed by that.
/// Not thread-safe: one producer uses one stretcher.
/// </summary>
public sealed class TimeStretcher : IDisposable
{
    private readonly SoundTouchLibrary _library;
    private IntPtr _instance;
    private long _remaining;
    private long _delayLeft;
    private bool _flushed;

    private const int SequenceMs = 10;
    private const int SeekWindowMs = 5;
    private const int OverlapMs = 4;

    private static readonly Dictionary<(int Rate, float Tempo), int> s_shifts = new();

    private TimeStretcher(SoundTouchLibrary library, IntPtr instance, int channels, int sampleRate)
    {
        _library = library;
        _instance = instance;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>True when SoundTouch can be loaded; otherwise the reason.</summary>
    public static bool IsAvailable(out string? problem, IReadOnlyList<string>? libraryNames = null) =>
        SoundTouchLibrary.TryGet(libraryNames ?? SoundTouchLibrary.DefaultNames, out problem) != null;

    /// <summary>A stretcher for this sound format, or null with the reason; the library is looked for under the names given, or Debian's.</summary>
    public static TimeStretcher? TryCreate(int channels, int sampleRate, out string? problem, IReadOnlyList<string>? libraryNames = null)
    {
        var library = SoundTouchLibrary.TryGet(libraryNames ?? SoundTouchLibrary.DefaultNames, out problem);
        if (library == null) return null;
        IntPtr instance = NewInstance(library, channels, sampleRate);
        if (instance == IntPtr.Zero)
        {
            problem = "SoundTouch could not make a stretcher";
            return null;
        }
        return new TimeStretcher(library, instance, channels, sampleRate);
    }

    // Drum attacks: short sequences keep a stroke close to its place and from being doubled.
    private static IntPtr NewInstance(SoundTouchLibrary library, int channels, int sampleRate)
    {
        IntPtr instance = library.Create();
        if (instance == IntPtr.Zero) return instance;
        library.SetFormat(instance, channels, sampleRate);
        library.SetSetting(instance, SoundTouchLibrary.SettingSequenceMs, SequenceMs);
        library.SetSetting(instance, SoundTouchLibrary.SettingSeekWindowMs, SeekWindowMs);
        library.SetSetting(instance, SoundTouchLibrary.SettingOverlapMs, OverlapMs);
        return instance;
    }

    /// <summary>
    /// Output frames by which SoundTouch puts an attack early at this tempo and rate: a probe of
    /// a few strokes is stretched and the mean shift of their first loud samples taken. Measured
    /// once per tempo and rate.
    /// </summary>
    public static int AttackShiftFrames(int sampleRate, double tempo)
    {
        var key = (sampleRate, (float)tempo);
        lock (s_shifts)
        {
            if (s_shifts.TryGetValue(key, out int known)) return known;
            var library = SoundTouchLibrary.TryGet(SoundTouchLibrary.DefaultNames, out _);
            int shift = library == null ? 0 : MeasureShift(library, sampleRate, tempo);
            s_shifts[key] = shift;
            return shift;
        }
    }

    private static int MeasureShift(SoundTouchLibrary library, int sampleRate, double tempo)
    {
        IntPtr instance = NewInstance(library, 1, sampleRate);
        if (instance == IntPtr.Zero) return 0;
        try
        {
            var strokes = new[] { 0.1, 0.37, 0.61, 0.88 };
            var probe = AttackProbe.Strokes(strokes, 1.1, sampleRate);
            library.SetTempo(instance, (float)tempo);
            library.Put(instance, probe, probe.Length);
            library.Flush(instance);
            var output = new float[(int)OutputFrames(probe.Length, tempo) + sampleRate];
            int got = 0, step;
            while (got < output.Length && (step = library.Receive(instance, output.AsSpan(got), output.Length - got)) > 0) got += step;
            var found = AttackProbe.Onsets(output.AsSpan(0, got), 1, sampleRate);
            if (found.Count != strokes.Length) return 0;
            double shift = strokes.Zip(found, (want, at) => want * sampleRate / tempo - at).Average();
            return Math.Max(0, (int)Math.Round(shift));
        }
        finally
        {
            library.Destroy(instance);
        }
    }

    /// <summary>Output frames a piece of this many input frames becomes at the tempo.</summary>
    public static long OutputFrames(long inputFrames, double tempo) => (long)Math.Round(inputFrames / tempo);

    /// <summary>
    /// Starts a piece: at tempo (0.5 = half as fast), it will give <paramref name="outputFrames"/>
    /// frames. A piece that starts on an attack has nothing before it to pull the attack early,
    /// so it is not delayed.
    /// </summary>
    public void Begin(double tempo, long outputFrames, bool startsOnAttack = false)
    {
        _library.Clear(_instance);
        _library.SetTempo(_instance, (float)tempo);
        _remaining = outputFrames;
        _delayLeft = startsOnAttack ? 0 : Math.Min(outputFrames, AttackShiftFrames(SampleRate, tempo));
        _flushed = false;
    }

    /// <summary>Hands the next input frames of the piece over (interleaved).</summary>
    public void Feed(ReadOnlySpan<float> interleaved) => _library.Put(_instance, interleaved, interleaved.Length / Channels);

    /// <summary>
    /// Takes out what is ready, up to the piece's length; after <see cref="End"/> also the flushed
    /// rest, padded with silence to the exact length. Frames written.
    /// </summary>
    public int Take(Span<float> interleaved)
    {
        int want = (int)Math.Min(interleaved.Length / Channels, _remaining);
        int written = (int)Math.Min(want, _delayLeft);
        interleaved[..(written * Channels)].Clear();
        _delayLeft -= written;
        while (written < want)
        {
            int got = _library.Receive(_instance, interleaved[(written * Channels)..], want - written);
            if (got == 0) break;
            written += got;
        }
        if (_flushed && written < want)
        {
            interleaved.Slice(written * Channels, (want - written) * Channels).Clear();
            written = want;
        }
        _remaining -= written;
        return written;
    }

    /// <summary>Frames of the piece still to come.</summary>
    public long Remaining => _remaining;

    /// <summary>No more input for this piece: what SoundTouch still holds is flushed out.</summary>
    public void End()
    {
        if (_flushed) return;
        _library.Flush(_instance);
        _flushed = true;
    }

    public void Dispose()
    {
        if (_instance == IntPtr.Zero) return;
        _library.Destroy(_instance);
        _instance = IntPtr.Zero;
    }
}
