using System.Diagnostics;
using Bumbalo.Game.Playalong;
using Xunit.Abstractions;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// The real sound server end to end: metronome clicks on the output device are heard by the
/// microphone and detected. Needs a server whose default source hears its default sink (the
/// null sink of scripts/pulse-setup.sh, or PULSE_SINK/PULSE_SOURCE naming one); skips without.
/// </summary>
public sealed class LoopbackTests(ITestOutputHelper theOutput)
{
    [SkippableFact]
    public void MetronomeClicks_AreHeardByTheMicrophone_EachExactlyOnce()
    {
        Skip.IfNot(ServerAnswers(), "no PulseAudio server (run scripts/pulse-setup.sh)");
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
