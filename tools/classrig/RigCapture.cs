using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using ORC.Network;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// A sniffer on one computer's cable (its bridge port): tcpdump writes every frame, whole, to a
/// file, as anyone on a school network could. Also the patterns that would show a class's data
/// in the clear: a name or id as the session's encoding writes a text, a run's end time as it writes a number.
/// </summary>
public sealed partial class RigCapture : IDisposable
{
    private readonly Process itsTcpdump;

    private RigCapture(Process theTcpdump)
    {
        itsTcpdump = theTcpdump;
    }

    public static RigCapture Start(RigNet theNet, int theHost, string theFile)
    {
        var aStart = new ProcessStartInfo("tcpdump") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string aArg in new[] { "-i", theNet.Port(theHost), "-s", "0", "-U", "-w", theFile }) aStart.ArgumentList.Add(aArg);
        var aProcess = Process.Start(aStart)!;
        // tcpdump says "listening on …" once it captures.
        string? aLine = aProcess.StandardError.ReadLine();
        _ = aProcess.StandardError.ReadToEndAsync();
        if (aLine == null || !aLine.Contains("listening", StringComparison.Ordinal)) throw new InvalidOperationException("tcpdump did not start: " + aLine);
        return new RigCapture(aProcess);
    }

    /// <summary>Why no capture can be made here, or null.</summary>
    public static string? Missing() => RigNet.Run("tcpdump", ["--version"], out string aError) ? null : "no tcpdump (apt-get install tcpdump): " + aError;

    /// <summary>Ends the capture; the file then holds every frame seen.</summary>
    public void Stop()
    {
        if (itsTcpdump.HasExited) return;
        RigNet.Run("kill", ["-INT", itsTcpdump.Id.ToString(CultureInfo.InvariantCulture)], out _);
        if (!itsTcpdump.WaitForExit(10000)) itsTcpdump.Kill();
    }

    public void Dispose()
    {
        Stop();
        itsTcpdump.Dispose();
    }

    public static int Count(ReadOnlySpan<byte> theWire, ReadOnlySpan<byte> thePattern)
    {
        int aCount = 0;
        for (int aAt = theWire.IndexOf(thePattern); aAt >= 0; aAt = NextAt(theWire, thePattern, aAt)) aCount++;
        return aCount;
    }

    private static int NextAt(ReadOnlySpan<byte> theWire, ReadOnlySpan<byte> thePattern, int theAt)
    {
        int aNext = theWire[(theAt + 1)..].IndexOf(thePattern);
        return aNext < 0 ? -1 : theAt + 1 + aNext;
    }

    /// <summary>A text as the session's encoding puts it into a message.</summary>
    public static byte[] AsSent(string theText)
    {
        var aOut = new NetworkDataConverter();
        aOut.Add(theText);
        return aOut.GetBytes();
    }

    /// <summary>The end time of every run in a table row's text, as the session's encoding puts a number into a message.</summary>
    public static IEnumerable<(string theWhat, byte[] theBytes)> RunStamps(string theRowText) =>
        RunStamp().Matches(theRowText).Select(theMatch =>
        {
            var aOut = new NetworkDataConverter();
            aOut.Add(long.Parse(theMatch.Groups[1].Value, CultureInfo.InvariantCulture));
            return ("run ending at " + theMatch.Groups[1].Value, aOut.GetBytes());
        });

    [GeneratedRegex(@"@(\d+)=")]
    private static partial Regex RunStamp();
}
