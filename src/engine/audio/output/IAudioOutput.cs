using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Audio.Output;

/// <summary>Where the mixer's output goes, and the pace at which it is asked for.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    int SampleRate { get; }

    int Channels { get; }

    /// <summary>A real device (through a sound server or hardware), not a stand-in.</summary>
    bool IsDevice { get; }

    /// <summary>
    /// The device stopped asking for sound (it was unplugged or its server went away). The audio
    /// system then hands the mixer to a silent output so the clock goes on. Asked by the main
    /// thread once a frame (a long gap between two asks means the whole program stood still).
    /// </summary>
    bool HasFailed { get; }

    /// <summary>Seconds since the device last asked for sound (what a fallback has to make up).</summary>
    double SecondsSinceLastRender { get; }

    /// <summary>
    /// Seconds from the mixer handing a block over until the device plays it, as far as this
    /// output can tell (what it knows it holds in front of the device); 0 when it cannot tell.
    /// What the sound server and the loudspeaker add beyond it is not in it.
    /// </summary>
    double LatencySeconds => 0;

    /// <summary>Starts pulling from the mixer.</summary>
    void Start(AudioMixer mixer);
}
