namespace Bumbalo.Engine.Midi;

/// <summary>
/// MIDI inputs that exist only in the program: tests plug them in and out and send bytes into
/// them at the times they choose. Without any, it is the MIDI of a machine with no kit.
/// </summary>
public sealed class HeadlessMidiInput : MidiInputBase
{
    private readonly List<string> _plugged = new();
    private readonly Dictionary<string, MidiMessageParser> _connected = new();

    private readonly MidiProblem _problem;
    private readonly string _reason;

    /// <param name="problem">A stand-in for a machine without MIDI: it never has an input.</param>
    public HeadlessMidiInput(int capacity = MidiStrokeQueue.DefaultCapacity, MidiProblem problem = MidiProblem.None, string reason = "")
        : base(capacity)
    {
        _problem = problem;
        _reason = reason;
        SetPorts(_plugged);
    }

    public override MidiProblem Problem => _problem;
    public override string UnavailableReason => _reason;

    public void PlugIn(string port)
    {
        if (_plugged.Contains(port) || _problem != MidiProblem.None) return;
        _plugged.Add(port);
        SetPorts(_plugged);
    }

    public void Unplug(string port)
    {
        if (_plugged.Remove(port)) SetPorts(_plugged);
    }

    /// <summary>Bytes arriving on a port at a time (seconds on the input's clock); heard only while the port is open.</summary>
    public void Send(string port, ReadOnlySpan<byte> bytes, double time)
    {
        if (_connected.TryGetValue(port, out var parser)) parser.Feed(bytes, time, Queue);
    }

    protected override bool Connect(string port)
    {
        _connected[port] = new MidiMessageParser();
        return true;
    }

    protected override void Disconnect(string port) => _connected.Remove(port);
}
