namespace Bumbalo.Engine.Input;

/// <summary>
/// How long the player has left the game alone. Decorative motion that would loop forever
/// asks it whether to come to rest, so an untouched screen stops redrawing; any pointer,
/// wheel or key input wakes it at once. While something holds the game busy (a piece
/// playing), it never counts as quiet.
/// </summary>
public sealed class QuietClock
{
    private readonly HashSet<object> _holders = new(ReferenceEqualityComparer.Instance);
    private bool _activity;

    /// <summary>Seconds without input after which the game is quiet.</summary>
    public double QuietAfter { get; set; } = 8;

    /// <summary>Real seconds since the last input (frames' unscaled time).</summary>
    public double SinceInput { get; private set; }

    public bool IsBusy => _holders.Count > 0;

    public bool IsQuiet => !IsBusy && SinceInput >= QuietAfter;

    /// <summary>Input arrived; counted from the next frame.</summary>
    public void NoteInput() => _activity = true;

    /// <summary>Keeps the game awake until <see cref="Release"/> with the same holder.</summary>
    public void Hold(object holder) => _holders.Add(holder);

    // The end of a busy spell counts as input: the player was watching it, not away.
    public void Release(object holder)
    {
        if (_holders.Remove(holder) && _holders.Count == 0) SinceInput = 0;
    }

    internal void BeginFrame(double unscaledDelta)
    {
        if (_activity) SinceInput = 0;
        else SinceInput += unscaledDelta;
        _activity = false;
    }
}
