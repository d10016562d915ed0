using Bumbalo.Engine.Collections;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Scene;

/// <summary>
/// The one scene the game runs: its object tree, its live components, its routines, its clocks
/// and the engine systems that join each frame. <see cref="RunFrame"/> is the main loop's body.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _live = new();
    // Components waiting for their Start, in the order they came alive. A screen brings thousands
    // alive in one frame: the set answers "waiting already?" at once, and a component forgotten
    // before its Start leaves the set and is passed over when its turn comes.
    private readonly Queue<Component> _toStart = new();
    private readonly HashSet<Component> _waitingToStart = new();
    private int _forgotten;
    private readonly List<object> _toDestroy = new();
    private readonly List<ISceneSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly ListSnapshot<Component> _liveSnapshot = new();
    private readonly ListSnapshot<ISceneSystem> _systemSnapshot = new();

    public Scene(IClock? realClock = null)
    {
        Time = new GameTime(realClock ?? new StopwatchClock());
        Routines = new RoutineScheduler(Time);
        Failures = new FailureLog(() => Time.RealtimeSinceStartup);
        Current = this;
    }

    private sealed class Latest
    {
        public Scene? Scene;
    }

    private static readonly Latest ProcessLatest = new();

    /// <summary>The scene made last (in this state scope); the game has exactly one, tests make one each.</summary>
    public static Scene? Current
    {
        get => StateScope.Of(ProcessLatest, static () => new Latest()).Scene;
        private set => StateScope.Of(ProcessLatest, static () => new Latest()).Scene = value;
    }

    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();

    /// <summary>The game asked to end (its Quit button); the loop that runs the scene stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Where the failures of components and systems are logged.</summary>
    public FailureLog Failures { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    internal List<GameObject> RootList => _roots;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name, parent);
        if (parent != null) AttachChild(parent, obj); else _roots.Add(obj);
        obj.RefreshActive();
        return obj;
    }

    /// <summary>Registers an engine system that joins the frame phases, and as a service by its type.</summary>
    public void AddSystem(ISceneSystem system)
    {
        _systems.Add(system);
        SetService(system.GetType(), system);
    }

    public void SetService<T>(T service) where T : class => SetService(typeof(T), service);

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Finds the first live component of a type anywhere in the active scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _live)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _live.ToArray())
            if (c is T t && c.IsActiveAndEnabled) yield return t;
    }

    /// <summary>Marks an object and its subtree for destruction at the end of this frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroying || obj.IsDestroyed) return;
        obj.MarkDestroying();
        _toDestroy.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || _toDestroy.Contains(component)) return;
        _toDestroy.Add(component);
    }

    /// <summary>Destroys at once, for teardown outside the frame.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        obj.MarkDestroying();
        obj.FinishDestroy();
        obj.DetachFromParent();
    }

    /// <summary>
    /// One frame. The order, written down once:
    /// input, pending starts, physics steps (0, 1 or several), per-frame steps, routines,
    /// late per-frame steps, layout, drawing, end-of-frame routines, destruction.
    /// </summary>
    public void RunFrame(double unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);
        RunSystems(FramePhase.Input);
        Input.BeginFrame();
        Input.Quiet.BeginFrame(Time.UnscaledDeltaTime);
        RunPendingStarts();
        while (Time.TryBeginPhysicsStep())
        {
            Time.SetPhysicsStep(true);
            StepLive(LiveStep.Fixed);
            Time.SetPhysicsStep(false);
            RunPendingStarts();
        }
        StepLive(LiveStep.Frame);
        Routines.RunFrameRoutines();
        StepLive(LiveStep.Late);
        RunSystems(FramePhase.Layout);
        RunSystems(FramePhase.Draw);
        Routines.RunEndOfFrameRoutines();
        RunSystems(FramePhase.EndOfFrame);
        ProcessDestruction();
        Input.EndFrame();
        Failures.Flush();
    }

    internal void AddRoot(GameObject obj) => _roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void BringAlive(Component component)
    {
        if (component.IsDestroyed) return;
        if (!component.IsAwake)
        {
            component.IsAwake = true;
            _live.Add(component);
            Invoke(component, component.Awake, nameof(Component.Awake));
        }
        if (component.Enabled && component.GameObject.ActiveInHierarchy && !component.IsDestroyed) EnableComponent(component);
    }

    internal void EnableComponent(Component component)
    {
        if (component.IsEnabledCalled) return;
        component.IsEnabledCalled = true;
        Invoke(component, component.OnEnable, nameof(Component.OnEnable));
        if (!component.IsStarted && _waitingToStart.Add(component)) _toStart.Enqueue(component);
    }

    internal void DisableComponent(Component component)
    {
        if (!component.IsEnabledCalled) return;
        component.IsEnabledCalled = false;
        Invoke(component, component.OnDisable, nameof(Component.OnDisable));
    }

    // A screen that goes away forgets thousands of components at once, and removing each one from
    // the list would move the rest of it: destroyed components stay in place (every walk over the
    // list skips them) and are swept out together once they are a good part of it.
    internal void ForgetComponent(Component component)
    {
        if (_live.Count > 0 && ReferenceEquals(_live[^1], component)) _live.RemoveAt(_live.Count - 1);
        else if (++_forgotten > 32 && _forgotten * 4 > _live.Count) SweepForgotten();
        _waitingToStart.Remove(component);
    }

    /// <summary>Calls a component hook; a failure is logged and does not stop the frame.</summary>
    internal void Invoke(Component component, Action hook, string name)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Failures.Report($"{component.GetType().Name}.{name} on '{component.GameObject.Name}'", e);
        }
    }

    private void SetService(Type type, object service) => _services[type] = service;

    private static void AttachChild(GameObject parent, GameObject child)
    {
        // Children lists are owned by GameObject; reparenting from the root list does the attach.
        child.SetParentInitial(parent);
    }

    private void RunPendingStarts()
    {
        while (_toStart.Count > 0)
        {
            var component = _toStart.Dequeue();
            if (!_waitingToStart.Remove(component)) continue;
            if (component.IsStarted || !component.IsActiveAndEnabled) continue;
            component.IsStarted = true;
            Invoke(component, component.Start, nameof(Component.Start));
        }
    }

    private void SweepForgotten()
    {
        _live.RemoveAll(component => component.IsDestroyed);
        _forgotten = 0;
    }

    private enum LiveStep { Fixed, Frame, Late }

    private void StepLive(LiveStep step)
    {
        // Walk a copy: steps may add or destroy components.
        using var live = _liveSnapshot.Take(_live);
        foreach (var component in live.Items)
        {
            if (!component.IsStarted || !component.IsActiveAndEnabled) continue;
            try
            {
                switch (step)
                {
                    case LiveStep.Fixed: component.FixedUpdate(); break;
                    case LiveStep.Frame: component.Update(); break;
                    default: component.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Failures.Report($"{component.GetType().Name}.{step} step on '{component.GameObject.Name}'", e);
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        using var systems = _systemSnapshot.Take(_systems);
        foreach (var system in systems.Items)
        {
            try
            {
                system.Run(phase);
            }
            catch (Exception e)
            {
                Failures.Report($"{system.GetType().Name} in {phase}", e);
            }
        }
    }

    private void ProcessDestruction()
    {
        while (_toDestroy.Count > 0)
        {
            var item = _toDestroy[0];
            _toDestroy.RemoveAt(0);
            switch (item)
            {
                case GameObject obj:
                    obj.FinishDestroy();
                    obj.DetachFromParent();
                    break;
                case Component component:
                    component.FinishDestroy();
                    break;
            }
        }
    }
}
