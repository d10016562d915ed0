namespace Bumbalo.Game.Playalong;

/// <summary>
/// Practice time from the beats of a run: the pause before each beat counts, up to a limit (a
/// child who stopped playing is not practising). Storing it writes the preferences file and beats
/// come several times a second, so the time is gathered here and stored every few seconds and
/// whenever a run ends.
/// </summary>
public sealed class BBPracticeTime
{
    // Pauses between beats longer than this add no practice time (seconds).
    private const float itsMaxPause = 2f;
    private const float itsStoreSeconds = 5f;

    private readonly Action<float> itsStore;
    private float itsUnstored;

    /// <param name="theStore">Adds seconds to the stored practice time.</param>
    public BBPracticeTime(Action<float> theStore) => itsStore = theStore;

    /// <summary>Frame-clock time (s) of the last beat counted; 0 = none yet. Never reset.</summary>
    public float itsLastBeatTime { get; private set; }

    /// <summary>A beat at this frame-clock time (s).</summary>
    public void CountBeat(float theNow)
    {
        if (itsLastBeatTime != 0f)
        {
            float aPause = theNow - itsLastBeatTime;
            if (aPause <= itsMaxPause) itsUnstored += aPause;
            if (itsUnstored >= itsStoreSeconds) Store();
        }
        itsLastBeatTime = theNow;
    }

    /// <summary>Stores what was gathered since the last time.</summary>
    public void Store()
    {
        if (itsUnstored <= 0f) return;
        itsStore(itsUnstored);
        itsUnstored = 0f;
    }
}
