using System.Globalization;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Time;
using Bumbalo.Tests.Support;

namespace Bumbalo.Bench.audio;

/// <summary>
/// `dotnet run --project bench -c Release -- hung-server`: frame work while the game plays and listens, on a PulseAudio server of the bench's own that
/// first answers and then stops (SIGSTOP): p99 and max of a frame's work each way. Nothing the
/// main thread does may wait on the server (goal: every frame within 8 ms).
/// </summary>
public static class HungServerBench
{
    // A process of its own: the sound libraries keep the first server they reached for the process's life.
    public const string Command = "hung-server";
    private const double BudgetMilliseconds = 8;

    public static int Run()
    {
        Bumbalo.Engine.Platform.Log.WriteToStandardError = false;
        using var server = PrivateSoundServer.TryStart(out string problem);
        if (server == null)
        {
            Console.WriteLine("frame work with a hung sound server: skipped, " + problem);
            return 0;
        }
        try
        {
            var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
            using var audio = AudioSystem.Open(new AudioOptions());
            if (!audio.Output.IsDevice || audio.Microphone.Devices.Count == 0)
            {
                Console.WriteLine("frame work with a hung sound server: skipped, the server offers no playback or no capture device");
                return 0;
            }
            audio.Install(scene);
            var chores = new SoundChores(scene, audio, audio.Microphone.Devices[0]);
            // The first frames compile what they run; they are not the server's doing.
            chores.Run(1);
            var answering = chores.Run(3);
            server.Freeze();
            var hung = chores.Run(5);
            server.Thaw();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame work while playing and listening (microphone started and ended three times a second): server answering p99 {answering.P99:0.0} ms, max {answering.Max:0.0} ms; server hung p99 {hung.P99:0.0} ms, max {hung.Max:0.0} ms (goal max ≤ {BudgetMilliseconds} ms)"));
            return hung.Max <= BudgetMilliseconds ? 0 : 1;
        }
        finally
        {
            server.Thaw();
        }
    }
}
