/*
 * Starts a NetProbe process in each of three network namespaces through "ip netns exec" and judges
 * discovery and sessions by the lines the probes print. Both tests begin with Namespaces, which
 * skips them if the environment variable is missing. RunProbes pairs each argument list with the
 * namespace at the same index and returns the lines once all probes have ended. The tests search
 * these for words such as FOUND, APPEARED and MEMBER, so wording and field order must agree with
 * the probe.
 */
using System.Diagnostics;

namespace Bumbalo.Framework.Tests.net;

/// <summary>
/// Discovery and sessions over the real limited broadcast, with the shipped default
/// settings: one probe process in each of three network namespaces on one bridge.
/// The namespaces come from scripts/netns-setup.sh (root), which names them in BUMBALO_NETNS.
/// </summary>
public class NamespaceLanTests
{
    private const string NamespacesVariable = "BUMBALO_NETNS";
    private const int ProbeTimeoutMs = 30000;

    /// <summary>
    /// A missing or blank variable skips the test, but fewer than three names fail it. Blanks and
    /// empty entries are dropped: "a, b,,c" gives three names.
    /// </summary>
    private static string[] Namespaces()
    {
        string? aValue = Environment.GetEnvironmentVariable(NamespacesVariable);
        Skip.If(string.IsNullOrWhiteSpace(aValue),
            $"needs network namespaces: run scripts/netns-setup.sh as root and set {NamespacesVariable} as it prints");
        string[] aNames = aValue!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(aNames.Length >= 3, $"{NamespacesVariable} names fewer than three namespaces: {aValue}");
        return aNames;
    }

    [SkippableFact]
    public void Discovery_FindsTheOtherTwoAndHearsTheFarewell()
    {
        string[] aNamespaces = Namespaces();

        string[][] aOutputs = RunProbes(
            ["discovery", "P1", "47000", "2", "3000", "15000"],
            ["discovery", "P2", "47000", "2", "3000", "15000"],
            ["discovery", "P3", "47000", "2", "300", "15000"]);

        for (int aIndex = 0; aIndex < 3; aIndex++)
        {
            string[] aLines = aOutputs[aIndex];
            string aReport = $"probe P{aIndex + 1} in {aNamespaces[aIndex]}:\n" + string.Join("\n", aLines);
            Assert.True(aLines.Contains("FOUND"), aReport);
            string[] aAppeared = aLines.Where(theLine => theLine.StartsWith("APPEARED ")).ToArray();
            string[] aNames = aAppeared.Select(theLine => theLine.Split(' ')[2]).Order().ToArray();
            // Each probe must report exactly the other two. For aIndex 0 the sorted names have to
            // be P2 and P3; its own name or a repeated one fails.
            Assert.True(aNames.SequenceEqual(new[] { "P1", "P2", "P3" }.Where(theName => theName != $"P{aIndex + 1}")), aReport);
        }
        // The line splits at blanks into word, address and name. The address comes from the first
        // probe, and the second must report the same one.
        string aAddressOfThird = aOutputs[0].First(theLine => theLine.StartsWith("APPEARED ") && theLine.EndsWith(" P3")).Split(' ')[1];
        Assert.Contains($"DISAPPEARED {aAddressOfThird} P3", aOutputs[0]);
        Assert.Contains($"DISAPPEARED {aAddressOfThird} P3", aOutputs[1]);
    }

