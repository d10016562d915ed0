namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// A coarse model of the echo, learned within a few of the game's sounds where the adaptive
/// filter needs seconds: how loud and how many frames late the microphone hears what was played,
/// from the levels of the frames alone (so it holds for any sound, also for one the filter has
/// not learned yet). While the filter learns, it tells the frames the echo explains from a
/// stroke that the game never played.
/// </summary>
internal sealed class EchoEnvelopeModel
{
    // Frames of history the model is fitted on.
    private const int Window = 256;
    // Played energy (sum of squared frame RMS) the fit needs: a few clicks.
    private const double LeastEnergy = 4e-3;

    private readonly int _lags;
    private readonly float[] _played;
    private readonly float[] _heard;
    private long _frames;
    private int _lag;
    private float _coupling;
    private bool _fitted;

    /// <param name="maxLagFrames">Most frames the echo can come after what was played.</param>
    public EchoEnvelopeModel(int maxLagFrames)
    {
        _lags = maxLagFrames + 1;
        _played = new float[Window + _lags + 1];
        _heard = new float[_played.Length];
    }

    /// <summary>Fitted on enough of the game's sound to say where its echo lies.</summary>
    public bool IsFitted => _fitted;

    /// <summary>Frames the echo comes after what was played, and its loudness relative to it.</summary>
    public (int Lag, float Coupling) Fit => (_lag, _coupling);

    /// <summary>The levels (RMS) of the next frame: what was played and what the microphone heard.</summary>
    public void Add(float playedRms, float heardRms)
    {
        int at = (int)(_frames % _played.Length);
        _played[at] = playedRms;
        _heard[at] = heardRms;
        _frames++;
        Refit();
    }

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

    private void Refit()
    {
        long end = _frames;
        long start = Math.Max(_lags, end - Window);
        if (end - start < _lags) return;
        // While the game plays nothing (or next to nothing), no lag can be fitted: every lag's energy is part
        // of this sum, and the common case of a silent game costs one pass instead of one per lag.
        double playedEnergy = 0;
        for (long t = start - _lags + 1; t < end; t++) playedEnergy += (double)_played[t % _played.Length] * _played[t % _played.Length];
        if (playedEnergy < LeastEnergy / 2) return;
        double bestScore = 0;
        int bestLag = -1;
        double bestGain = 0;
        for (int lag = 0; lag < _lags; lag++)
        {
            double cross = 0, energy = 0;
            for (long t = start; t < end; t++)
            {
                float played = _played[(t - lag) % _played.Length];
                cross += played * _heard[t % _heard.Length];
                energy += played * played;
            }
            if (energy < LeastEnergy) continue;
            double score = cross / Math.Sqrt(energy);
            if (score <= bestScore) continue;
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
