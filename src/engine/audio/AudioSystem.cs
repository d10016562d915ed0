using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Audio;

/// <summary>
/// The scene's sound: one mixer with its groups and voices, the output device that pulls from
/// it, and the microphone. Game components find it with Scene.GetService&lt;AudioSystem&gt;().
///
/// Clocks: the master clock of a piece is its voice's play position, which only the output
/// device moves (a real device from its own thread, the silent stand-in in real time, the
/// headless output with the frame time). The frame clock never drives audio. At the start of
/// every frame the system checks that the device still asks for sound and otherwise moves the
/// mixer, voices and positions intact, onto the silent output; a device that calls steadily
/// again later, or a fresh one opened once the sound server answers, gets the mixer back. A game
/// that started without any device is on the silent output from the start and gets one the same
/// way once a sound server appears. Positions only ever move forward through these changes.
/// </summary>
public sealed class AudioSystem : ISceneSystem, IDisposable
{
    private const double HeadlessSliceSeconds = 0.01;

    private readonly Dictionary<string, MixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly ResourceLoader? _sounds;
    // Headless runs: the microphone file and other devices' events are timed on the frame clock, not on real time.
    private readonly ManualClock? _microphoneClock;
    private double _frameStartDeviceSeconds;
    private readonly ManualClock? _deviceClock;
    // Watches a device that stopped and brings it, or a fresh one, back.
    private readonly OutputReviver _reviver;
    private GameTime? _time;
    // No device has been had yet: the first one that answers is news, not a return.
    private bool _neverHadDevice;

    /// <param name="reviver">Brings a lost device back; by default a lost device may only come back by itself.
    /// Given with the silent stand-in as the output (no device could be opened), it looks for one from the start.</param>
    public AudioSystem(IAudioOutput output, IMicrophone microphone, ResourceLoader? sounds = null, OutputReviver? reviver = null)
        : this(output, microphone, sounds, null, reviver)
    {
    }

    private AudioSystem(IAudioOutput output, IMicrophone microphone, ResourceLoader? sounds, ManualClock? microphoneClock, OutputReviver? reviver = null)
    {
        _reviver = reviver ?? new OutputReviver(() => null, TimeSpan.FromMilliseconds(50), TimeSpan.MaxValue, TimeSpan.MaxValue);
        Mixer = new AudioMixer(output.SampleRate, output.Channels);
        Output = output;
        Microphone = microphone;
        _sounds = sounds;
        _microphoneClock = microphoneClock;
        // An output that moves with the frame time takes the devices' clock along with it.
        _deviceClock = microphoneClock ?? (output is HeadlessAudioOutput { FollowsSceneTime: true } ? new ManualClock() : null);
        DeviceClock = (IClock?)_deviceClock ?? new StopwatchClock();
        _groups[Mixer.Master.Name] = Mixer.Master;
        EchoCancellation = new EchoCancellation(Mixer.Tap);
        Microphone.Processing = EchoCancellation;
        // The headless output moves with the frame time, so reading it raw keeps runs exact.
        OutputClock = new SmoothOutputClock(Mixer, () => Output is not HeadlessAudioOutput);
        Output.Start(Mixer);
        if (reviver != null && output is SilentAudioOutput)
        {
            _neverHadDevice = true;
            _reviver.Seek(Mixer);
        }
    }

    /// <summary>The output position between device blocks: the clock a piece's time is read on.</summary>
    public SmoothOutputClock OutputClock { get; }

    /// <summary>
    /// Output frames at the start of the current frame (read on <see cref="OutputClock"/>), the
    /// anchor between the frame clock and the output sample clock: physics steps of a burst and
    /// beats heard in them are placed from here.
    /// </summary>
    public double FrameStartOutputFrames { get; private set; }

    /// <summary>
    /// The frame-clock time (seconds, the scene's Time) at which an output frame was mixed;
    /// earlier frames give earlier times at exactly one second per <c>SampleRate</c> frames.
    /// </summary>
    public double FrameClockTimeOf(double outputFrame) =>
        (_time?.Time ?? 0) + (outputFrame - FrameStartOutputFrames) / Mixer.SampleRate;

    /// <summary>The output frame that belongs to a frame-clock time (the inverse of <see cref="FrameClockTimeOf"/>).</summary>
    public double OutputFrameAt(double frameClockTime) =>
        FrameStartOutputFrames + (frameClockTime - (_time?.Time ?? 0)) * Mixer.SampleRate;

    /// <summary>
    /// The clock other input devices (a MIDI kit) time their events on: the monotonic stopwatch,
    /// or in a headless run the clock that moves with its output. <see cref="OutputFrameAtDeviceTime"/>
    /// places such an event on the output sample clock.
    /// </summary>
    public IClock DeviceClock { get; }

    /// <summary>The output frame that was due at a time of <see cref="DeviceClock"/>, anchored where the current frame began.</summary>
    public double OutputFrameAtDeviceTime(double deviceSeconds) =>
        FrameStartOutputFrames + (deviceSeconds - _frameStartDeviceSeconds) * Mixer.SampleRate;

    public AudioMixer Mixer { get; }

    /// <summary>The output in use; it changes when the device is lost and when it is back.</summary>
    public IAudioOutput Output { get; private set; }

    public IMicrophone Microphone { get; }

    /// <summary>What keeps the game's own sound out of the microphone's captures (on by default).</summary>
    public EchoCancellation EchoCancellation { get; }

    public MixerGroup Master => Mixer.Master;

