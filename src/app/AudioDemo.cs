using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;

namespace Bumbalo.App;

/// <summary>
/// `--demo audio`: a scene with only the audio system and a meter that plays a click track and
/// prints its play position and the microphone's level four times a second. With --mic-file
/// the microphone hears that file; with --headless everything runs on the frame clock.
/// </summary>
public static class AudioDemo
{
    // A headless demo without --frames stops after ten seconds of frames.
    private const long DefaultHeadlessFrames = 600;

    public static int Run(AppOptions options, ResourceLoader resources)
    {
        HeadlessLoop? headless = null;
        Bumbalo.Engine.Scene.Scene scene;
        if (options.Headless) headless = HeadlessLoop.CreateWithScene(out scene);
        else scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        using var audio = AudioSystem.Open(new AudioOptions { Headless = options.Headless, MicrophoneFile = options.MicFile, Sounds = resources });
        audio.Install(scene);
        scene.CreateObject("audio demo").AddComponent<AudioDemoMeter>();
        Console.WriteLine($"audio demo: output {audio.Output.Name}, microphones: {Describe(audio.Microphone.Devices)}; Ctrl+C ends it");

        if (headless != null)
        {
            long frames = options.Frames > 0 ? options.Frames : DefaultHeadlessFrames;
            for (long i = 0; i < frames; i++) headless.Step();
        }
        else
        {
            var loop = new RealLoop(scene, null);
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                loop.RequestStop();
            };
            loop.Run(options.Frames);
        }
        foreach (var root in scene.Roots.ToArray()) scene.DestroyImmediate(root);
        return 0;
    }

    private static string Describe(IReadOnlyList<string> devices) => devices.Count == 0 ? "none" : string.Join(", ", devices.Select(d => $"'{d}'"));
}
