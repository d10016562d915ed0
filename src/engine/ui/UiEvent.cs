using Bumbalo.Engine.Collections;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Ui;

/// <summary>A list of listeners a control calls; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    // Controls raise their events every frame a value moves (a scroll bar that follows a pointer).
    private readonly ListSnapshot<Action> _snapshot = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        using var snapshot = _snapshot.Take(_listeners);
        foreach (var listener in snapshot.Items)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"UI event listener failed: {e}");
            }
        }
    }
}
