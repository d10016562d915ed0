using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Animation;

/// <summary>
/// An animation controller for a 2D figure: named states, each a movement by code, and
/// triggers that switch between them. The first state added plays when the animator starts.
/// A trigger follows the transition defined for it from the current state (or from any
/// state); a trigger with no transition but named like a state plays that state. Changes of
/// state blend over <see cref="CrossFade"/> seconds. The movement goes into the target
/// rectangle's <see cref="UiRect.Motion"/>, so it never disturbs the figure's placement.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, AnimatorState> _states = new();
    private readonly List<(string Trigger, string? From, string To)> _transitions = new();
    private AnimatorState? _first;
    private MotionPose _fadeFrom = MotionPose.Identity;
    private MotionPose _lastPose = MotionPose.Identity;
    private float _fadeTime;
    private MotionPose _restFrom;
    private float _restTime = -1;

    /// <summary>The rectangle moved; by default the animator's own.</summary>
    public UiRect? Target { get; set; }

    public float CrossFade { get; set; } = 0.2f;

    /// <summary>Seconds an endless state takes to settle at its rest pose once the game is quiet.</summary>
    public float RestDuration { get; set; } = 0.6f;

    /// <summary>True while an endless state stands at rest (or is settling there).</summary>
    public bool IsResting => _restTime >= 0;

    public AnimatorState? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>A stable identifier for a state name (the same in every run).</summary>
    public static int StateId(string name)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name) hash = (hash ^ c) * 16777619;
            return (int)hash;
        }
    }

    public AnimatorState AddState(string name, FigureMotion motion, float duration = 0, string? next = null)
    {
        var state = new AnimatorState(name, motion, duration, next);
        _states[state.Id] = state;
        _first ??= state;
        return state;
    }

    /// <summary>Makes a trigger switch to a state; from one state only, or from any (null).</summary>
    public void AddTransition(string trigger, string toState, string? fromState = null) =>
        _transitions.Add((trigger, fromState, toState));

    public bool HasState(string name) => _states.ContainsKey(StateId(name));

    /// <summary>Plays a state at once (from its beginning).</summary>
    public bool Play(string name) => Play(StateId(name));

    public bool Play(int stateId)
    {
        if (!_states.TryGetValue(stateId, out var state))
        {
            Log.Warning($"animator on '{GameObject.Name}' has no state {stateId}");
            return false;
        }
        _fadeFrom = _lastPose;
        _fadeTime = 0;
        CurrentState = state;
        StateTime = 0;
        return true;
    }

    /// <summary>Fires a trigger; false when nothing answers it in the current state.</summary>
    public bool SetTrigger(string trigger)
    {
        string? current = CurrentState?.Name;
        foreach (var (t, from, to) in _transitions)
            if (t == trigger && from != null && from == current) return Play(to);
        foreach (var (t, from, to) in _transitions)
            if (t == trigger && from == null) return Play(to);
        return HasState(trigger) && Play(trigger);
    }

    protected internal override void Start()
    {
        if (CurrentState == null && _first != null) Play(_first.Id);
    }

    protected internal override void Update()
    {
        var state = CurrentState;
        if (state == null) return;
        float dt = Time.DeltaTime;
        if (state.RestsWhenQuiet && Scene.Input.Quiet.IsQuiet)
        {
            Rest(dt);
            return;
        }
        if (IsResting) Wake();
        StateTime += dt;
        _fadeTime += dt;
        if (state.Duration > 0 && StateTime >= state.Duration && state.Next != null)
        {
            Play(state.Next);
            state = CurrentState!;
        }
        var pose = state.Motion.Evaluate(StateTime);
        if (CrossFade > 0 && _fadeTime < CrossFade) pose = MotionPose.Lerp(_fadeFrom, pose, _fadeTime / CrossFade);
        _lastPose = pose;
        (Target ?? UiRect.Of(GameObject)).Motion = pose;
    }

    // Settles from wherever the movement was, eased, then holds the rest pose still so the
    // draw list stops changing.
    private void Rest(float dt)
    {
        if (!IsResting)
        {
            _restFrom = _lastPose;
            _restTime = 0;
        }
        else _restTime += dt;
        float u = RestDuration <= 0 ? 1 : Math.Clamp(_restTime / RestDuration, 0, 1);
        var pose = u >= 1 ? MotionPose.Identity : MotionPose.Lerp(_restFrom, MotionPose.Identity, u * u * (3 - 2 * u));
        if (pose.Equals(_lastPose)) return;
        _lastPose = pose;
        (Target ?? UiRect.Of(GameObject)).Motion = pose;
    }

    // Picks the movement up where it stopped, blended in from the rest pose.
    private void Wake()
    {
        _restTime = -1;
        _fadeFrom = _lastPose;
        _fadeTime = 0;
    }

    protected internal override void OnDisable()
    {
        _restTime = -1;
        _lastPose = MotionPose.Identity;
        var target = Target ?? UiRect.Find(GameObject);
        if (target != null) target.Motion = MotionPose.Identity;
    }
}
