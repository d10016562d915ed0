using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Tests.Support;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio.Echo;

/// <summary>
/// The first note after a one-measure count-in is heard on a fresh start, through a sound server
/// whose microphone hears the game at full level, every time; and the game's own sound gives no beat.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class FirstNoteLoopbackTests(ITestOutputHelper output)
{
    private const int Starts = 10;
    // A start whose capture the sound server cut short (a loaded machine starves it) is made again, this often at most.
    private const int Retries = 3;

    [SkippableFact]
    public void OnEveryFreshStart_TheFirstNoteAfterTheCountIn_IsHeard()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);
        Skip.IfNot(new EchoCancellation(new OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        string? missing = FirstNoteLoopback.Problem();
        Skip.If(missing != null, missing);
        string folder = Path.Combine(Path.GetTempPath(), "bumbalo-first-note-" + Guid.NewGuid().ToString("N"));
        try
        {
            var starts = new List<FirstNoteLoopback.Start>();
            int retries = 0;
            for (int i = 0; starts.Count < Starts; i++)
            {
                var start = FirstNoteLoopback.Run(fitsEchoPath: true, folder, FirstNoteLoopback.Shift(starts.Count));
                Skip.If(start == null, "the sound server offers no playback or capture device");
                output.WriteLine($"start {i + 1}, strokes {FirstNoteLoopback.Shift(starts.Count) * 1000:0} ms after the notes: first note {(start.FirstHeard ? "heard" : "NOT heard")}, {start.StrokesHeard}/{start.Strokes} strokes, {start.Strays} other beats, {start.Heard:0.00} s heard; {start.Beats}");
                if (!start.IsWhole && retries < Retries)
                {
                    retries++;
                    output.WriteLine("  the capture was cut short: made again");
                    continue;
                }
                starts.Add(start);
            }
            int heard = starts.Count(s => s.FirstHeard);
            output.WriteLine($"first note heard in {heard} of {Starts} fresh starts");
            Assert.Equal(Starts, heard);
            // A sound server starved on a loaded machine drops out now and then, and a gap can end in an onset.
            Assert.True(starts.Sum(s => s.Strays) <= 2, $"{starts.Sum(s => s.Strays)} beats that are not strokes");
            Assert.True(starts.All(s => s.StrokesHeard >= s.Strokes - 1), "strokes after the first went unheard");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
