using System.Diagnostics;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// Real capture through OpenAL Soft (PulseAudio, PipeWire, ALSA or JACK underneath). Each
/// capture runs on its own thread, which opens the device, so a slow sound server never holds
/// up the game; the clip fills as the samples arrive. OpenAL converts any rate, so devices
/// report 0 and 0 (any rate). No library or no device: an empty list and nothing captured.
/// Only listing the devices (once per new device name) opens them on the calling thread.
/// </summary>
public sealed class OpenAlMicrophone : MicrophoneBase
{
    // Names are asked of the sound server at most this often.
    private const double DeviceListSeconds = 2;

    private readonly OpenAlLibrary? _library;
    private readonly Dictionary<CaptureSession, OpenAlCaptureThread> _threads = new();
    // A capture that ends may still hold its device when the next one of that device begins.
    private readonly DeviceHandOver _handOver = new();
    // Whether each name OpenAL listed could really be opened.
    private readonly Dictionary<string, bool> _openable = new(StringComparer.Ordinal);
    private IReadOnlyList<string> _devices = Array.Empty<string>();
    private long _listedAt;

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
        return new OpenAlMicrophone(library);
    }

    public override IReadOnlyList<string> Devices
    {
        get
        {
            if (_library == null) return _devices;
            if (_listedAt == 0 || Stopwatch.GetElapsedTime(_listedAt).TotalSeconds > DeviceListSeconds)
            {
                _devices = _library.CaptureDeviceNames().Where(IsOpenable).ToList();
                _listedAt = Stopwatch.GetTimestamp();
            }
            return _devices;
        }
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
        if (_threads.Remove(session, out var thread)) thread.Dispose();
    }
}
