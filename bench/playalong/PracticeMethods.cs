/*
 * Puts figures on both ways of slowing a track, so that they can be compared row by row. For each
 * task Run renders nothing at first: it loads the score and the shipped track, and picks the
 * strokes whose onset is easy to find there. Stretched and Rendered then each make the whole sound
 * as one float array and note what it cost, and Measure judges that array against the same
 * strokes. Time gives the moment a stroke is due at a tempo, Locate the moment it is heard, and
 * the difference is the error. Print writes one line per result.
 */
using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Audio.Analysis;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Score.Model.Reader;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Bench.playalong;

/// <summary>
/// The two ways of playing a shipped backing track slower, side by side on two tasks at 50, 70
/// and 85 %: the shipped track stretched (SoundTouch, stroke to stroke) and the track rendered
/// again from its score at that tempo by the sound generator. For each: where the strokes'
/// onsets lie against the scaled score timeline (the game's onset locator, and aubio's
/// aubioonset when it is installed), what the attacks look like (the energy just before each
/// stroke against just after it, the rise from 10 to 90 % of its peak), the time Play waits,
/// the processor time for the whole track and the memory it takes.
/// </summary>
public static class PracticeMethods
{
    /// <summary>
    /// Stage and task number as the catalogue has them; Run looks each pair up with First, which
    /// throws if the catalogue lacks it.
    /// </summary>
    private static readonly (int Stage, string Task)[] s_tasks = [(1, "1"), (2, "9")];
    /// <summary>
    /// Fractions of the full tempo, used as divisors of time: 0.5 makes the piece last twice as
    /// long.
    /// </summary>
    private static readonly double[] s_tempos = [0.5, 0.7, 0.85];

    /// <summary>
    /// One printed row. PreEchoDb is a mean over the strokes, RiseMs a median. Aubio is finished
    /// text that brings its own leading semicolon, or is empty without aubioonset, so Print can
    /// append it as it is.
    /// </summary>
    private sealed record Figures(string Method, double MedianMs, double P95Ms, int Over5, int Count, string Aubio,
        double PreEchoDb, double RiseMs, double FirstMs, double CpuPercent, double MemoryMiB);

    public static void Run(string theContent)
    {
        var aResources = new ResourceLoader(theContent);
        Engine.Platform.Log.WriteToStandardError = false;
        var aCatalogue = PlayAlongTask.ReadCatalogue(aResources);
        bool aAubio = HasAubio();
        Console.WriteLine("slower backing track, stretched (SoundTouch) against rendered from the score"
            + (aAubio ? "" : " (aubioonset is not installed: the onset locator only)"));
        Console.WriteLine("  onsets: |error| median / 95th percentile / strokes beyond 5 ms (of those clear in the shipped track), locator"
            + (aAubio ? "; aubio: median / 95th / missed within 30 ms" : ""));
        Console.WriteLine("  attacks: energy 1–10 ms before a stroke against 0–10 ms after it (dB), rise 10→90 % of its peak (ms)");
        foreach (var (aStage, aNumber) in s_tasks)
        {
            var aTask = aCatalogue.First(t => t.StageID == aStage && t.TaskNumber == aNumber);
            var aScore = BBScoreReader.Read(aResources.LoadText(aTask.ScorePath)!, aTask.ScorePath)!;
            var aPerformance = ScorePerformance.Create(aScore, aTask.CountIn, aTask.BPM, out _)!;
            var aShipped = SoundDecoder.Decode(Path.Combine(theContent, aTask.TrackPath + ".ogg"));
            // One value per LengthSamples with no factor for channels, so the measuring counts on
            // a mono track.
            var aFull = new float[aShipped.LengthSamples];
            aShipped.GetData(aFull, 0);
            var aStrokes = StrokePositions(aPerformance);
            int aRate = aShipped.SampleRate;
            // A stroke counts as clear if the locator finds it within 2.5 ms of its due time at
            // full tempo. Strokes it misplaces even in the shipped track would otherwise be
            // charged to the stretching or the rendering.
            var aClear = aStrokes.Where(k => Math.Abs(Locate(aFull, Time(aPerformance, k, 1), aRate) - Time(aPerformance, k, 1)) <= 0.0025).ToList();
            Console.WriteLine($"stage {aStage} task {aNumber} ({aTask.BPM} BPM, {aShipped.LengthSeconds:0.0} s, {aClear.Count} of {aStrokes.Count} strokes clear)");
            // The shipped track only gives the reference for onsets and attacks; its waiting time,
            // processor time and memory are not measured and go in as 0.
            Print("  100 % shipped", Measure("shipped", aFull, aPerformance, aClear, 1, aRate, aAubio, 0, 0, 0));
            Print("  100 % rendered ", Rendered(aPerformance, aClear, 1, aAubio));
            foreach (double aTempo in s_tempos)
            {
                // The stretcher gets all strokes, because its plan follows each of them, while
                // only the clear ones are judged.
                Print($"  {aTempo * 100:0} % stretched", Stretched(aShipped, aPerformance, aStrokes, aClear, aTempo, aAubio));
                Print($"  {aTempo * 100:0} % rendered ", Rendered(aPerformance, aClear, aTempo, aAubio));
            }
        }
    }

