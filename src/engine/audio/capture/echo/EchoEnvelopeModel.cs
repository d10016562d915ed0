namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// A coarse model of the echo, learned within a few of the game's sounds where the adaptive
/// filter needs seconds: how loud and how many frames late the microphone hears what was played,
/// from the levels of the frames alone (so it holds for any sound, also for one the filter has
/// not learned yet). While the filter learns, it tells the frames the echo explains from a
/// stroke that the game never played. Each frame is judged by the fit from before it, and a
/// stroke stays out of the fit: else the first stroke over the count-in's few clicks would teach
/// the model that the room is louder, and be explained away as echo.
/// </summary>
internal sealed class EchoEnvelopeModel
{
    // Frames of history the model is fitted on.
    private const int Window = 256;
    // Played energy (sum of squared frame RMS) the fit needs: a few clicks.
    private const double LeastEnergy = 4e-3;
    // A frame heard louder than this many times the echo expected of it holds a stroke.
    private const float StrokeMargin = 2f;
    // Beyond this share of strokes in the window the fit is stale (the room changed), not the frames.
    private const int MostStrokeShare = 4;

    private readonly int _lags;
    private readonly float _floor;
    private readonly float[] _played;
    private readonly float[] _heard;
    private readonly bool[] _stroke;
    // Frames whose heard level is not known (played before the capture began): never fitted on.
    private readonly bool[] _unheard;
    private long _frames;
    private int _lag;
    private float _coupling;
    private bool _fitted;

    /// <param name="maxLagFrames">Most frames the echo can come after what was played.</param>
    /// <param name="floor">RMS a stroke must add besides the margin over the echo.</param>
    public EchoEnvelopeModel(int maxLagFrames, float floor)
    {
        _lags = maxLagFrames + 1;
        _floor = floor;
        _played = new float[Window + _lags + 2];
        _heard = new float[_played.Length];
        _stroke = new bool[_played.Length];
        _unheard = new bool[_played.Length];
    }

    /// <summary>Fitted on enough of the game's sound to say where its echo lies.</summary>
    public bool IsFitted => _fitted;

    /// <summary>Frames the echo comes after what was played, and its loudness relative to it.</summary>
    public (int Lag, float Coupling) Fit => (_lag, _coupling);

    /// <summary>
    /// The levels (RMS) of the next frame: what was played and what the microphone heard. The
    /// frame before is judged then, since its echo may begin in this frame's played sound.
    /// </summary>
    public void Add(float playedRms, float heardRms) => Add(playedRms, heardRms, heard: true);

    /// <summary>A frame played before the capture began: its echo may still come, but nothing of it was heard.</summary>
    public void AddUnheard(float playedRms) => Add(playedRms, 0, heard: false);

    private void Add(float playedRms, float heardRms, bool heard)
    {
        int at = (int)(_frames % _played.Length);
        _played[at] = playedRms;
        _heard[at] = heardRms;
        _stroke[at] = false;
        _unheard[at] = !heard;
        _frames++;
        long judged = _frames - 2;
        if (judged >= 0) _stroke[judged % _stroke.Length] = _fitted && Heard(judged) > StrokeMargin * Expected(judged) + _floor;
        Refit();
    }

    /// <summary>The frame (counted as added, 0 the first) held more than the echo explains; judged one frame after it was added.</summary>
    public bool IsStroke(long frame) => frame >= 0 && frame < _frames - 1 && _frames - frame <= _stroke.Length && _stroke[frame % _stroke.Length];

    /// <summary>The echo level the model expects in a frame (counted as added, 0 the first), or 0 unfitted.</summary>
    public float Expected(long frame)
    {
        if (!_fitted) return 0;
        float loudest = 0;
        // A frame either side: the echo rarely starts where a frame does.
        for (long source = frame - _lag - 1; source <= frame - _lag + 1; source++)
            if (source >= 0 && source < _frames && _frames - source <= _played.Length) loudest = Math.Max(loudest, _played[source % _played.Length]);
        return _coupling * loudest;
    }

    /// <summary>The level heard in a frame still kept, else 0.</summary>
    public float Heard(long frame) => frame >= 0 && frame < _frames && _frames - frame <= _heard.Length ? _heard[frame % _heard.Length] : 0;

    private double SettledEnergy(long start, long end)
    {
        double energy = 0;
        for (long t = start - _lags; t < end - _lags; t++)
            energy += _played[t % _played.Length] * _played[t % _played.Length];
        return energy;
    }

    private void Refit()
    {
        // Only frames already judged.
        long end = _frames - 1;
        long start = Math.Max(_lags, end - Window);
        if (end - start < _lags) return;
        // While the game plays nothing (or next to nothing), no lag can be fitted: every lag's energy is part
        // of this sum, and the common case of a silent game costs one pass instead of one per lag.
        double playedEnergy = 0;
        for (long t = start - _lags + 1; t < end; t++) playedEnergy += (double)_played[t % _played.Length] * _played[t % _played.Length];
        if (playedEnergy < LeastEnergy / 2) return;
        // A fit counts only once the echo of what was played has had every lag to arrive: before, a
        // stroke on the first sound would pass for its echo without delay, and the real echo then for strokes.
        if (SettledEnergy(start, end) < LeastEnergy) return;
        int strokes = 0;
        for (long t = start; t < end; t++)
            if (_stroke[t % _stroke.Length]) strokes++;
        bool skipStrokes = strokes * MostStrokeShare < end - start;
        double bestScore = 0;
        int bestLag = -1;
        double bestGain = 0;
        for (int lag = 0; lag < _lags; lag++)
        {
            double cross = 0, energy = 0;
            for (long t = start; t < end; t++)
            {
                if (_unheard[t % _unheard.Length] || (skipStrokes && _stroke[t % _stroke.Length])) continue;
                float played = _played[(t - lag) % _played.Length];
                cross += played * _heard[t % _heard.Length];
                energy += played * played;
            }
            if (energy < LeastEnergy) continue;
            double score = cross / Math.Sqrt(energy);
            // A room that gives nothing back is a fit too: coupling 0.
            if (bestLag >= 0 && score <= bestScore) continue;
            bestScore = score;
            bestLag = lag;
            bestGain = cross / energy;
        }
        // Keeps the last fit through the silences between sounds.
        if (bestLag < 0) return;
        _lag = bestLag;
        _coupling = (float)bestGain;
        _fitted = true;
    }
}
