using System.Diagnostics;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// Real capture through OpenAL Soft (PulseAudio, PipeWire, ALSA or JACK underneath). Each
/// capture runs on its own thread, which opens the device, so a slow sound server never holds
/// up the game; the clip fills as the samples arrive. OpenAL converts any rate, so devices
/// report 0 and 0 (any rate). No library or no device: an empty list and nothing captured.
/// The devices are listed on a worker too (a new name is opened once there to see that it is
/// real); the list at hand is handed out meanwhile, and only the first listing, while the game starts, is waited for, briefly.
/// </summary>
public sealed class OpenAlMicrophone : MicrophoneBase
{
    // Names are asked of the sound server at most this often.
    private const double DeviceListSeconds = 2;

    private readonly OpenAlLibrary? _library;
    private readonly Dictionary<CaptureSession, OpenAlCaptureThread> _threads = new();
    // Captures that were ended and may still be closing their devices.
    private readonly List<OpenAlCaptureThread> _closing = new();
    private static readonly TimeSpan ClosingWait = TimeSpan.FromMilliseconds(100);
    // A capture that ends may still hold its device when the next one of that device begins.
    private readonly DeviceHandOver _handOver = new();
    // Whether each name OpenAL listed could really be opened.
    private readonly Dictionary<string, bool> _openable = new(StringComparer.Ordinal);
    private IReadOnlyList<string> _devices = Array.Empty<string>();
    private long _listedAt;
    private Task<List<string>>? _listing;
    // The start waits this long for the sound server's first list of microphones.
    private static readonly TimeSpan FirstListWait = TimeSpan.FromMilliseconds(250);

    private OpenAlMicrophone(OpenAlLibrary? library)
    {
        _library = library;
    }

    /// <summary>The library was found (devices may still be none).</summary>
    public bool IsAvailable => _library != null;

    /// <summary>Loads OpenAL; without it the microphone lists no devices (one logged warning).</summary>
    public static OpenAlMicrophone Open()
    {
        var library = OpenAlLibrary.TryLoad(out string? problem);
        if (library == null) Log.Warning($"no microphone: {problem}");
        var microphone = new OpenAlMicrophone(library);
        // Asked at once, while the game starts, so its first frames find the devices listed without waiting.
        _ = microphone.Devices;
        if (microphone._listing != null) Task.WaitAny([microphone._listing], FirstListWait);
        return microphone;
    }

    public override IReadOnlyList<string> Devices
    {
        get
        {
            if (_library == null) return _devices;
            TakeListing();
            if (_listing == null && (_listedAt == 0 || Stopwatch.GetElapsedTime(_listedAt).TotalSeconds > DeviceListSeconds))
            {
                // Counted from the start, so a sound server that never answers is not asked again and again.
                _listedAt = Stopwatch.GetTimestamp();
                var library = _library;
                _listing = Task.Run(() => library.CaptureDeviceNames().Where(IsOpenable).ToList());
            }
            return _devices;
        }
    }

    private void TakeListing()
    {
        if (_listing is not { IsCompleted: true } listing) return;
        _listing = null;
        if (listing.IsCompletedSuccessfully) _devices = listing.Result;
        _listedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// OpenAL lists a backend's default device even where it has no hardware behind it (ALSA on
    /// a machine without a sound card), so every new name is opened once before it is offered.
    /// </summary>
    private bool IsOpenable(string name)
    {
        if (_openable.TryGetValue(name, out bool known)) return known;
        IntPtr device = _library!.CaptureOpenDevice(name, 44100, 4410);
        bool openable = device != IntPtr.Zero;
        if (openable) _library.CaptureClose(device);
        _openable[name] = openable;
        return openable;
    }

    protected override bool BeginCapture(CaptureSession session)
    {
        if (_library == null) return false;
        // The default device is opened by no name: the sound server then picks its default
        // source itself, honouring a per-process choice such as PULSE_SOURCE.
        bool isDefault = _devices.Count > 0 && _devices[0] == session.Device;
        _threads[session] = new OpenAlCaptureThread(_library, session, isDefault ? null : session.Device, _handOver.Take(session.Device));
        return true;
    }

    protected override void EndCapture(CaptureSession session)
    {
        if (!_threads.Remove(session, out var thread)) return;
        thread.Stop();
        _closing.RemoveAll(closing => closing.Join(TimeSpan.Zero));
        _closing.Add(thread);
    }

    /// <summary>Ends every capture; the devices get a moment, together, to close before the game leaves.</summary>
    public override void Dispose()
    {
        base.Dispose();
        var until = Stopwatch.GetTimestamp() + (long)(ClosingWait.TotalSeconds * Stopwatch.Frequency);
        foreach (var thread in _closing)
            thread.Join(TimeSpan.FromSeconds(Math.Max(0, (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency)));
        _closing.Clear();
    }
}
