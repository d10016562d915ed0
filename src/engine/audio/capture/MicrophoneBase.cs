using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// What all microphones share: checking a start, making the capture clip, one session per
/// device. A subclass lists its devices and starts and stops the writer of a session.
/// </summary>
public abstract class MicrophoneBase : IMicrophone
{
    /// <summary>Longest capture clip (a 300-second game capture at 48 kHz is 14.4 M samples).</summary>
    public const int MaxLengthSeconds = 3600;

    private readonly Dictionary<string, CaptureSession> _sessions = new();

    // The capture clip of each device, made once for its length and rate and used again by every
    // later capture: a new one of several minutes is tens of megabytes allocated when a run starts.
    private readonly Dictionary<string, AudioClip> _clips = new();

    public abstract IReadOnlyList<string> Devices { get; }

    public virtual void GetDeviceCaps(string? device, out int minRate, out int maxRate)
    {
        minRate = 0;
        maxRate = 0;
    }

    public ICaptureProcessing? Processing { get; set; }

    public AudioClip? Start(string? device, bool loop, int lengthSeconds, int sampleRate, bool raw = false)
    {
        string? name = Resolve(device);
        if (name == null)
        {
            Log.Warning(device == null ? "no microphone to capture from" : $"microphone '{device}' not found");
            return null;
        }
        if (lengthSeconds < 1 || lengthSeconds > MaxLengthSeconds || sampleRate < 1 || (long)lengthSeconds * sampleRate > Array.MaxLength)
        {
            Log.Error($"microphone '{name}': cannot capture {lengthSeconds} s at {sampleRate} Hz");
            return null;
        }
        sampleRate = FitRate(name, sampleRate);
        End(name);
        var clip = ClipFor(name, lengthSeconds * sampleRate, sampleRate);
        var session = new CaptureSession(name, clip, loop) { ArrivalsFollowRealTime = ArrivalsFollowRealTime };
        clip.Feed = session;
        session.SetProcessor(Processing?.Create(session, raw), raw);
        if (!BeginCapture(session))
        {
            session.End();
            return null;
        }
        _sessions[name] = session;
        return clip;
    }

    public bool IsRecording(string? device) => GetSession(device)?.IsRecording ?? false;

    public int GetPosition(string? device)
    {
        var session = GetSession(device);
        return session is { IsRecording: true } ? session.WritePosition : 0;
    }

    public void End(string? device)
    {
        string? name = device ?? FirstSessionDevice();
        if (name == null || !_sessions.Remove(name, out var session)) return;
        session.End();
        EndCapture(session);
    }

    public CaptureSession? GetSession(string? device)
    {
        string? name = device ?? FirstSessionDevice();
        return name != null && _sessions.TryGetValue(name, out var session) ? session : null;
    }

    public virtual void Dispose()
    {
        foreach (var name in _sessions.Keys.ToArray()) End(name);
        GC.SuppressFinalize(this);
    }

    private AudioClip ClipFor(string device, int samples, int sampleRate)
    {
        if (_clips.TryGetValue(device, out var clip) && clip.LengthSamples == samples && clip.SampleRate == sampleRate) return clip;
        clip = AudioClip.Create($"Microphone {device}", samples, 1, sampleRate);
        _clips[device] = clip;
        return clip;
    }

    /// <summary>Whether samples arrive as real time brings them (a device, or a stand-in on a thread of its own).</summary>
    protected virtual bool ArrivalsFollowRealTime => true;

    /// <summary>Starts the writer of a new session; false (logged) when the device cannot capture.</summary>
    protected abstract bool BeginCapture(CaptureSession session);

    /// <summary>Stops the writer of a session that was ended.</summary>
    protected abstract void EndCapture(CaptureSession session);

    private string? Resolve(string? device)
    {
        var devices = Devices;
        if (device == null) return devices.Count > 0 ? devices[0] : null;
        return devices.Contains(device) ? device : null;
    }

    // Null names the default device, which is the first of the list.
    private string? FirstSessionDevice()
    {
        var devices = Devices;
        return devices.Count > 0 ? devices[0] : _sessions.Keys.FirstOrDefault();
    }

    private int FitRate(string device, int sampleRate)
    {
        GetDeviceCaps(device, out int min, out int max);
        if (min == 0 && max == 0) return sampleRate;
        int fitted = Math.Clamp(sampleRate, Math.Max(1, min), Math.Max(min, max));
        if (fitted != sampleRate) Log.Warning($"microphone '{device}' takes {min}–{max} Hz; capturing at {fitted} Hz");
        return fitted;
    }
}
