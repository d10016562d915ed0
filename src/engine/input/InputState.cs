namespace Bumbalo.Engine.Input;

/// <summary>
/// What the player did in this frame. The window backend (or a test) feeds it before the
/// input phase; the values hold until the frame ends.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    // In arrival order: a release followed by a new press leaves the key held.
    private readonly List<(Key Key, bool Down)> _pending = new();

    /// <summary>Time since the player last did anything (keys here, pointers through the UI).</summary>
    public QuietClock Quiet { get; } = new();

    /// <summary>The window has the keyboard focus (the window backend keeps it up to date; headless it stays true).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>Queues a key press for the next frame (from the window backend or a test).</summary>
    public void PressKey(Key key) => _pending.Add((key, true));

    public void ReleaseKey(Key key) => _pending.Add((key, false));

    private readonly System.Text.StringBuilder _typedPending = new();
    private string _typed = "";

    /// <summary>The characters typed in this frame (letters as the keyboard layout makes them), in order.</summary>
    public string TypedText => _typed;

    /// <summary>Queues typed characters for the next frame (from the window backend or a test).</summary>
    public void TypeText(string text) => _typedPending.Append(text);

    /// <summary>Moves queued key events into the frame; called at the start of the input phase.</summary>
    public void BeginFrame()
    {
        _typed = _typedPending.ToString();
        _typedPending.Clear();
        if (_pending.Count > 0 || _typed.Length > 0) Quiet.NoteInput();
        foreach (var (key, down) in _pending)
        {
            if (!down)
            {
                _held.Remove(key);
                continue;
            }
            _down.Add(key);
            _held.Add(key);
        }
        _pending.Clear();
    }

    internal void EndFrame()
    {
        _down.Clear();
        _typed = "";
    }
}
