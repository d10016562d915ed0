namespace Bumbalo.Engine.Audio.Capture;

/// <summary>A microphone that hears what the test feeds it, at once and exactly.</summary>
public sealed class HeadlessMicrophone : MicrophoneBase
{
    private readonly List<(string Name, int MinRate, int MaxRate)> _devices = new();
    private readonly List<string> _names = new();

    public override IReadOnlyList<string> Devices => _names;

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

    /// <summary>Delivers captured mono samples to a device's running capture; ignored when none runs.</summary>
    public void Feed(string? device, ReadOnlySpan<float> samples) => GetSession(device)?.Write(samples);

    protected override bool BeginCapture(CaptureSession session) => true;

    protected override void EndCapture(CaptureSession session)
    {
    }
}
