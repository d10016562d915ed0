/*
 * Drives a looping click track and a microphone meter from the scene's callbacks and prints both
 * on one console line. Start makes the music voice and begins recording; Update waits until
 * samples arrive, starts the microphone voice and from then on gathers the loudest level between
 * two lines. A null _audio, _music or _device marks a part that is not there, and the later
 * methods test for it. OnDestroy ends the recording and releases the voices.
 */
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Scene;

namespace Bumbalo.App;

/// <summary>The demo's one component: plays the click track, listens, prints what it sees.</summary>
public sealed class AudioDemoMeter : Component
{
    private const double PrintEverySeconds = 0.25;
    private const double BeatsPerMinute = 100;
    // How long the meter waits for the microphone's first sample before it says so.
    private const double MicrophoneWaitSeconds = 3;

    private readonly float[] _measured = new float[1024];
    private AudioSystem? _audio;
    private AudioVoice? _music;
    private AudioVoice? _microphone;
    private string? _device;
    private bool _listening;
    private double _startedAt;
    private double _nextPrint;
    // The loudest level seen since the last line: a 20 ms click is easily missed between lines.
    private double _loudestDb = double.NegativeInfinity;

    protected override void Start()
    {
        _audio = Scene.GetService<AudioSystem>();
        if (_audio == null)
        {
            Console.WriteLine("audio demo: the scene has no audio system");
            return;
        }
        _music = _audio.CreateVoice("click track", _audio.GetGroup("Music"));
        // The last argument works out as 960 / 100 = 9.6, the seconds that 16 beats take. With
        // whole beats the loop comes round without breaking the rhythm.
        _music.Clip = ClipSynth.ClickTrack(_audio.Mixer.SampleRate, BeatsPerMinute, 4 * 4 * 60 / BeatsPerMinute);
        _music.Loop = true;
        _music.Play();
        _startedAt = Time.RealtimeSinceStartup;
        StartMicrophone();
    }

    protected override void Update()
    {
        if (_audio == null || _music == null) return;
        ListenOnceCaptureFlows();
        if (_listening) _loudestDb = Math.Max(_loudestDb, MicrophoneLevelDb());
        double now = Time.RealtimeSinceStartup;
        if (now < _nextPrint) return;
        // Counted from now and not from the last due time, so a long frame is followed by one
        // line, not by a burst of late ones.
        _nextPrint = now + PrintEverySeconds;
        double beat = _music.Time * BeatsPerMinute / 60;
        Console.WriteLine($"position {_music.Time,7:0.000} s ({_music.TimeSamples,7} samples, beat {beat,5:0.0})  |  {MicrophoneText(now)}");
        _loudestDb = double.NegativeInfinity;
    }

    protected override void OnDestroy()
    {
        // Non-null only if a recording was started, because StartMicrophone clears the name on
        // failure.
        if (_device != null) _audio?.Microphone.End(_device);
        _music?.Dispose();
        _microphone?.Dispose();
    }

    private void StartMicrophone()
    {
        var microphone = _audio!.Microphone;
        if (microphone.Devices.Count == 0) return;
        _device = microphone.Devices[0];
        microphone.GetDeviceCaps(_device, out _, out int maxRate);
        // A highest rate of 0 gives nothing to ask for, so 44100 is used then.
        var clip = microphone.Start(_device, loop: true, lengthSeconds: 300, sampleRate: maxRate > 0 ? maxRate : 44100);
        if (clip == null)
        {
            _device = null;
            return;
        }
        // Played into a muted group: measured, not heard (it would echo otherwise).
        var group = _audio.GetGroup("Microphone");
        group.Mute = true;
        _microphone = _audio.CreateVoice("microphone", group);
        _microphone.Clip = clip;
        _microphone.Loop = true;
    }

    private void ListenOnceCaptureFlows()
    {
        // Starts the voice once. While the capture position is 0 there is nothing to play, and
        // MicrophoneText reports the device as starting or, after the wait, as delivering nothing.
        if (_listening || _microphone == null || _device == null) return;
        if (_audio!.Microphone.GetPosition(_device) <= 0) return;
        _microphone.Play();
        _listening = true;
    }

    private string MicrophoneText(double now)
    {
        if (_device == null) return "no microphone";
        if (!_listening)
            return now - _startedAt > MicrophoneWaitSeconds ? $"'{_device}' delivers nothing" : $"'{_device}' starting";
        double db = Math.Max(-120, _loudestDb);
        // Maps -60 to 0 dB onto 0 to 30 signs: -30 dB gives 30 / 60 * 30 = 15. The clamp also
        // keeps both string lengths below from going negative.
        int bar = (int)Math.Clamp((db + 60) / 60 * 30, 0, 30);
        return $"mic {db,6:0.0} dB [{new string('#', bar)}{new string('.', 30 - bar)}]";
    }

    /// <summary>Level of the microphone's latest 1024 samples, in dB of full scale.</summary>
    private double MicrophoneLevelDb()
    {
        _microphone!.GetOutputData(_measured, 0);
        double sum = 0;
        foreach (float s in _measured) sum += s * s;
        double rms = Math.Sqrt(sum / _measured.Length);
        // An rms of 1 gives 0 dB and 0.1 gives -20. Silence would give minus infinity, so 1e-6 and
        // below is reported as -120, the value the formula reaches there.
        return rms > 1e-6 ? 20 * Math.Log10(rms) : -120;
    }
}
