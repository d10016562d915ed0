namespace Bumbalo.Engine.Input;

/// <summary>
/// What the player did in this frame. The window backend (or a test) feeds it before the
/// input phase; the values hold until the frame ends.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pendingDown = new();
    private readonly HashSet<Key> _pendingUp = new();

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>Queues a key press for the next frame (from the window backend or a test).</summary>
    public void PressKey(Key key) => _pendingDown.Add(key);

    public void ReleaseKey(Key key) => _pendingUp.Add(key);

    /// <summary>Moves queued key events into the frame; called at the start of the input phase.</summary>
    public void BeginFrame()
    {
        foreach (var key in _pendingDown)
        {
            _down.Add(key);
            _held.Add(key);
        }
        foreach (var key in _pendingUp) _held.Remove(key);
        _pendingDown.Clear();
        _pendingUp.Clear();
    }

    internal void EndFrame() => _down.Clear();
}
