namespace Bumbalo.Engine.Audio.Capture;

/// <summary>A microphone that hears what the test feeds it, at once and exactly.</summary>
public sealed class HeadlessMicrophone : MicrophoneBase
{
    private readonly List<(string Name, int MinRate, int MaxRate)> _devices = new();
    private readonly List<string> _names = new();

    public override IReadOnlyList<string> Devices => _names;

    /// <summary>Fed in step with the output (a headless game's frames), not as real time brings the
    /// samples: their arrival times then tell nothing of the capture's clock.</summary>
    public bool FedInStep { get; init; }

    protected override bool ArrivalsFollowRealTime => !FedInStep;

    /// <summary>Adds a device; rates 0 and 0 mean any rate.</summary>
    public HeadlessMicrophone AddDevice(string name, int minRate = 0, int maxRate = 0)
    {
        _devices.Add((name, minRate, maxRate));
        _names.Add(name);
        return this;
    }

    public override void GetDeviceCaps(string? device, out int minRate, out int maxRate)
    {
        var found = _devices.FirstOrDefault(d => d.Name == (device ?? _names.FirstOrDefault()));
        minRate = found.MinRate;
        maxRate = found.MaxRate;
    }

    /// <summary>Delivers captured mono samples to a device's running capture; ignored when none runs or the device is unplugged.</summary>
    public void Feed(string? device, ReadOnlySpan<float> samples)
    {
        var session = GetSession(device);
        if (session is { IsDeviceLost: false }) session.Write(samples);
    }

    /// <summary>The device's running capture loses its device: it goes on, hearing nothing.</summary>
    public void Unplug(string? device) => GetSession(device)?.MarkDeviceLost();

    /// <summary>
    /// The device is back in its running capture; the frames it missed meanwhile (as a real
    /// device's time away) are written as silence first.
    /// </summary>
    public void PlugIn(string? device, long missedFrames = 0)
    {
        if (GetSession(device) is { IsDeviceLost: true } session) session.Rejoin(missedFrames);
    }

    protected override bool BeginCapture(CaptureSession session) => true;

    protected override void EndCapture(CaptureSession session)
    {
    }
}
