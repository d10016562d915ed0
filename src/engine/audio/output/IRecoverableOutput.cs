namespace Bumbalo.Engine.Audio.Output;

/// <summary>
/// A device that may only have been held up when it stopped (an overloaded sound server): after
/// the audio system has moved the mixer to the silent stand-in, it waits on the side and says
/// when it calls steadily again, so the sound can come back without the clock missing a beat.
/// </summary>
public interface IRecoverableOutput : IAudioOutput
{
    /// <summary>Stops taking sound from the mixer (it plays silence) but keeps listening to the device.</summary>
    void StandBy();

    /// <summary>Standing by, and the device has called steadily again for about a second.</summary>
    bool IsBack { get; }

    /// <summary>Takes sound from the mixer again; the stand-in must have stopped first.</summary>
    void Resume();
}
