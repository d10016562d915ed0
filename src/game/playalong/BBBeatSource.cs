namespace Bumbalo.Game.Playalong;

/// <summary>Where a beat came from; each source reaches the game through another part of the world.</summary>
public enum eBeatSource
{
    /// <summary>Heard by the microphone (a live device or a microphone file): it went out and came back.</summary>
    eMicrophone = 0,
    /// <summary>A tap or click on the screen.</summary>
    eTouch = 1,
    /// <summary>A key on the keyboard.</summary>
    eKeyboard = 2,
    /// <summary>A stroke on an electronic drum kit or pad, over MIDI.</summary>
    eDrumKit = 3,
}
