using System.Diagnostics;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// The classroom's network: one bridge and a network namespace per computer, each with a veth
/// pair (one end in the namespace, the other on the bridge), an address and a default route, so a
/// limited broadcast from one reaches all. Needs root. Everything made carries the tag and is removed
/// on Dispose.
/// </summary>
public sealed class RigNet : IDisposable
{
    private readonly string itsTag;
    private readonly int itsCount;

    public RigNet(string theTag, int theCount)
    {
        itsTag = theTag;
        itsCount = theCount;
        Remove();
        Ip("link", "add", Bridge, "type", "bridge");
        Ip("link", "set", Bridge, "up");
        for (int aHost = 0; aHost < theCount; aHost++)
        {
            Ip("netns", "add", Namespace(aHost));
            Ip("link", "add", Inside(aHost), "type", "veth", "peer", "name", Port(aHost));
            Ip("link", "set", Port(aHost), "master", Bridge, "up");
            Ip("link", "set", Inside(aHost), "netns", Namespace(aHost));
            Ip("-n", Namespace(aHost), "addr", "add", Address(aHost) + "/16", "dev", Inside(aHost));
            Ip("-n", Namespace(aHost), "link", "set", "lo", "up");
            Up(aHost);
        }
    }

    /// <summary>Why the rig cannot be built here, or null when it can.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces need Linux";
        if (Environment.UserName != "root") return "network namespaces need root";
        return Run("ip", ["netns", "list"], out string aError) ? null : "no usable 'ip' command: " + aError;
    }

    public int Count => itsCount;
    public string Bridge => itsTag + "br";
    public string Namespace(int theHost) => $"{itsTag}n{theHost}";
    public string Address(int theHost) => $"10.215.{theHost / 250}.{theHost % 250 + 1}";
    private string Inside(int theHost) => $"{itsTag}v{theHost}";
    public string Port(int theHost) => $"{itsTag}p{theHost}";

    /// <summary>The computer's cable is pulled: its link goes down inside its namespace.</summary>
    public void Down(int theHost) => Ip("-n", Namespace(theHost), "link", "set", Inside(theHost), "down");

    /// <summary>The cable is back; the route a down link loses comes back with it.</summary>
    public void Up(int theHost)
    {
        Ip("-n", Namespace(theHost), "link", "set", Inside(theHost), "up");
        Ip("-n", Namespace(theHost), "route", "replace", "default", "dev", Inside(theHost));
    }

    /// <summary>Bytes the computer sent and received on its cable so far (as its bridge port counts them).</summary>
    public (long theSent, long theReceived) Bytes(int theHost)
    {
        string aFolder = $"/sys/class/net/{Port(theHost)}/statistics/";
        // The bridge port's receive is what the computer sent.
        return (long.Parse(File.ReadAllText(aFolder + "rx_bytes")), long.Parse(File.ReadAllText(aFolder + "tx_bytes")));
    }

    public void Dispose() => Remove();

    private void Remove()
    {
        for (int aHost = 0; aHost < itsCount; aHost++) Run("ip", ["netns", "del", Namespace(aHost)], out _);
        Run("ip", ["link", "del", Bridge], out _);
    }

    private static void Ip(params string[] theArgs)
    {
        if (!Run("ip", theArgs, out string aError)) throw new InvalidOperationException("ip " + string.Join(' ', theArgs) + ": " + aError);
    }

    public static bool Run(string theCommand, string[] theArgs, out string theError)
    {
        var aStart = new ProcessStartInfo(theCommand) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string aArg in theArgs) aStart.ArgumentList.Add(aArg);
        try
        {
            using var aProcess = Process.Start(aStart)!;
            Task<string> aOutput = aProcess.StandardOutput.ReadToEndAsync();
            theError = aProcess.StandardError.ReadToEnd().Trim();
            if (!aProcess.WaitForExit(20000))
            {
                aProcess.Kill();
                theError = "timed out";
                return false;
            }
            aOutput.Wait();
            return aProcess.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception theProblem)
        {
            theError = theProblem.Message;
            return false;
        }
    }
}
