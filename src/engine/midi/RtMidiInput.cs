using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Midi;

/// <summary>
/// The computer's MIDI inputs through RtMidi: the ALSA sequencer on a desktop, or a JACK server
/// where one runs. A scanning thread lists the inputs every second, so kits plugged in or out are
/// noticed; each open input has its own RtMidi device whose callback runs on the MIDI system's
/// thread, reads the clock there and parses the bytes into the stroke queue.
/// </summary>
public sealed unsafe class RtMidiInput : MidiInputBase
{
    private const uint RtMidiQueueLimit = 100;
    private const string AlsaSequencer = "/dev/snd/seq";

    private readonly IClock _clock;
    private readonly string _clientName;
    private readonly Dictionary<string, Connection> _connections = new();
    private readonly Lock _devices = new();
    private readonly PacedWorker? _scanner;
    private RtMidiLibrary.Wrapper* _lister;
    private int _api;
    private string _problem = "";
    private bool _disposed;
    private readonly bool _libraryMissing;

    /// <param name="clock">The clock strokes are timed on (the one the game maps onto its sound).</param>
    /// <param name="scanInterval">How often the inputs are listed (plugging in and out is noticed at that pace).</param>
    public RtMidiInput(IClock clock, string clientName = "Bumbalo", TimeSpan? scanInterval = null)
    {
        _clock = clock;
        _clientName = clientName;
        if (!RtMidiLibrary.TryLoad(out _problem))
        {
            _libraryMissing = true;
            Log.Warning("MIDI: " + _problem + "; the drum kit mode is off");
            return;
        }
        Scan();
        if (_lister == null) Log.Warning("MIDI: " + _problem + "; a kit is looked for every second");
        _scanner = new PacedWorker("midi-scan", scanInterval ?? TimeSpan.FromSeconds(1), Scan);
    }

    public override MidiProblem Problem
    {
        get
        {
            lock (_devices) return _lister != null ? MidiProblem.None : _libraryMissing ? MidiProblem.NoLibrary : MidiProblem.NoSystem;
        }
    }

    public override string UnavailableReason
    {
        get
        {
            lock (_devices) return _lister != null ? "" : _problem;
        }
    }

    /// <summary>The MIDI system in use: "ALSA", "JACK", or "" when none answers.</summary>
    public string SystemName
    {
        get
        {
            lock (_devices) return _lister == null ? "" : _api == RtMidiLibrary.ApiAlsa ? "ALSA" : "JACK";
        }
    }

    public override void Dispose()
    {
        _scanner?.Dispose();
        base.Dispose();
        lock (_devices)
        {
            _disposed = true;
            if (_lister != null) RtMidiLibrary.rtmidi_in_free(_lister);
            _lister = null;
        }
    }

    private void Scan()
    {
        string[] ports;
        lock (_devices)
        {
            if (_disposed) return;
            if (_lister != null && _api == RtMidiLibrary.ApiJack && !JackServer.IsRunning()) ports = LoseJack();
            else if (_lister == null && !TryCreateLister()) return;
            else ports = ListPorts();
        }
        SetPorts(ports);
    }

    // A JACK client of a server that has gone keeps answering with what it last knew: its kits are
    // gone with the server, and a new server is looked for as at the start.
    private string[] LoseJack()
    {
        Log.Warning("MIDI: the JACK server has gone; its kits with it");
        RtMidiLibrary.rtmidi_in_free(_lister);
        _lister = null;
        _problem = "the JACK server has gone";
        return [];
    }

    // ALSA first (a desktop's own MIDI); JACK only where its server runs, as a JACK device asked
    // without a server complains on every listing.
    private bool TryCreateLister()
    {
        // Without its device the ALSA library would only print its failure every second.
        string? alsa = File.Exists(AlsaSequencer) ? TryCreate(RtMidiLibrary.ApiAlsa, out _lister) : AlsaSequencer + " does not exist";
        if (_lister != null)
        {
            _api = RtMidiLibrary.ApiAlsa;
            Log.Info("MIDI: the ALSA sequencer answers");
            return true;
        }
        if (!JackServer.IsRunning())
        {
            _problem = "no MIDI system answers (no ALSA sequencer: " + alsa + "; no JACK server)";
            return false;
        }
        string? jack = TryCreate(RtMidiLibrary.ApiJack, out _lister);
        if (_lister == null)
        {
            _problem = "no MIDI system answers (ALSA: " + alsa + "; JACK: " + jack + ")";
            return false;
        }
        _api = RtMidiLibrary.ApiJack;
        Log.Info("MIDI: the JACK server answers");
        return true;
    }

