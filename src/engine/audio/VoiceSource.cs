using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Audio;

/// <summary>
/// A scene object's own voice. Every component of the object that asks for it gets the same
/// voice (the microphone component plays the capture on it, the beat detector measures it).
/// It is made on first use from the scene's audio system and leaves the mixer with the object.
/// In a scene without an audio system the voice belongs to a mixer that no device pulls: it
/// takes every call like any other voice and stays silent, so callers need no checks.
/// </summary>
public sealed class VoiceSource : Component
{
    private AudioVoice? _voice;

    public AudioVoice Voice => _voice ??= MakeVoice();

    /// <summary>The voice of an object, whose voice source is added the first time.</summary>
    public static AudioVoice Of(GameObject owner) =>
        (owner.GetComponent<VoiceSource>() ?? owner.AddComponent<VoiceSource>()).Voice;

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private AudioVoice MakeVoice()
    {
        var audio = Scene.GetService<AudioSystem>();
        if (audio != null) return audio.CreateVoice(GameObject.Name);
        Log.Warning($"'{GameObject.Name}' asked for a voice, but the scene has no audio system; it stays silent");
        return new AudioMixer().CreateVoice(GameObject.Name);
    }
}
