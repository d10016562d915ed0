using System.Diagnostics;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// One classrig role running in its namespace: commands go to its standard input, its answers are
/// kept line by line (tab-separated fields) and waited for with a bound.
/// </summary>
public sealed class RigComputer : IDisposable
{
    private readonly Process itsProcess;
    private readonly List<string> itsLines = new();
    private bool itsDisposed;

    public RigComputer(string theNamespace, string theRigDll, params string[] theArgs)
    {
        var aStart = new ProcessStartInfo("ip") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string aArg in new[] { "netns", "exec", theNamespace, PupilRole.DotnetHost(), theRigDll }.Concat(theArgs)) aStart.ArgumentList.Add(aArg);
        itsProcess = new Process { StartInfo = aStart };
        itsProcess.OutputDataReceived += (_, theLine) => Add(theLine.Data);
        itsProcess.ErrorDataReceived += (_, theLine) => Add(theLine.Data == null ? null : "STDERR\t" + theLine.Data);
        itsProcess.Start();
        itsProcess.BeginOutputReadLine();
        itsProcess.BeginErrorReadLine();
    }

    public bool HasExited => itsProcess.HasExited;

    /// <summary>Lines seen so far.</summary>
    public int Mark
    {
        get
        {
            lock (itsLines) return itsLines.Count;
        }
    }

    public void Send(string theCommand)
    {
        itsProcess.StandardInput.WriteLine(theCommand);
        itsProcess.StandardInput.Flush();
    }

    /// <summary>The fields of the first line from theFrom on that starts with theKind, or null after theTimeoutMs.</summary>
    public string[]? WaitFor(string theKind, int theTimeoutMs, int theFrom = 0)
    {
        var aWatch = Stopwatch.StartNew();
        lock (itsLines)
        {
            while (true)
            {
                for (int aIndex = theFrom; aIndex < itsLines.Count; aIndex++)
                {
                    if (itsLines[aIndex].StartsWith(theKind + "\t", StringComparison.Ordinal) || itsLines[aIndex] == theKind) return itsLines[aIndex].Split('\t');
                }
                long aLeft = theTimeoutMs - aWatch.ElapsedMilliseconds;
                if (aLeft <= 0 || itsProcess.HasExited) return null;
                theFrom = itsLines.Count;
                Monitor.Wait(itsLines, (int)Math.Min(aLeft, 500));
            }
        }
    }

    /// <summary>Sends theCommand and waits for its answer line.</summary>
    public string[]? Ask(string theCommand, string theAnswer, int theTimeoutMs = 10000)
    {
        int aFrom = Mark;
        Send(theCommand);
        return WaitFor(theAnswer, theTimeoutMs, aFrom);
    }

    /// <summary>Every line from theFrom on that starts with theKind.</summary>
    public List<string[]> Lines(string theKind, int theFrom = 0)
    {
        lock (itsLines)
        {
            return itsLines.Skip(theFrom).Where(theLine => theLine.StartsWith(theKind + "\t", StringComparison.Ordinal)).Select(theLine => theLine.Split('\t')).ToList();
        }
    }

    /// <summary>Every line so far, to keep beside a failure.</summary>
    public void Save(string thePath)
    {
        lock (itsLines) File.WriteAllLines(thePath, itsLines);
    }

    /// <summary>The last lines, for a failure's message.</summary>
    public string Tail(int theCount = 30)
    {
        lock (itsLines) return string.Join("\n", itsLines.TakeLast(theCount));
    }

    /// <summary>The computer is switched off: killed at once, with the game it may be running.</summary>
    public void Kill()
    {
        if (!itsProcess.HasExited) itsProcess.Kill(entireProcessTree: true);
        itsProcess.WaitForExit(10000);
    }

    public void Dispose()
    {
        if (itsDisposed) return;
        itsDisposed = true;
        if (!itsProcess.HasExited)
        {
            try
            {
                Send("quit");
            }
            catch (IOException)
            {
            }
            if (!itsProcess.WaitForExit(3000)) Kill();
        }
        itsProcess.Dispose();
    }

    private void Add(string? theLine)
    {
        if (theLine == null) return;
        lock (itsLines)
        {
            itsLines.Add(theLine);
            Monitor.PulseAll(itsLines);
        }
    }
}
