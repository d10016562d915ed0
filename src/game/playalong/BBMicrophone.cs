using System.Collections;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Routines;
using Bumbalo.Game.Core;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Opens the microphone and plays what it hears on the object's own voice, so the beat detector
/// beside it can measure it. The voice goes to a muted mixer group: the child never hears its
/// own drumming echoed, and the detector still measures the voice. In touch mode a normal start
/// and stop do nothing; a calibration start always captures.
/// A normal capture has the game's own sound taken out (echo cancellation), so the game never
/// judges its backing track or clicks as the child's beats. A calibration capture is raw, since
/// calibration listens for the game's own clicks, and the canceller learns the room from it; with
/// the headphones setting on every capture is raw and the canceller is off (there is no echo to learn).
/// </summary>
public sealed class BBMicrophone : ORCObject
{
    public const string itsCategory = "BBMicrophone";

    /// <summary>Length of the looping capture clip, seconds.</summary>
    public const int itsCaptureSeconds = 300;

    /// <summary>Seconds of this microphone's capture clip: the game's length unless a tool needs less.</summary>
    public int itsCaptureLengthSeconds = itsCaptureSeconds;

    /// <summary>The rate used when a device takes any rate (reports 0).</summary>
    public const int itsDefaultSampleRate = 44100;

    /// <summary>Output group of the playback voice (muted by the scene).</summary>
    public MixerGroup? itsAudiomixer;

    /// <summary>Name of the capture device in use.</summary>
    public string itsSelectedMicrophoneName = "";

    /// <summary>The object's own voice; it plays the capture.</summary>
    public AudioVoice? itsAudioSource;

    public bool itsIsRecording;
    public bool itsIsCalibration;

    /// <summary>In drum-kit mode the kit is the beat input: a start listens to it instead of capturing.</summary>
    public BBDrumKit? itsDrumKit;

    /// <summary>Seconds the start waits for the first captured sample before it gives up on the voice.</summary>
    public float itsFirstSampleTimeout = 2f;

    private IMicrophone? itsDevices;
    private EchoCancellation? itsEchoCancellation;
    private Routine? itsWaitForFirstSample;

    public override void ORCAwake()
    {
        itsAudioSource = VoiceSource.Of(GameObject);
        var aAudio = Scene.GetService<AudioSystem>();
        itsDevices = aAudio?.Microphone;
        itsEchoCancellation = aAudio?.EchoCancellation;
        if (itsAudiomixer == null && aAudio != null)
        {
            itsAudiomixer = aAudio.GetGroup(itsCategory);
            itsAudiomixer.Mute = true;
        }
    }

    // One capture opened and closed at once, so the first real start finds the device warmed up.
    protected override void Start()
    {
        BBGlobals.SubscribeSettingsChanged(HandleEventSettingsChanged);
        StopRecording();
        StartRecording(false);
        StopRecording();
    }

    public void StartRecording(bool theIsCalibration)
    {
        itsIsCalibration = theIsCalibration;
        if (BBGlobals.IsDrumKitMode())
        {
            itsDrumKit?.Hold(this);
            return;
        }
        if (IsTouchMode() && !theIsCalibration) return;
        ORCDebug.LogInfo("StartRecording", itsCategory);
        var aDevices = itsDevices?.Devices;
        if (itsDevices != null && aDevices is { Count: > 0 }) StartCapture(itsDevices, aDevices[0]);
        itsIsRecording = true;
    }

