using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Plays single clicks on the object's own voice: high and low metronome clicks and the
/// calibration click. Every click cuts the one before, so clicks that become due together
/// leave only the last one heard.
/// </summary>
public sealed class BBMetronom : ORCObject
{
    public AudioClip? itsCalibrationClip;
    public AudioClip? itsAudioClipHigh;
    public AudioClip? itsAudioClipLow;

    /// <summary>The object's own voice, taken when the component starts.</summary>
    public AudioVoice? itsAudioSource;

    protected override void Start() => itsAudioSource ??= VoiceSource.Of(GameObject);

    /// <summary>A high (first beat of a measure) or low click.</summary>
    public void PlaySample(bool thePlayHigh) => Play(thePlayHigh ? itsAudioClipHigh : itsAudioClipLow);

    public void PlayCalibration() => Play(itsCalibrationClip);

    /// <summary>Mixer output frame that carried the first sample of the latest click; -1 before it sounded.</summary>
    public long GetLastClickOutputFrame() => itsAudioSource?.StartFrame ?? -1;

    /// <summary>
    /// Frame-clock time (seconds) at which the latest click's first sample was mixed, the scale of
    /// <see cref="BeatDetection.GetLastBeatOnsetTime"/>; -1 before it sounded or without sound.
    /// </summary>
    public double GetLastClickTime()
    {
        long aFrame = GetLastClickOutputFrame();
        var aAudio = Scene.GetService<AudioSystem>();
        return aFrame < 0 || aAudio == null ? -1 : aAudio.FrameClockTimeOf(aFrame);
    }

    private void Play(AudioClip? theClip)
    {
        var aVoice = itsAudioSource ??= VoiceSource.Of(GameObject);
        if (aVoice.IsSounding) aVoice.Stop();
        aVoice.Loop = false;
        aVoice.Clip = theClip;
        aVoice.Play();
    }
}
