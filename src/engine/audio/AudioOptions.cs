using Bumbalo.Engine.Resources;

namespace Bumbalo.Engine.Audio;

/// <summary>How the audio system is put together at start-up.</summary>
public sealed class AudioOptions
{
    /// <summary>
    /// No devices: a headless output and (without a file) a headless microphone, both moving
    /// with the scene's frame time, so a headless run gives the same result every time.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Headless: how late what is mixed would be heard, as a device reports its latency (tests).</summary>
    public double HeadlessOutputLatency { get; init; }

    /// <summary>A WAV or Ogg file the microphone hears instead of a device (--mic-file).</summary>
    public string? MicrophoneFile { get; init; }

    /// <summary>The device's frames per second; clips of other rates are converted while they play.</summary>
    public int SampleRate { get; init; } = 48000;

    /// <summary>Where <see cref="AudioSystem.LoadSound"/> finds packaged sounds.</summary>
    public ResourceLoader? Sounds { get; init; }
}
