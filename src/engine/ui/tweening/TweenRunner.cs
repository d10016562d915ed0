using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Ui.Tweening;

/// <summary>
/// The scene's value animations (a scene service; the UI steps it in the layout phase).
/// <code>tweens.Color(gameObject, from, to, 5).SetEase(Ease.InOutQuad).OnUpdate(SetColour).OnComplete(Hide);</code>
/// </summary>
public sealed class TweenRunner
{
    private readonly Scene.Scene _scene;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _stepping = new();

    public TweenRunner(Scene.Scene scene) => _scene = scene;

    /// <summary>The scene's tweens (installing the UI when needed).</summary>
    public static TweenRunner Of(Scene.Scene scene) => scene.GetService<TweenRunner>() ?? UiSystem.For(scene).Tweens;

    public int Count => _tweens.Count;

    public Tween<float> Value(GameObject? owner, float from, float to, float seconds) =>
        Add(new Tween<float>(owner, from, to, seconds, (a, b, t) => a + (b - a) * t));

    public Tween<Rgba> Color(GameObject? owner, Rgba from, Rgba to, float seconds) =>
        Add(new Tween<Rgba>(owner, from, to, seconds, Rgba.Lerp));

    public Tween<System.Numerics.Vector2> Move(GameObject? owner, System.Numerics.Vector2 from, System.Numerics.Vector2 to, float seconds) =>
        Add(new Tween<System.Numerics.Vector2>(owner, from, to, seconds, System.Numerics.Vector2.Lerp));

    /// <summary>Stops every tween of the object (no end callbacks).</summary>
    public void Cancel(GameObject owner)
    {
        foreach (var t in _tweens)
            if (t.Owner == owner) t.Stop();
        _tweens.RemoveAll(t => !t.IsRunning);
    }

    /// <summary>Stops every tween of the scene (no end callbacks).</summary>
    public void CancelAll()
    {
        foreach (var t in _tweens) t.Stop();
        _tweens.Clear();
    }

    public bool IsTweening(GameObject owner) => _tweens.Exists(t => t.Owner == owner && t.IsRunning);

    /// <summary>Advances every tween by the current frame's time.</summary>
    public void Step()
    {
        if (_tweens.Count == 0) return;
        _stepping.Clear();
        _stepping.AddRange(_tweens);
        var time = _scene.Time;
        foreach (var t in _stepping)
            t.Step((float)(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.FrameDelta));
        _tweens.RemoveAll(t => !t.IsRunning);
    }

    private T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }
}
