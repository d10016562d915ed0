using System.Collections;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The life cycle, in the order the scene calls it:
/// <list type="number">
/// <item><see cref="Awake"/>: once, the first time the object is active in the hierarchy
/// (even while the component is disabled);</item>
/// <item><see cref="OnEnable"/>: whenever the component becomes enabled on an active object;</item>
/// <item><see cref="Start"/>: once, before the component's first physics or frame step;</item>
/// <item><see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/>: every physics
/// step and frame while enabled on an active object;</item>
/// <item><see cref="OnDisable"/>: when disabled, deactivated or destroyed after being enabled;</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it was destroyed,
/// only if <see cref="Awake"/> ran.</item>
/// </list>
/// Routines end with the component and when its object is deactivated.
/// </summary>
public abstract class Component : IRoutineOwner
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Scene Scene => GameObject.Scene;
    public GameTime Time => Scene.Time;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAwake || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            if (value) Scene.EnableComponent(this); else Scene.DisableComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    public bool IsAwake { get; internal set; }
    public bool IsStarted { get; internal set; }
    internal bool IsEnabledCalled { get; set; }
    public bool IsDestroyed { get; private set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine at once; it runs until its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => Scene.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => Scene.Routines.Stop(routine);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    bool IRoutineOwner.CanRunRoutines => !IsDestroyed && GameObject.ActiveInHierarchy;

    string IRoutineOwner.PlaceName => GameObject.Name;

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal void Attach(GameObject gameObject)
    {
        if (_gameObject != null) throw new InvalidOperationException("component is already attached");
        _gameObject = gameObject;
    }

    internal void HandleObjectDeactivated()
    {
        Scene.Routines.StopAll(this);
        if (IsEnabledCalled) Scene.DisableComponent(this);
    }

    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        Scene.Routines.StopAll(this);
        if (IsEnabledCalled) Scene.DisableComponent(this);
        IsDestroyed = true;
        if (IsAwake) Scene.Invoke(this, OnDestroy, nameof(OnDestroy));
        Scene.ForgetComponent(this);
        GameObject.RemoveComponent(this);
    }
}
