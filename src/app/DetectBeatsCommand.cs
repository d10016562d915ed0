using System.Globalization;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;

namespace Bumbalo.App;

/// <summary>
/// "detect-beats FILE [--truth CSV] [--tolerance-ms MS] [--physics-rate HZ] [--gain-db G]": runs the
/// game's microphone path headless over a recording, with the microphone's sensitivity G (0 to 30
/// dB) in front of the detector, and prints one detected onset per line (seconds); with a truth file also precision, recall, F-measure and the timing errors. Exit 1 when the
/// recording or the truth cannot be read, 2 on a bad call.
/// </summary>
public static class DetectBeatsCommand
{
    public const string Name = "detect-beats";

    public static int Run(string[] args)
    {
        string? file = null, truthFile = null;
        double toleranceMs = 50;
        double gainDb = 0;
        int rate = BBSceneBuilder.itsPhysicsStepsPerSecond;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            bool hasValue = i + 1 < args.Length;
            if (arg == "--truth" && hasValue) truthFile = args[++i];
            else if (arg == "--tolerance-ms" && hasValue && TryNumber(args[++i], out toleranceMs) && toleranceMs > 0) { }
            else if (arg == "--gain-db" && hasValue && TryNumber(args[++i], out gainDb) && gainDb >= BBInputGain.itsMinDb && gainDb <= BBInputGain.itsMaxDb) { }
            else if (arg == "--physics-rate" && hasValue && int.TryParse(args[++i], out rate) && rate is >= 10 and <= 2000) { }
            else if (!arg.StartsWith('-') && file == null) file = arg;
            else return Usage($"'{arg}' is not understood here");
        }
        if (file == null) return Usage("a recording (WAV or Ogg) is needed");
        if (!File.Exists(file)) return Fail($"{file}: no such file");
        List<double>? truth = null;
        if (truthFile != null)
        {
            string? truthText = RegularFile.ReadText(truthFile, FileLimits.Text, out string unreadable);
            if (truthText == null) return Fail($"{truthFile}: cannot be read: it {unreadable}");
            truth = BBOnsetEvaluation.ReadTruth(truthText, out string problem);
            if (truth == null) return Fail($"{truthFile}: {problem}");
        }
        Log.WriteToStandardError = false;
        // The same reader, with the same limits, as the microphone file of a game.
        using (var sound = StreamedSound.Open(file, FileLimits.MicrophoneFile, BBMicrophone.itsDefaultSampleRate, out string problem))
        {
            if (sound == null) return Fail($"{file}: not a usable WAV or Ogg recording: {problem}");
            if (sound.Warning != null) Console.Error.WriteLine($"bumbalo: {Name}: {file}: {sound.Warning}; what is there is heard");
        }

        var result = BBDetectorRun.Run(file, rate, theGainDb: (float)gainDb);
        foreach (double onset in result.itsOnsets) Console.WriteLine(onset.ToString("F4", CultureInfo.InvariantCulture));
        if (truth == null) return 0;
        var score = BBOnsetEvaluation.Match(result.itsOnsets, truth, toleranceMs / 1000);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# {Path.GetFileName(file)}: {result.itsOnsets.Count} detected, {truth.Count} true, tolerance {toleranceMs} ms, physics {rate} Hz, gain {gainDb} dB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# P={score.Precision:F3} R={score.Recall:F3} F={score.FMeasure:F3} median|err|={score.MedianAbsErrorMs:F2} ms p95|err|={score.P95AbsErrorMs:F2} ms mean err={score.MeanSignedErrorMs:F2} ms"));
        return 0;
    }

    /// <summary>
    /// Reads 12.5 alike on every system, whatever its decimal sign. IsFinite turns away infinity,
    /// which would pass the caller's &gt; 0 test.
    /// </summary>
    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"bumbalo: {Name}: {problem}");
        Console.Error.WriteLine(AppOptions.Usage);
        return 2;
    }

    private static int Fail(string problem)
    {
        Console.Error.WriteLine($"bumbalo: {Name}: {problem}");
        return 1;
    }
}
