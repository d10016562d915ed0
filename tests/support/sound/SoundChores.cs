using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Tests.Support;

/// <summary>
/// Frames that do to the sound what a run does, and more often: music started and stopped,
/// effects, the volume, positions and the latest output read, the microphone started and ended
/// three times a second. What each frame's work took tells whether any of it waits on the sound
/// server (a test freezes the server meanwhile).
/// </summary>
public sealed class SoundChores
{
    private readonly Bumbalo.Engine.Scene.Scene _scene;
    private readonly AudioSystem _audio;
    private readonly string _device;
    private readonly Bumbalo.Engine.Audio.Mixing.AudioVoice _music;
    private readonly Bumbalo.Engine.Audio.Mixing.AudioVoice _effects;
    private readonly Bumbalo.Engine.Audio.Mixing.AudioVoice _listener;
    private readonly AudioClip _click;
    private readonly float[] _measured = new float[1024];
    private int _frames;

    public SoundChores(Bumbalo.Engine.Scene.Scene scene, AudioSystem audio, string device)
    {
        _scene = scene;
        _audio = audio;
        _device = device;
        int rate = audio.Mixer.SampleRate;
        _music = audio.CreateVoice("music");
        _music.Clip = ClipSynth.ClickTrack(rate, 120, 10);
        _effects = audio.CreateVoice("effects");
        _click = ClipSynth.Click(rate);
        var muted = audio.GetGroup("capture");
        muted.Mute = true;
        _listener = audio.CreateVoice("capture", muted);
    }

    /// <summary>Runs frames for a while, 60 a second; the p99 and the longest of their work, ms.</summary>
    public (double P99, double Max) Run(double seconds)
    {
        var work = new List<double>();
        long sum = 0;
        for (var running = Stopwatch.StartNew(); running.Elapsed.TotalSeconds < seconds;)
        {
            var frame = Stopwatch.StartNew();
            sum += Frame();
            work.Add(frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(Math.Max(0, 16 - (int)frame.ElapsedMilliseconds));
        }
        work.Sort();
        return (work[(int)(work.Count * 0.99)] + (sum & 0), work[^1]);
    }

    private long Frame()
    {
        _scene.RunFrame(1.0 / 60);
        int n = _frames++;
        if (n % 30 == 0) _music.Play();
        if (n % 30 == 20) _music.Stop();
        if (n % 5 == 0) _effects.PlayOneShot(_click);
        _music.Volume = 0.5f + n % 10 * 0.01f;
        if (n % 20 == 0)
        {
            _listener.Clip = _audio.Microphone.Start(_device, true, 60, _audio.Mixer.SampleRate);
            _listener.Play();
        }
        if (n % 20 == 10) _audio.Microphone.End(_device);
        _ = _audio.Microphone.Devices;
        _listener.GetOutputData(_measured, 0);
        return _music.TimeSamples + _music.StartFrame + _listener.OutputEndFrame;
    }
}
