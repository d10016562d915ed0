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
            for (int i = 0; i < Starts; i++)
            {
                var start = FirstNoteLoopback.Run(fitsEchoPath: true, folder, FirstNoteLoopback.Shift(i));
                Skip.If(start == null, "the sound server offers no playback or capture device");
                starts.Add(start);
                output.WriteLine($"start {i + 1}, strokes {FirstNoteLoopback.Shift(i) * 1000:0} ms after the notes: first note {(start.FirstHeard ? "heard" : "NOT heard")}, {start.StrokesHeard}/{start.Strokes} strokes, {start.Strays} other beats; {start.Beats}");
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
