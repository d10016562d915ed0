using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Tweening;

/// <summary>
/// A value moving from one end to the other over a time. Its first step comes in the
/// layout phase of the frame it was made in and shows the start value; every later frame
/// advances it by the frame time (scaled, unless <see cref="IgnoreTimeScale"/>), so a tween
/// of d seconds shows its end value, and then completes, once d seconds of frames have passed.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _started;

    internal Tween(GameObject? owner, float duration)
    {
        Owner = owner;
        Duration = MathF.Max(0, duration);
    }

    /// <summary>The object the tween belongs to: cancelling it stops the tween; destroying it too.</summary>
    public GameObject? Owner { get; }

    public float Duration { get; }

    private double _elapsed;

    /// <summary>Seconds run so far.</summary>
    public float Elapsed => (float)_elapsed;

    public float Delay { get; private set; }

    public Ease EaseType { get; private set; } = Ease.Linear;

    public bool IgnoreTimeScale { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Linear progress 0–1.</summary>
    public float Progress => Duration <= 0 ? 1 : (float)Math.Clamp(_elapsed / Duration, 0, 1);

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    /// <summary>Waits this long before moving (the start value is shown meanwhile).</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Called once after the last step.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops without completing (no end callback).</summary>
    public void Stop() => IsRunning = false;

    /// <summary>Advances by a frame; false once finished or stopped.</summary>
    internal bool Step(float delta)
    {
        if (!IsRunning) return false;
        if (Owner is { IsDestroyed: true } or { IsDestroying: true })
        {
            IsRunning = false;
            return false;
        }
        if (_started)
        {
            if (Delay > 0)
            {
                float used = MathF.Min(Delay, delta);
                Delay -= used;
                delta -= used;
            }
            _elapsed += delta;
            // Frame times do not add up exactly; a hair short of the end is the end.
            if (_elapsed > Duration - 1e-5) _elapsed = Duration;
        }
        _started = true;
        // Called directly, not through a closure: every running tween steps every frame.
        try
        {
            Apply(Easing.Apply(EaseType, Progress));
        }
        catch (Exception e)
        {
            Log.Error($"tween callback failed: {e}");
        }
        if (_elapsed < Duration || Delay > 0 || !IsRunning) return IsRunning;
        IsRunning = false;
        Invoke(_onComplete);
        return false;
    }

    /// <summary>Shows the value at this eased progress.</summary>
    protected abstract void Apply(float easedProgress);

    private static void Invoke(Action? action)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"tween callback failed: {e}");
        }
    }
}
