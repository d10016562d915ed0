using System.Diagnostics;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using Xunit.Abstractions;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// A real sound server end to end: metronome clicks on the output device are heard by the
/// microphone and detected. The test starts a PulseAudio server of its own (a shared one carries
/// other programs' sounds); skips when none can be started.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class LoopbackTests(ITestOutputHelper theOutput)
{
    [SkippableFact]
    public void MetronomeClicks_AreHeardByTheMicrophone_EachExactlyOnce()
    {
        using var aServer = PrivateSoundServer.TryStart(out string aProblem);
        Skip.If(aServer == null, aProblem);
        Skip.IfNot(ServerAnswers(), "the private PulseAudio server does not answer");
        var aResult = BBLoopbackRun.Run(theClicks: 12);
        Skip.If(aResult.itsProblem is "no playback device" or "no capture device", aResult.itsProblem);
        theOutput.WriteLine(aResult.ToString());
        Report("beat loopback: " + aResult);

        Assert.Null(aResult.itsProblem);
        Assert.Equal(12, aResult.itsLatencies.Count);
        Assert.Equal((0, 0), (aResult.itsClicksHeardTwice, aResult.itsUnmatchedBeats));
        Assert.InRange(aResult.Percentile(0.5), 0.0, 0.3);
    }

    private static bool ServerAnswers()
    {
        try
        {
            using var aPactl = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (aPactl == null) return false;
            if (!aPactl.WaitForExit(3000))
            {
                aPactl.Kill();
                return false;
            }
            return aPactl.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    // scripts/test prints the files of this folder after the run.
    private static void Report(string theLine)
    {
        string? aFolder = Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS");
        if (!string.IsNullOrEmpty(aFolder) && Directory.Exists(aFolder))
            File.AppendAllText(Path.Combine(aFolder, "beat-loopback.txt"), theLine + Environment.NewLine);
    }
}