    public void StopRecording()
    {
        // Released in every mode: the mode may have changed since the start.
        itsDrumKit?.Release(this);
        if (BBGlobals.IsDrumKitMode() && !itsIsRecording) return;
        if (IsTouchMode() && !itsIsCalibration) return;
        ORCDebug.LogInfo("StopRecording", itsCategory);
        if (itsWaitForFirstSample != null)
        {
            StopRoutine(itsWaitForFirstSample);
            itsWaitForFirstSample = null;
        }
        if (itsDevices == null || !itsDevices.IsRecording(itsSelectedMicrophoneName)) return;
        itsDevices.End(itsSelectedMicrophoneName);
        // Where the capture had to be moved against the output, a beat heard there may be misplaced.
        if (itsAudioSource?.CaptureKeeping is { IsEmpty: false } aKeeping) Log.Info("microphone playback: " + aKeeping);
        itsAudioSource?.Stop();
        itsIsRecording = false;
    }

    public override void ORCDestroy() => BBGlobals.UnsubscribeSettingsChanged(HandleEventSettingsChanged);

    public bool GetIsRecording() => itsIsRecording;

    /// <summary>The capture device in use, or the one the next start takes; null without any.</summary>
    public string? GetDeviceName()
    {
        if (itsSelectedMicrophoneName.Length > 0) return itsSelectedMicrophoneName;
        return itsDevices?.Devices is { Count: > 0 } aDevices ? aDevices[0] : null;
    }

    // The detector beside the microphone hears with the sensitivity stored for the device.
    private void ApplyGain()
    {
        string? aDevice = GetDeviceName();
        if (aDevice != null) GameObject.GetComponent<BeatDetection>()?.SetGainDb(BBInputGain.GetDb(aDevice));
    }

    private void HandleEventSettingsChanged(object? theObject, BBSetting theSetting)
    {
        if (theSetting == BBSetting.InputGain) ApplyGain();
    }

    /// <summary>The capture runs but its device has gone away (unplugged, or the sound server went down).</summary>
    public bool IsDeviceLost() => itsIsRecording && itsDevices?.GetSession(itsSelectedMicrophoneName) is { IsDeviceLost: true };

    private static bool IsTouchMode() => BBGlobals.GetSettingInput() == 1;

    private void StartCapture(IMicrophone theDevices, string theDevice)
    {
        itsSelectedMicrophoneName = theDevice;
        ApplyGain();
        theDevices.GetDeviceCaps(theDevice, out _, out int aMaxRate);
        int aRate = aMaxRate == 0 ? itsDefaultSampleRate : aMaxRate;
        bool aHeadphones = BBGlobals.GetSetting(BBSetting.Headphones, false);
        if (itsEchoCancellation != null) itsEchoCancellation.Enabled = !aHeadphones;
        bool aRaw = itsIsCalibration || aHeadphones;
        AudioClip? aClip = theDevices.Start(theDevice, true, itsCaptureLengthSeconds, aRate, aRaw);
        if (aClip == null || itsAudioSource == null) return;
        itsAudioSource.Clip = aClip;
        itsAudioSource.Loop = true;
        if (itsAudiomixer != null) itsAudioSource.Group = itsAudiomixer;
        if (itsWaitForFirstSample != null) StopRoutine(itsWaitForFirstSample);
        itsWaitForFirstSample = null;
        if (theDevices.IsRecording(theDevice)) itsWaitForFirstSample = StartRoutine(PlayWhenCaptureFlows(theDevices, theDevice));
        else itsAudioSource.Play();
    }

    // The device may take seconds to deliver its first sample; the game never waits for it.
    private IEnumerator PlayWhenCaptureFlows(IMicrophone theDevices, string theDevice)
    {
        double aGiveUpAt = Time.RealtimeSinceStartup + itsFirstSampleTimeout;
        while (theDevices.GetPosition(theDevice) <= 0)
        {
            if (Time.RealtimeSinceStartup >= aGiveUpAt || !theDevices.IsRecording(theDevice))
            {
                Log.Warning("microphone '" + theDevice + "' delivered nothing within " + itsFirstSampleTimeout + " s; the game goes on without it");
                itsWaitForFirstSample = null;
                yield break;
            }
            yield return null;
        }
        itsWaitForFirstSample = null;
        itsAudioSource?.Play();
    }
}
