using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Midi;

/// <summary>
/// What every MIDI input shares: the stroke queue, which inputs are there and which are open,
/// and the one log line for each input plugged in or out.
/// </summary>
public abstract class MidiInputBase : IMidiInput
{
    private readonly Lock _lock = new();
    private readonly List<string> _ports = new();
    private readonly List<string> _open = new();
    private bool _listed;
    // Opening, closing and a new list of inputs (from a scanning thread) take turns.
    private readonly Lock _changes = new();

    protected MidiInputBase(int capacity = MidiStrokeQueue.DefaultCapacity) => Queue = new MidiStrokeQueue(capacity);

    protected MidiStrokeQueue Queue { get; }

    public bool IsAvailable => Problem == MidiProblem.None;
    public virtual string UnavailableReason => "";
    public virtual MidiProblem Problem => MidiProblem.None;

    public IReadOnlyList<string> Ports
    {
        get
        {
            lock (_lock) return _ports.ToArray();
        }
    }

    public IReadOnlyList<string> OpenPorts
    {
        get
        {
            lock (_lock) return _open.ToArray();
        }
    }

    public int OpenPortCount
    {
        get
        {
            lock (_lock) return _open.Count;
        }
    }

    /// <summary>The input asked for: a port's name, or null for all.</summary>
    protected string? Wanted { get; private set; }

    public bool IsOpen { get; private set; }

    public long Dropped => Queue.Dropped;

    public void Open(string? port)
    {
        lock (_changes)
        {
            CloseAll();
            Wanted = port;
            IsOpen = true;
            foreach (var name in Ports)
                if (Wants(name)) OpenOne(name);
        }
        var open = OpenPorts;
        if (open.Count > 0) Log.Info("MIDI: the game listens to " + string.Join(", ", open.Select(p => "'" + p + "'")));
        if (port != null && !Ports.Contains(port)) Log.Info($"MIDI input '{port}' is not plugged in; it is opened when it is");
    }

    public void Close()
    {
        lock (_changes) CloseAll();
    }

    private void CloseAll()
    {
        IsOpen = false;
        foreach (var name in OpenPorts) CloseOne(name);
        Queue.Clear();
    }

    public bool TryRead(out MidiStroke stroke) => Queue.TryTake(out stroke);

    public virtual void Pump()
    {
    }

    public virtual void Dispose() => Close();

    protected bool Wants(string port) => IsOpen && (Wanted == null || Wanted == port);

    /// <summary>Takes the list of inputs there are now: new ones and gone ones are logged, and opened or closed.</summary>
    protected void SetPorts(IReadOnlyList<string> now)
    {
        lock (_changes) TakePorts(now);
    }

    private void TakePorts(IReadOnlyList<string> now)
    {
        string[] added, removed;
        bool first = !_listed;
        _listed = true;
        lock (_lock)
        {
            added = now.Where(p => !_ports.Contains(p)).ToArray();
            removed = _ports.Where(p => !now.Contains(p)).ToArray();
            _ports.Clear();
            _ports.AddRange(now);
        }
        if (first)
        {
            Log.Info(now.Count == 0 ? "MIDI: no input plugged in" : "MIDI inputs: " + string.Join(", ", now.Select(p => "'" + p + "'")));
            added = [];
            foreach (var port in now)
                if (Wants(port)) OpenOne(port);
        }
        foreach (var port in removed)
        {
            Log.Info($"MIDI input '{port}' was unplugged");
            if (OpenPorts.Contains(port)) CloseOne(port);
        }
        foreach (var port in added)
        {
            bool heard = Wants(port) && OpenOne(port);
            Log.Info($"MIDI input '{port}' was plugged in" + (heard ? "; the game listens to it" : ""));
        }
    }

    private bool OpenOne(string port)
    {
        if (!Connect(port)) return false;
        lock (_lock) _open.Add(port);
        return true;
    }

    private void CloseOne(string port)
    {
        Disconnect(port);
        lock (_lock) _open.Remove(port);
    }

    /// <summary>Starts delivering the port's strokes into <see cref="Queue"/>; false (logged) when it cannot.</summary>
    protected abstract bool Connect(string port);

    protected abstract void Disconnect(string port);
}