    /// <summary>Opens the devices the options ask for; what cannot be opened is replaced, with one warning.</summary>
    public static AudioSystem Open(AudioOptions options)
    {
        if (options.Headless)
        {
            var output = new HeadlessAudioOutput(options.SampleRate, 2, followsSceneTime: true, options.HeadlessOutputLatency);
            var clock = new ManualClock();
            IMicrophone heard = options.MicrophoneFile == null ? new HeadlessMicrophone { FedInStep = true } : new FileMicrophone(options.MicrophoneFile, clock);
            return new AudioSystem(output, heard, options.Sounds, clock);
        }
        AlsaMessages.Install();
        // The library's own warning about a missing device would only say again what ours says.
        IAudioOutput device = (IAudioOutput?)RaylibAudioOutput.TryOpen(out string problem, options.SampleRate, quiet: true)
            ?? SilentStandIn(options.SampleRate, problem);
        IMicrophone microphone = options.MicrophoneFile != null
            ? new FileMicrophone(options.MicrophoneFile)
            : OpenAlMicrophone.Open();
        AlsaMessages.Report();
        return new AudioSystem(device, microphone, options.Sounds, null, RaylibRevival(options.SampleRate));
    }

    /// <summary>A system for tests: headless output and microphone that move only when told to.</summary>
    public static AudioSystem CreateHeadless(int sampleRate = 48000, bool followsSceneTime = false, ResourceLoader? sounds = null) =>
        new(new HeadlessAudioOutput(sampleRate, 2, followsSceneTime), new HeadlessMicrophone(), sounds);

    /// <summary>Joins the scene's frames and makes the system its service.</summary>
    public void Install(Scene.Scene scene)
    {
        _time = scene.Time;
        scene.AddSystem(this);
    }

    /// <summary>A named mixer group, made under the parent (the master) the first time it is asked for.</summary>
    public MixerGroup GetGroup(string name, MixerGroup? parent = null)
    {
        if (!_groups.TryGetValue(name, out var group))
        {
            group = Mixer.CreateGroup(name, parent);
            _groups[name] = group;
        }
        return group;
    }

    public AudioVoice CreateVoice(string name, MixerGroup? group = null) => Mixer.CreateVoice(name, group);

    /// <summary>A packaged sound by resource path; missing or damaged gives an empty clip (logged).</summary>
    public AudioClip LoadSound(string resourcePath)
    {
        if (_sounds != null) return _sounds.LoadSound(resourcePath);
        Log.Warning($"sound resource '{resourcePath}' asked for, but no content folder was given");
        return AudioClip.Empty(Path.GetFileName(resourcePath));
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        double delta = _time?.UnscaledDeltaTime ?? 0;
        // In slices, each captured before the output mixes it, as a device and a microphone
        // both run in real time: a long frame neither drains nor floods the capture voice.
        for (double done = 0; done < delta;)
        {
            double slice = Math.Min(HeadlessSliceSeconds, delta - done);
            done += slice;
            _deviceClock?.Advance(slice);
            if (_microphoneClock != null && Microphone is FileMicrophone file) file.Pump();
            if (Output is HeadlessAudioOutput { FollowsSceneTime: true } headless) headless.AdvanceSeconds(slice);
        }
        if (Output.HasFailed) FallBackToSilence();
        else if (_reviver.TakeReturned() is { } returned) ReturnToDevice(returned);
        FrameStartOutputFrames = OutputClock.Frames();
        _frameStartDeviceSeconds = DeviceClock.Seconds;
    }

    public void Dispose()
    {
        Output.Dispose();
        _reviver.Dispose();
        Microphone.Dispose();
        EchoCancellation.Dispose();
    }

    private void FallBackToSilence()
    {
        var lost = Output;
        double backlog = lost.SecondsSinceLastRender;
        Log.Warning($"the audio device ({lost.Name}) stopped; the game goes on without sound");
        if (lost is IRecoverableOutput device)
        {
            device.StandBy();
            _reviver.Watch(device, Mixer);
        }
        else
        {
            lost.Dispose();
        }
        // The time the device was silent before the loss was noticed is made up at once.
        Output = new SilentAudioOutput(lost.SampleRate, lost.Channels, backlog);
        Output.Start(Mixer);
    }

    private void ReturnToDevice(IRecoverableOutput device)
    {
        // The stand-in has stopped mixing once disposed, so the two never take turns mid-block.
        Output.Dispose();
        device.Resume();
        Output = device;
        Mixer.ReanchorCaptures();
        // A device back (or a fresh one) may sit another latency away: its echo is learned anew.
        EchoCancellation.Forget();
        Log.Info(_neverHadDevice
            ? $"an audio device ({device.Name}) answers now; the game has sound"
            : $"the audio device ({device.Name}) calls again; the sound is back");
        _neverHadDevice = false;
    }

    /// <summary>
    /// A lost Raylib device gets two seconds to call again (an overloaded server); then a fresh
    /// one is tried every second, as a server that went away and came back needs a new connection.
    /// After two minutes without one, a try waits for a sound server or card to show itself, or
    /// for five minutes. The tries say nothing: the loss, or the start without a device, was said
    /// once already.
    /// </summary>
    private static OutputReviver RaylibRevival(int sampleRate) => new(
        () => RaylibAudioOutput.TryOpen(out _, sampleRate, quiet: true),
        interval: TimeSpan.FromSeconds(1), grace: TimeSpan.FromSeconds(2), freshTimeout: TimeSpan.FromSeconds(5),
        quickOpens: SoundEndpoints.QuickOpens, slowInterval: SoundEndpoints.SlowInterval, anythingNew: new SoundEndpoints().Changed);

    private static SilentAudioOutput SilentStandIn(int sampleRate, string problem)
    {
        Log.Warning($"no audio device could be opened ({problem}); the game runs without sound on a silent clock and keeps looking for one");
        return new SilentAudioOutput(sampleRate);
    }
}
