namespace Bumbalo.Game.Widgets;

/// <summary>
/// Who plays the button click. The screens find it through the registry when they start; until the
/// audio player is in the scene there is none, and buttons click silently.
/// </summary>
public interface IBBButtonSound
{
    void PlayButtonSound();
}