    /// <summary>
    /// Plays the stream through without a voice: the opening and first fill are timed as the wait,
    /// then the rest is pulled frame by frame and copied out of the ring, so that Measure sees one
    /// continuous sound.
    /// </summary>
    private static Figures Stretched(AudioClip theShipped, ScorePerformance thePerformance, List<int> theStrokes, List<int> theClear, double theTempo, bool theAubio)
    {
        int aRate = theShipped.SampleRate;
        var aPlan = BBTrackPlan.Whole(thePerformance.TotalDuration, thePerformance.UnitSeconds, theTempo);
        double aSeconds = BackingTrack.itsLeadIn + aPlan.EndSeconds;
        var aCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var aWatch = Stopwatch.StartNew();
        using var aStream = BBSlowerTrack.Open(theShipped, aPlan, BackingTrack.itsLeadIn, theStrokes, true, out _)!;
        aStream.FillUntil((long)(BBAudioPlayer.itsStreamFirstSeconds * aRate), 0);
        double aFirst = aWatch.Elapsed.TotalMilliseconds;
        var aOut = new float[(int)(aSeconds * aRate)];
        long aDone = 0;
        // Each turn asks for a sixtieth of a second more (735 samples at 44100 Hz) and names aDone
        // as the place already played. The first turn can copy more, since the first fill has run
        // ahead.
        while (aDone < aOut.Length)
        {
            aStream.FillUntil(Math.Min(aOut.Length, aDone + aRate / 60), aDone);
            long aMade = Math.Min(aStream.itsWritten, aOut.Length) - aDone;
            // Without progress the loop would never end; what is left of aOut then stays silent.
            if (aMade <= 0) break;
            // Positions in the ring repeat every LengthSamples, so the running position is taken
            // modulo that length.
            aStream.itsRing.GetData(aOut.AsSpan((int)aDone, (int)aMade), (int)(aDone % aStream.itsRing.LengthSamples));
            aDone += aMade;
        }
        double aCpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - aCpu).TotalSeconds;
        double aRing = aStream.itsRing.LengthSamples * aStream.itsRing.Channels * 4.0 / 1048576;
        // Processor time is set against the length of the slowed sound: 1.2 s of work for 120 s of
        // sound is 1 %. It is the time of the whole process, the copying into aOut included.
        return Measure("stretched", aOut, thePerformance, theClear, theTempo, aRate, theAubio, aFirst, 100 * aCpuSeconds / aSeconds, aRing);
    }

    /// <summary>
    /// The mix is complete before it could start to play, so the wait is the whole rendering time.
    /// Measure gets the performance at full tempo, not the slowed one, because Time divides by the
    /// tempo itself and would otherwise scale twice.
    /// </summary>
    private static Figures Rendered(ScorePerformance thePerformance, List<int> theClear, double theTempo, bool theAubio)
    {
        var aCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var aWatch = Stopwatch.StartNew();
        var aMix = BackingTrack.Render(thePerformance.AtTempo(theTempo));
        double aFirst = aWatch.Elapsed.TotalMilliseconds;
        double aCpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - aCpu).TotalSeconds;
        return Measure("rendered", aMix.Samples, thePerformance, theClear, theTempo, Mix.itsSampleRate, theAubio, aFirst,
            100 * aCpuSeconds / aMix.Seconds, aMix.Length * 4.0 / 1048576);
    }

    /// <summary>
    /// Needs at least one clear stroke, since median and percentile are read by index. With 40
    /// sorted errors the median is entry 20 and the 95th percentile entry 38, counted from 0.
    /// </summary>
    private static Figures Measure(string theMethod, float[] theSound, ScorePerformance thePerformance, List<int> theClear, double theTempo, int theRate,
        bool theAubio, double theFirstMs, double theCpuPercent, double theMemoryMiB)
    {
        var aWanted = theClear.Select(k => Time(thePerformance, k, theTempo)).ToList();
        var aErrors = aWanted.Select(t => Math.Abs(Locate(theSound, t, theRate) - t) * 1000).Order().ToList();
        string aAubio = theAubio ? AubioFigures(theSound, theRate, aWanted) : "";
        var aPre = new List<double>();
        var aRise = new List<double>();
        foreach (double aTime in aWanted)
        {
            // The energy windows start from the onset found, not from the time it was due, so a
            // late stroke is not also marked down for its attack.
            int aAt = (int)Math.Round(Locate(theSound, aTime, theRate) * theRate);
            // The last millisecond before the onset is left out, so that a slightly late find does
            // not count the stroke's own start as sound before it.
            double aBefore = Rms(theSound, aAt - theRate / 100, aAt - theRate / 1000);
            double aAfter = Rms(theSound, aAt, aAt + theRate / 100);
            // Levels of 0.001 before and 0.1 after give -40 dB; lower means a cleaner attack. The
            // floor of 1e-6 keeps the logarithm finite after pure silence, and a stroke with
            // silence after it is skipped, as it would divide by zero.
            if (aAfter > 0) aPre.Add(20 * Math.Log10(Math.Max(aBefore, 1e-6) / aAfter));
            aRise.Add(RiseMs(theSound, aAt, theRate));
        }
        return new Figures(theMethod, aErrors[aErrors.Count / 2], aErrors[(int)(aErrors.Count * 0.95)], aErrors.Count(e => e > 5), aErrors.Count, aAubio,
            aPre.Average(), aRise.Order().ElementAt(aRise.Count / 2), theFirstMs, theCpuPercent, theMemoryMiB);
    }

    private static void Print(string theLabel, Figures theFigures) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{theLabel}: locator {theFigures.MedianMs:0.00} / {theFigures.P95Ms:0.00} ms / {theFigures.Over5} of {theFigures.Count}{theFigures.Aubio}; "
            + $"before/after {theFigures.PreEchoDb:0.0} dB, rise {theFigures.RiseMs:0.00} ms; "
            + $"Play waits {theFigures.FirstMs:0.0} ms, {theFigures.CpuPercent:0.00} % of a core, {theFigures.MemoryMiB:0.00} MiB"));

    // The strokes the track has: the score's notes (the guide) and the count-in's clicks.
    private static List<int> StrokePositions(ScorePerformance thePerformance)
    {
        var aKeys = new SortedSet<int>(thePerformance.Strokes.Select(s => s.Position));
        // A beat has 256 units, so a count-in measure of 1024 clicks at 0, 256, 512 and 768 from
        // its start. The set keeps the positions in order and merges a click with a note at the
        // same place.
        foreach (var aMeasure in thePerformance.Measures.Where(m => m.IsCountIn))
            for (int aBeat = 0; aBeat < aMeasure.Duration; aBeat += 256) aKeys.Add(aMeasure.Start + aBeat);
        return aKeys.ToList();
    }

    /// <summary>
    /// Only the score is scaled, the lead-in is not. At 80 BPM a beat of 256 units lasts 0.75 s, so
    /// at tempo 0.5 position 256 is due 1.5 s after the lead-in.
    /// </summary>
    private static double Time(ScorePerformance thePerformance, int thePosition, double theTempo) =>
        BackingTrack.itsLeadIn + thePosition * thePerformance.UnitSeconds / theTempo;

    // The onset within 15 ms either side of a time (seconds).
    private static double Locate(float[] theSamples, double theNear, int theRate)
    {
        // The locator sees only this slice and counts from its start, hence aFrom is added back.
        // The window is cut at both ends of the sound, but the time itself has to lie within the
        // sound or the slice gets a negative length.
        int aFrom = Math.Max(0, (int)((theNear - 0.015) * theRate));
        int aTo = Math.Min(theSamples.Length, (int)((theNear + 0.015) * theRate));
        return (double)(aFrom + OnsetLocator.Locate(theSamples.AsSpan(aFrom, aTo - aFrom))) / theRate;
    }

    /// <summary>
    /// The range is cut to the sound, and an empty one gives 0: for an onset at sample 0 there is
    /// nothing before it, and Measure then uses its floor.
    /// </summary>
    private static double Rms(float[] theSamples, int theFrom, int theTo)
    {
        theFrom = Math.Max(0, theFrom);
        theTo = Math.Min(theSamples.Length, theTo);
        if (theTo <= theFrom) return 0;
        double aSum = 0;
        for (int i = theFrom; i < theTo; i++) aSum += theSamples[i] * theSamples[i];
        return Math.Sqrt(aSum / (theTo - theFrom));
    }

    // From 10 % to 90 % of the peak of the envelope (its maximum over 0.1 ms steps) in the 20 ms after the onset.
    private static double RiseMs(float[] theSamples, int theAt, int theRate)
    {
        // Whole samples only: at 44100 Hz a step is 4 samples, about 0.09 ms, which is also the
        // finest rise that can be told apart.
        int aStep = Math.Max(1, theRate / 10000);
        var aLevels = new List<double>();
        for (int i = theAt; i + aStep <= Math.Min(theSamples.Length, theAt + theRate / 50); i += aStep)
            aLevels.Add(theSamples.AsSpan(i, aStep).ToArray().Max(Math.Abs));
        if (aLevels.Count == 0) return 0;
        double aPeak = aLevels.Max();
        int aLow = aLevels.FindIndex(l => l >= 0.1 * aPeak);
        int aHigh = aLevels.FindIndex(l => l >= 0.9 * aPeak);
        // Counts with the real step, not the nominal 0.1 ms: from level 1 to level 12 at 44100 Hz
        // is 11 * 4 samples, about 1 ms. In silence both searches stop at the first level and the
        // rise is 0.
        return (aHigh - aLow) * aStep * 1000.0 / theRate;
    }

    /// <summary>
    /// Tries to start the program; the exception means that it could not be started. The output is
    /// redirected to keep the help text out of the report, and the exit code plays no part.
    /// </summary>
    private static bool HasAubio()
    {
        try
        {
            using var aProcess = Process.Start(new ProcessStartInfo("aubioonset", "--help") { RedirectStandardOutput = true, RedirectStandardError = true });
            aProcess!.WaitForExit();
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    // aubio's onsets of the sound, each stroke matched to the nearest within 30 ms.
    private static string AubioFigures(float[] theSound, int theRate, List<double> theWanted)
    {
        string aFile = Path.Combine(Path.GetTempPath(), "bumbalo-practice-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // Mix works out its length from seconds, which may round differently, so the copy
            // takes the shorter length. Samples are copied without resampling, so aubio's times
            // fit only if theRate is the mix's own rate.
            var aMix = new Mix((double)theSound.Length / theRate);
            theSound.AsSpan(0, Math.Min(theSound.Length, aMix.Length)).CopyTo(aMix.Samples);
            File.WriteAllBytes(aFile, WavWriter.Encode(aMix));
            var aInfo = new ProcessStartInfo("aubioonset") { RedirectStandardOutput = true, RedirectStandardError = true };
            // A lower threshold (-t) reports more onsets, and -M sets the least distance between
            // two onsets, here 40 ms. As separate arguments they need no quoting, even if the
            // temporary path has spaces.
            foreach (string aArgument in new[] { "-i", aFile, "-O", "hfc", "-t", "0.1", "-M", "0.04" }) aInfo.ArgumentList.Add(aArgument);
            using var aProcess = Process.Start(aInfo)!;
            // Output is read to its end before waiting for the exit; the other way round, a full
            // pipe could block both processes. Each line is one time in seconds with a decimal
            // point.
            var aOnsets = aProcess.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => double.Parse(l.Trim(), CultureInfo.InvariantCulture)).ToList();
            aProcess.WaitForExit();
            var aErrors = new List<double>();
            int aMissed = 0;
            foreach (double aTime in theWanted)
            {
                // With no onsets at all the distance is huge, so the stroke counts as missed. One
                // onset may serve two strokes.
                double aNearest = aOnsets.Count == 0 ? double.MaxValue : aOnsets.MinBy(o => Math.Abs(o - aTime));
                if (Math.Abs(aNearest - aTime) > 0.03) aMissed++;
                else aErrors.Add(Math.Abs(aNearest - aTime) * 1000);
            }
            aErrors.Sort();
            // Median and percentile cover the matched strokes only, the missed ones are just
            // counted. If none matched there is no entry to index, hence the separate text.
            return aErrors.Count == 0 ? "; aubio: none found"
                : string.Create(CultureInfo.InvariantCulture, $"; aubio {aErrors[aErrors.Count / 2]:0.00} / {aErrors[(int)(aErrors.Count * 0.95)]:0.00} ms / {aMissed} missed");
        }
        finally
        {
            // Also reached when writing or aubio failed; File.Delete does not mind a file that is
            // not there.
            File.Delete(aFile);
        }
    }
}
