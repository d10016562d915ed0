using Bumbalo.Engine.Collections;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Ui;

/// <summary>A list of listeners that receive a value (a slider's value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    // Controls raise their events every frame a value moves (a scroll bar that follows a pointer).
    private readonly ListSnapshot<Action<T>> _snapshot = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        using var snapshot = _snapshot.Take(_listeners);
        foreach (var listener in snapshot.Items)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"UI event listener failed: {e}");
            }
        }
    }
}
