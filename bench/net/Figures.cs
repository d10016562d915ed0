using System.Diagnostics;

namespace Bumbalo.Bench.net;

/// <summary>Repeated measurements printed as median and spread, and what the process holds.</summary>
internal static class Figures
{
    public const int Repeats = 3;

    /// <summary>One unprinted warm-up run, then the repeats; returns the figures of the repeats.</summary>
    public static double[] Repeat(Func<double> theMeasure)
    {
        theMeasure();
        return Enumerable.Range(0, Repeats).Select(_ => theMeasure()).ToArray();
    }

    /// <summary>"median (min–max)" with the given format.</summary>
    public static string Spread(double[] theValues, string theFormat)
    {
        double[] aSorted = theValues.Order().ToArray();
        double aMedian = aSorted.Length % 2 == 1
            ? aSorted[aSorted.Length / 2]
            : (aSorted[aSorted.Length / 2 - 1] + aSorted[aSorted.Length / 2]) / 2;
        return $"{aMedian.ToString(theFormat)} ({aSorted[0].ToString(theFormat)}–{aSorted[^1].ToString(theFormat)})";
    }

    public static double Median(IEnumerable<double> theValues)
    {
        double[] aSorted = theValues.Order().ToArray();
        return aSorted.Length == 0 ? double.NaN : aSorted[aSorted.Length / 2];
    }

    /// <summary>
    /// Lets the bench's own garbage of earlier phases go, so that a phase starts from the
    /// settled process; what happens after the attack is left to the framework alone.
    /// </summary>
    public static double SettledRssMiB()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        GC.WaitForPendingFinalizers();
        return RssMiB();
    }

    public static double RssMiB()
    {
        using Process aSelf = Process.GetCurrentProcess();
        return aSelf.WorkingSet64 / (1024.0 * 1024);
    }

    public static int Threads()
    {
        using Process aSelf = Process.GetCurrentProcess();
        return aSelf.Threads.Count;
    }

    public const double MiB = 1024.0 * 1024;
}

/// <summary>Samples threads and resident memory every 50 ms on its own thread and keeps the peaks.</summary>
internal sealed class PeakSampler : IDisposable
{
    private readonly Thread itsThread;
    private volatile bool itsRunning = true;
    private double itsPeakRss;
    private int itsPeakThreads;

    public PeakSampler()
    {
        itsThread = new Thread(() =>
        {
            while (itsRunning)
            {
                Sample();
                Thread.Sleep(50);
            }
        }) { IsBackground = true, Name = "peak sampler" };
        itsThread.Start();
    }

    public double PeakRssMiB
    {
        get
        {
            lock (itsThread)
            {
                return itsPeakRss;
            }
        }
    }

    public int PeakThreads
    {
        get
        {
            lock (itsThread)
            {
                return itsPeakThreads;
            }
        }
    }

    public void Dispose()
    {
        itsRunning = false;
        itsThread.Join();
        Sample();
    }

    private void Sample()
    {
        double aRss = Figures.RssMiB();
        int aThreads = Figures.Threads();
        lock (itsThread)
        {
            itsPeakRss = Math.Max(itsPeakRss, aRss);
            itsPeakThreads = Math.Max(itsPeakThreads, aThreads);
        }
    }
}
