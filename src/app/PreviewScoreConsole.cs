using System.Globalization;
using Bumbalo.Game.Score.View;
using ORC;

namespace Bumbalo.App;

/// <summary>What an author needs to know about the previewed score, on the console: every warning and error, then the figures of the build.</summary>
internal sealed class PreviewScoreConsole : IORCLogger
{
    private readonly string itsFile;

    public PreviewScoreConsole(string theFile) => itsFile = theFile;

    public ORCeDebugLevel GetMinimumLogLevel() => ORCeDebugLevel.eWarning;

    // Errors reach standard error through the platform log already; warnings only come here.
    public void Log(ORCDebugLog theEntry)
    {
        if (theEntry.GetLevel() == ORCeDebugLevel.eWarning) Console.Error.WriteLine(theEntry.GetMessage());
    }

    public static void Describe(BBGuiScorepartwise thePanel, string theFile, int theBPM)
    {
        int aUnits = thePanel.itsMeasures.Sum(aMeasure => aMeasure.GetDuration());
        double aSeconds = 60.0 / theBPM * (aUnits / 256) + 1;
        var aOrder = thePanel.itsMeasures.Where(aMeasure => !aMeasure.GetIsCountDown())
            .Select(aMeasure => (thePanel.itsMeasuresForText.IndexOf(aMeasure) + 1).ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"{theFile}: {thePanel.itsMeasuresForText.Count} measures, {thePanel.itsRows.Count} rows; play order {string.Join(' ', aOrder)}");
        Console.WriteLine($"{theFile}: {thePanel.itsNotesRealPosition.Count} notes to play, {thePanel.itsNotesMetronom.Count} beats, "
            + $"L = {aSeconds.ToString("0.##", CultureInfo.InvariantCulture)} s at {theBPM} bpm");
    }
}