    private string? TryCreate(int api, out RtMidiLibrary.Wrapper* device)
    {
        device = RtMidiLibrary.rtmidi_in_create(api, _clientName, RtMidiQueueLimit);
        string? error = RtMidiLibrary.Error(device);
        if (error == null) return null;
        if (device != null) RtMidiLibrary.rtmidi_in_free(device);
        device = null;
        return error;
    }

    private string[] ListPorts()
    {
        uint count = RtMidiLibrary.rtmidi_get_port_count(_lister);
        if (RtMidiLibrary.Error(_lister) != null) return [];
        var names = new List<string>();
        for (uint i = 0; i < count && i < 256; i++)
        {
            string? name = RtMidiLibrary.PortName(_lister, i);
            // The game's own ports (a sender in the same process, a through port it made) are no kit.
            if (name != null && !name.StartsWith(_clientName + ":", StringComparison.Ordinal) && !names.Contains(name)) names.Add(name);
        }
        return names.ToArray();
    }

    protected override bool Connect(string port)
    {
        lock (_devices)
        {
            if (_lister == null || _disposed) return false;
            uint number = NumberOf(port);
            if (number == uint.MaxValue) return false;
            string? error = TryCreate(_api, out var device);
            if (device == null)
            {
                Log.Warning($"MIDI input '{port}' cannot be opened: {error}");
                return false;
            }
            var connection = new Connection(_clock, Queue, device);
            RtMidiLibrary.rtmidi_in_ignore_types(device, true, true, true);
            RtMidiLibrary.rtmidi_in_set_callback(device, &OnMessage, GCHandle.ToIntPtr(connection.Handle));
            RtMidiLibrary.rtmidi_open_port(device, number, "in");
            error = RtMidiLibrary.Error(device);
            if (error != null)
            {
                Log.Warning($"MIDI input '{port}' cannot be opened: {error}");
                connection.Dispose();
                return false;
            }
            _connections[port] = connection;
            return true;
        }
    }

    private uint NumberOf(string port)
    {
        uint count = RtMidiLibrary.rtmidi_get_port_count(_lister);
        for (uint i = 0; i < count && i < 256; i++)
            if (RtMidiLibrary.PortName(_lister, i) == port) return i;
        return uint.MaxValue;
    }

    protected override void Disconnect(string port)
    {
        lock (_devices)
        {
            if (_connections.Remove(port, out var connection)) connection.Dispose();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(double deltaTime, byte* message, nuint size, IntPtr userData)
    {
        try
        {
            if (userData == IntPtr.Zero || message == null || size == 0) return;
            if (GCHandle.FromIntPtr(userData).Target is Connection connection) connection.Take(new ReadOnlySpan<byte>(message, (int)Math.Min(size, 65536)));
        }
        catch (Exception e)
        {
            // Nothing may fly back into the MIDI system's thread.
            Log.Error("MIDI input: a message could not be read: " + e.Message);
        }
    }

    /// <summary>One open input: its RtMidi device, its parser, and the handle its callback finds it by.</summary>
    private sealed class Connection : IDisposable
    {
        private readonly IClock _clock;
        private readonly MidiStrokeQueue _queue;
        private readonly MidiMessageParser _parser = new();
        private RtMidiLibrary.Wrapper* _device;

        public Connection(IClock clock, MidiStrokeQueue queue, RtMidiLibrary.Wrapper* device)
        {
            _clock = clock;
            _queue = queue;
            _device = device;
            Handle = GCHandle.Alloc(this);
        }

        public readonly GCHandle Handle;

        public void Take(ReadOnlySpan<byte> bytes)
        {
            double now = _clock.Seconds;
            _parser.Feed(bytes, now, _queue);
        }

        public void Dispose()
        {
            if (_device == null) return;
            RtMidiLibrary.rtmidi_in_cancel_callback(_device);
            RtMidiLibrary.rtmidi_close_port(_device);
            RtMidiLibrary.rtmidi_in_free(_device);
            _device = null;
            Handle.Free();
        }
    }
}
