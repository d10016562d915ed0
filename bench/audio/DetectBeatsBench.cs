/*
 * Times two onset detectors as child processes on generated WAV files and turns the goals into an
 * exit code. Run tiles one short drum take into two long files in a temporary folder, and Compare
 * measures each program on each file through Measure, which repeats MeasureOnce. MeasureOnce polls
 * the kernel's memory figures while the child runs and counts the onsets it prints. Without
 * aubioonset only the memory goal is judged.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Bench.audio;

/// <summary>
/// `dotnet run -c Release --project bench -- detect-beats [SECONDS]`: the game's `detect-beats` and
/// aubio's onset tool (Debian `aubio-tools`) side by side on the same long drum recordings, each in
/// a process of its own: wall time (median of three) and peak resident memory, and their ratio.
/// Goals: the game's peak within 50 MB, its time within aubio's on the recorder's format (48 kHz stereo).
/// </summary>
public static class DetectBeatsBench
{
    public const string Command = "detect-beats";

    private const int Runs = 3;
    private const double MemoryGoalMb = 50;

    public static int Run(string[] theArgs)
    {
        // A missing or unreadable argument, or one of 1 or less, falls back to 390 seconds.
        double aSeconds = theArgs.Length > 0 && double.TryParse(theArgs[0], CultureInfo.InvariantCulture, out double s) && s > 1 ? s : 390;
        string aFolder = Directory.CreateTempSubdirectory("bumbalo-detect-bench-").FullName;
        try
        {
            var aTake = SoundDecoder.Decode(Path.Combine(AppContext.BaseDirectory, "fixtures", "beats", "groove.wav"));
            var aMono = ClipConversion.ToMono(aTake);
            string aRecorder = Path.Combine(aFolder, "drums-48k-stereo.wav");
            string aSmall = Path.Combine(aFolder, "drums-22k-mono.wav");
            WriteTiled(aRecorder, ClipConversion.Resample(aMono, aTake.SampleRate, 48000), 48000, 2, aSeconds);
            WriteTiled(aSmall, aMono, aTake.SampleRate, 1, aSeconds);
            bool aHaveAubio = Which("aubioonset") != null;
            Console.WriteLine(F($"detect-beats against aubioonset on {aSeconds:F0} s of drums (median of {Runs} runs; peak resident memory):"));
            // Combined with &=, which does not short-circuit, so the second file is still measured
            // after the first misses a goal.
            bool aMet = true;
            foreach (var (aFile, aGoal) in new[] { (aRecorder, true), (aSmall, false) })
                aMet &= Compare(aFile, aGoal, aHaveAubio);
            if (!aHaveAubio) Console.WriteLine("  aubioonset not found (apt-get install aubio-tools): no comparison");
            return aMet ? 0 : 1;
        }
        finally
        {
            Directory.Delete(aFolder, recursive: true);
        }
    }

    private static bool Compare(string theFile, bool theTimeGoal, bool theHaveAubio)
    {
        var aGame = Measure("dotnet", [Path.Combine(AppContext.BaseDirectory, "bumbalo.dll"), "detect-beats", theFile]);
        Console.WriteLine(F($"  {Path.GetFileName(theFile),-22} {new FileInfo(theFile).Length / 1e6,6:F1} MB"));
        Console.WriteLine(F($"    bumbalo detect-beats  {aGame.Seconds,6:F3} s  {aGame.PeakMb,6:F1} MB  {aGame.Lines,5} onsets{Flag(aGame.PeakMb <= MemoryGoalMb, "memory over 50 MB")}"));
        if (!theHaveAubio) return aGame.PeakMb <= MemoryGoalMb;
        var aAubio = Measure("aubioonset", [theFile]);
        double aRatio = aGame.Seconds / aAubio.Seconds;
        bool aFast = aRatio <= 1;
        Console.WriteLine(F($"    aubioonset            {aAubio.Seconds,6:F3} s  {aAubio.PeakMb,6:F1} MB  {aAubio.Lines,5} onsets"));
        Console.WriteLine(F($"    ratio (game / aubio)  time {aRatio:F2}, memory {aGame.PeakMb / aAubio.PeakMb:F2}{(theTimeGoal ? Flag(aFast, "slower than aubio") : "  (shown, no goal)")}"));
        // The time ratio counts only where theTimeGoal is set; the memory goal holds for both
        // files. A game time of 1.2 s against 1.5 s gives 0.80, which passes.
        return aGame.PeakMb <= MemoryGoalMb && (aFast || !theTimeGoal);
    }

    private static string Flag(bool theMet, string theMiss) => theMet ? "" : "  << " + theMiss;

    private readonly record struct Figures(double Seconds, double PeakMb, int Lines);

    private static Figures Measure(string theProgram, string[] theArgs)
    {
        var aRuns = new List<Figures>();
        for (int i = 0; i < Runs; i++) aRuns.Add(MeasureOnce(theProgram, theArgs));
        // Sorted by time so that index Runs / 2, here 1 of 0 to 2, is the median run. The peak is
        // replaced by the highest of all runs, so the figures returned can come from different
        // runs.
        aRuns.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
        return aRuns[Runs / 2] with { PeakMb = aRuns.Max(r => r.PeakMb) };
    }

    // The peak is read from the kernel's high-water mark while the process runs, the same way for both tools.
    private static Figures MeasureOnce(string theProgram, string[] theArgs)
    {
        var aInfo = new ProcessStartInfo(theProgram) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string aArg in theArgs) aInfo.ArgumentList.Add(aArg);
        // Started before the process, so the time includes program start-up, for the game the .NET
        // runtime's too.
        var aWatch = Stopwatch.StartNew();
        using var aProcess = Process.Start(aInfo)!;
        int aLines = 0;
        // Lines starting with a digit count as onsets, which leaves out headings and messages. The
        // handler runs on other threads, hence the interlocked increment.
        aProcess.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } aLine && char.IsDigit(aLine[0])) Interlocked.Increment(ref aLines);
        };
        // Standard error is read and dropped; left unread, a full pipe would block the child.
        aProcess.ErrorDataReceived += (_, _) => { };
        aProcess.BeginOutputReadLine();
        aProcess.BeginErrorReadLine();
        string aStatus = $"/proc/{aProcess.Id}/status";
        // The poll waits 1 ms at a time. The kernel's mark only rises, so the last successful
        // reading dominates; growth after it goes unseen.
        long aPeakKb = 0;
        while (!aProcess.WaitForExit(1)) aPeakKb = Math.Max(aPeakKb, HighWaterKb(aStatus));
        double aSeconds = aWatch.Elapsed.TotalSeconds;
        // The wait with a timeout does not wait for redirected output to be drained; this one
        // does, so aLines is complete before it is used.
        aProcess.WaitForExit();
        if (aProcess.ExitCode != 0) throw new InvalidOperationException($"{theProgram} {string.Join(' ', theArgs)} exited with {aProcess.ExitCode}");
        return new Figures(aSeconds, aPeakKb / 1024.0, aLines);
    }

    /// <summary>
    /// A line such as "VmHWM: 51200 kB" yields 51200. Without that line, or on a read error, the
    /// result is 0, which leaves the caller's maximum unchanged.
    /// </summary>
    private static long HighWaterKb(string theStatus)
    {
        try
        {
            foreach (string aLine in File.ReadLines(theStatus))
                if (aLine.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(aLine[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            // The process ended between two readings.
        }
        return 0;
    }

    // The take repeated until the length is reached, written as 16-bit PCM with every channel alike.
    private static void WriteTiled(string thePath, float[] theTake, int theRate, int theChannels, double theSeconds)
    {
        // For 390 s at 48000 Hz in stereo: 18,720,000 frames, and 74,880,000 data bytes at 2 bytes
        // per sample.
        long aFrames = (long)(theSeconds * theRate);
        using var aFile = File.Create(thePath);
        var aHeader = new byte[44];
        var h = aHeader.AsSpan();
        long aData = aFrames * theChannels * 2;
        "RIFF"u8.CopyTo(h);
        // RIFF sizes leave out their own first 8 bytes: the 44-byte header less 8 is 36. The field
        // is 32 bits wide, so the data must stay below 4 GiB.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + aData));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)theChannels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], theRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], theRate * theChannels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(theChannels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)aData);
        aFile.Write(aHeader);
        // One whole take is encoded once and then written repeatedly, so memory depends on the
        // take's length, not the file's. The take must not be empty, or the write loop would make
        // no progress.
        var aBlock = new byte[theTake.Length * theChannels * 2];
        for (int i = 0; i < theTake.Length; i++)
        {
            short aValue = (short)Math.Round(Math.Clamp(theTake[i], -1f, 1f) * short.MaxValue);
            for (int c = 0; c < theChannels; c++) BinaryPrimitives.WriteInt16LittleEndian(aBlock.AsSpan((i * theChannels + c) * 2), aValue);
        }
        // The last write is cut to what is left. Block and total are both whole frames, so the cut
        // never splits one.
        for (long aLeft = aData; aLeft > 0; aLeft -= aBlock.Length) aFile.Write(aBlock, 0, (int)Math.Min(aLeft, aBlock.Length));
    }

    /// <summary>
    /// Splits PATH at colons, as on Unix, and tests only that the file exists.
    /// </summary>
    private static string? Which(string theProgram) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, theProgram)).FirstOrDefault(File.Exists);

    private static string F(FormattableString theText) => theText.ToString(CultureInfo.InvariantCulture);
}