    [SkippableFact]
    public void Session_JoinsTwoNewcomersAndSharesTheStore()
    {
        // Called for its skip and its check; RunProbes reads the names again.
        Namespaces();

        string[][] aOutputs = RunProbes(
            ["session", "create", "A", "Band", "47010", "47011", "3", "2000", "15000"],
            ["session", "join", "B", "Band", "47010", "47011", "3", "2000", "15000"],
            ["session", "join", "C", "Band", "47010", "47011", "3", "2000", "15000"]);

        string aReport = string.Join("\n--\n", aOutputs.Select(theLines => string.Join("\n", theLines)));
        Assert.True(aOutputs[0].Contains("MEMBER 0 OWNER True SESSION Band"), aReport);
        // Either newcomer may become member 1, so the lines are sorted before the comparison. A
        // probe without such a line counts as "", which fails the check with the full report.
        string[] aJoined = aOutputs.Skip(1).Select(theLines => theLines.FirstOrDefault(theLine => theLine.StartsWith("MEMBER ")) ?? "").Order().ToArray();
        Assert.True(aJoined.SequenceEqual(["MEMBER 1 OWNER False SESSION Band", "MEMBER 2 OWNER False SESSION Band"]), aReport);
        Assert.All(aOutputs, theLines => Assert.Contains("STORE hello from A", theLines));
    }

    /// <summary>Starts one probe per namespace, waits a bounded time for all, and returns their output lines.</summary>
    private static string[][] RunProbes(params string[][] theArguments)
    {
        string[] aNamespaces = Namespaces();
        string aProbe = Path.Combine(AppContext.BaseDirectory, "NetProbe.dll");
        var aProcesses = new List<Process>();
        var aOutputs = new List<List<string>>();
        try
        {
            for (int aIndex = 0; aIndex < theArguments.Length; aIndex++)
            {
                var aStart = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string aArgument in new[] { "netns", "exec", aNamespaces[aIndex], DotnetHost(), aProbe }.Concat(theArguments[aIndex]))
                {
                    aStart.ArgumentList.Add(aArgument);
                }
                var aLines = new List<string>();
                var aProcess = new Process { StartInfo = aStart };
                // Both streams fill one list from other threads, hence the lock in AddLine. Both
                // must be read, as a full pipe would block the probe.
                aProcess.OutputDataReceived += (_, theLine) => AddLine(aLines, theLine.Data);
                aProcess.ErrorDataReceived += (_, theLine) => AddLine(aLines, theLine.Data);
                aProcess.Start();
                aProcess.BeginOutputReadLine();
                aProcess.BeginErrorReadLine();
                aProcesses.Add(aProcess);
                aOutputs.Add(aLines);
            }
            var aWatch = Stopwatch.StartNew();
            foreach (Process aProcess in aProcesses)
            {
                // All probes share one time budget: if the first takes 20000 ms, 10000 are left
                // for the second. A negative value must not get through, since -1 means waiting
                // without end.
                int aLeftMs = (int)Math.Max(0, ProbeTimeoutMs - aWatch.ElapsedMilliseconds);
                Assert.True(aProcess.WaitForExit(aLeftMs), "a probe did not end in time");
                // The call with a time limit can return before all redirected output was handled;
                // this one waits for that too.
                aProcess.WaitForExit();
            }
        }
        finally
        {
            foreach (Process aProcess in aProcesses)
            {
                // True after a time-out or a failed start of a later probe, when processes would
                // otherwise outlive the test.
                if (!aProcess.HasExited)
                {
                    aProcess.Kill(entireProcessTree: true);
                }
                aProcess.Dispose();
            }
        }
        return aOutputs.Select(theLines =>
        {
            lock (theLines)
            {
                return theLines.ToArray();
            }
        }).ToArray();
    }

    private static void AddLine(List<string> theLines, string? theLine)
    {
        // Null marks the end of a stream and is no line of output.
        if (theLine == null)
        {
            return;
        }
        lock (theLines)
        {
            theLines.Add(theLine);
        }
    }

    /// <summary>
    /// Prefers the host named by the environment if that file exists, then the current process if
    /// it is dotnet itself. A test host under another name could not run NetProbe.dll, so the last
    /// resort is "dotnet" from the search path.
    /// </summary>
    private static string DotnetHost()
    {
        string? aHost = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(aHost) && File.Exists(aHost))
        {
            return aHost;
        }
        string? aSelf = Environment.ProcessPath;
        return aSelf != null && Path.GetFileNameWithoutExtension(aSelf) == "dotnet" ? aSelf : "dotnet";
    }
}
