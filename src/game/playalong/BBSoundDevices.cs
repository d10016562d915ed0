using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Whether the computer has the sound devices a way of playing needs, asked when it matters (a
/// device may come or go while the game runs). Without a microphone the child plays by tapping
/// or by keys whatever the input setting says: nothing else could be heard.
/// </summary>
public static class BBSoundDevices
{
    /// <summary>A capture device is there to hear the drum.</summary>
    public static bool HasMicrophone(Engine.Scene.Scene theScene) =>
        theScene.GetService<AudioSystem>()?.Microphone.Devices.Count > 0;

    /// <summary>A real output plays the music and clicks (not the silent stand-in used without one).</summary>
    public static bool HasOutput(Engine.Scene.Scene theScene) =>
        theScene.GetService<AudioSystem>() is { } aAudio && aAudio.Output is not SilentAudioOutput;

    /// <summary>Taps and keys are the beats: the setting says touch, or no microphone could hear them (a drum kit's strokes are its own).</summary>
    public static bool IsTapInput(Engine.Scene.Scene theScene) =>
        BBGlobals.GetSettingInput() == BBGlobals.itsInputTouch || (BBGlobals.GetSettingInput() == BBGlobals.itsInputMicrophone && !HasMicrophone(theScene));
}
