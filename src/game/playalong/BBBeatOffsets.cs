namespace Bumbalo.Game.Playalong;

/// <summary>
/// The world's latency as calibration measured it, in seconds: the round trip from a sample
/// leaving the game to its sound reaching the microphone, and the output latency, how late the
/// child hears what the game plays, and a drum kit's own delay from the stroke to its message.
/// </summary>
public readonly record struct BBBeatOffsets(float itsRoundTrip, float itsOutputLatency, float itsKitLatency = 0f)
{
    public static readonly BBBeatOffsets None = new(0f, 0f);

    /// <summary>Seconds a beat of this source reaches the game after the moment it belongs to.</summary>
    public float GetCompensation(eBeatSource theSource) => theSource switch
    {
        // What went out came back through the microphone.
        eBeatSource.eMicrophone => itsRoundTrip,
        // The child played to what they heard; the kit's message came its own delay later.
        eBeatSource.eDrumKit => itsOutputLatency + itsKitLatency,
        // The child played to what they heard; the tap itself reaches the game at once.
        _ => itsOutputLatency,
    };
}
