using Bumbalo.Engine.Collections;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Layout;

/// <summary>
/// Runs the automatic layout once per frame, in the layout phase (after the late per-frame
/// steps, before drawing): every enabled controller on an active object, parents before
/// children, first all widths, then all heights (wrapped text needs its width first). On one
/// object the size fitter goes before the layout group, so the group lays its children out in
/// the size the fitter has just given it.
/// </summary>
public sealed class LayoutEngine
{
    private readonly List<Component> _controllers = new();
    private readonly List<Component> _followers = new();
    private readonly ListSnapshot<Component> _followerSnapshot = new();
    private readonly List<(int Depth, long Order, Component Controller)> _ordered = new();
    private readonly Dictionary<GameObject, int> _objectOrder = new();

    /// <summary>Changes at each half of a pass; cached group sizes are valid only within one.</summary>
    internal int Stamp { get; private set; }

    internal bool InPass { get; private set; }

    public int ControllerCount => _controllers.Count;

    internal void Register(Component controller)
    {
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    internal void Unregister(Component controller) => _controllers.Remove(controller);

    internal void RegisterFollower(Component follower)
    {
        if (!_followers.Contains(follower)) _followers.Add(follower);
    }

    internal void UnregisterFollower(Component follower) => _followers.Remove(follower);

    /// <summary>Lays out everything now (the frame does this by itself).</summary>
    public void Run()
    {
        RunControllers();
        using var followers = _followerSnapshot.Take(_followers);
        foreach (var follower in followers.Items)
        {
            if (!follower.IsActiveAndEnabled) continue;
            try
            {
                ((ILayoutFollower)follower).AfterLayout();
            }
            catch (Exception e)
            {
                Log.Error($"{follower.GetType().Name} on '{follower.GameObject.Name}' failed after the layout: {e}");
            }
        }
    }

    private void RunControllers()
    {
        Order();
        if (_ordered.Count == 0) return;
        InPass = true;
        try
        {
            Stamp++;
            foreach (var (_, _, c) in _ordered) Apply(c, horizontal: true);
            Stamp++;
            foreach (var (_, _, c) in _ordered) Apply(c, horizontal: false);
        }
        finally
        {
            InPass = false;
            Stamp++;
        }
    }

    private void Order()
    {
        _ordered.Clear();
        _objectOrder.Clear();
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.IsActiveAndEnabled) continue;
            int depth = 0;
            for (var p = c.GameObject.Parent; p != null; p = p.Parent) depth++;
            // Controllers of one object stay together, the fitter first.
            if (!_objectOrder.TryGetValue(c.GameObject, out int objectOrder)) _objectOrder[c.GameObject] = objectOrder = i;
            long order = (long)objectOrder * 2 * (_controllers.Count + 1) + (c is ContentSizeFitter ? 0 : _controllers.Count + 1) + i;
            _ordered.Add((depth, order, c));
        }
        _ordered.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        _objectOrder.Clear();
    }

    private static void Apply(Component c, bool horizontal)
    {
        try
        {
            var controller = (ILayoutController)c;
            if (horizontal) controller.SetLayoutHorizontal(); else controller.SetLayoutVertical();
        }
        catch (Exception e)
        {
            Log.Error($"layout of '{c.GameObject.Name}' failed: {e}");
        }
    }
}
