using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Tweening;

/// <summary>A tween of a number or a colour; every step hands the current value to its update callback.</summary>
public sealed class Tween<T> : Tween
{
    private readonly T _from;
    private readonly T _to;
    private readonly Func<T, T, float, T> _lerp;
    private Action<T>? _onUpdate;

    internal Tween(GameObject? owner, T from, T to, float duration, Func<T, T, float, T> lerp) : base(owner, duration)
    {
        _from = from;
        _to = to;
        _lerp = lerp;
    }

    public T From => _from;
    public T To => _to;

    /// <summary>The value shown by the last step.</summary>
    public T? Value { get; private set; }

    /// <summary>Called on every step with the current value.</summary>
    public Tween<T> OnUpdate(Action<T> callback)
    {
        _onUpdate = callback;
        return this;
    }

    public new Tween<T> SetEase(Ease ease)
    {
        base.SetEase(ease);
        return this;
    }

    public new Tween<T> SetDelay(float seconds)
    {
        base.SetDelay(seconds);
        return this;
    }

    public new Tween<T> OnComplete(Action callback)
    {
        base.OnComplete(callback);
        return this;
    }

    public new Tween<T> SetIgnoreTimeScale(bool ignore = true)
    {
        base.SetIgnoreTimeScale(ignore);
        return this;
    }

    protected override void Apply(float easedProgress)
    {
        Value = _lerp(_from, _to, easedProgress);
        _onUpdate?.Invoke(Value);
    }
}
