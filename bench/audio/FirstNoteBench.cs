using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Audio.Echo;
using Bumbalo.Tests.Support;

namespace Bumbalo.Bench.audio;

/// <summary>
/// `dotnet run --project bench -c Release -- first-note [N]`: N fresh starts (default 10) through a
/// PulseAudio server of the bench's own whose microphone hears the game at full level, each a
/// lead-in, one measure of count-in and the track, with a child's strokes played by another
/// program, the first on the first note (from start to start a little later, into the note's echo): how many starts hear that first note, and how many beats
/// come from the game's own sound, while a fresh canceller holds down what its coarse echo model
/// explains (as before) and while it judges by the excess over the fitted echo path (now).
/// </summary>
public static class FirstNoteBench
{
    public const string Command = "first-note";

    public static int Run(string[] args)
    {
        int starts = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 10;
        Log.WriteToStandardError = false;
        using var server = PrivateSoundServer.TryStart(out string problem);
        string? missing = server == null ? problem
            : !new EchoCancellation(new OutputTap(48000, 1)).IsAvailable ? "libspeexdsp1 is not installed"
            : FirstNoteLoopback.Problem();
        if (missing != null)
        {
            Console.WriteLine("first-note: skipped, " + missing);
            return 0;
        }
        string folder = Path.Combine(Path.GetTempPath(), "bumbalo-first-note-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (bool fits in new[] { false, true })
            {
                int heard = 0, strays = 0, strokes = 0, played = 0;
                for (int i = 0; i < starts; i++)
                {
                    var start = FirstNoteLoopback.Run(fits, folder, FirstNoteLoopback.Shift(i));
                    if (start == null)
                    {
                        Console.WriteLine("first-note: the sound server offers no playback or capture device");
                        return 1;
                    }
                    if (start.FirstHeard) heard++;
                    strays += start.Strays;
                    strokes += start.StrokesHeard;
                    played += start.Strokes;
                }
                string how = fits ? "judged by the excess over the fitted echo path" : "held down while the filter learns (before)";
                Console.WriteLine($"{how}: first note heard in {heard} of {starts} fresh starts; {strokes} of {played} strokes heard; {strays} beats not strokes");
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Log.WriteToStandardError = true;
        }
    }
}
