/*
 * Takes one play-along task through a chain in which each step needs the one before: valid
 * numbers, a score file that exists, a score that loads, an analysis that succeeds. The first
 * broken link is reported and ends the check. Only the analysis yields the measure count and the
 * length L, against which the text lines and the backing track are then checked. Faults in the
 * task's settings are filed under the stage file, faults in the score or a short track under that
 * file itself.
 */
using System.Globalization;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Score.Model;
using musicxml;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// A play-along task: the numbers the layout and the timing divide by, the score (readable, with
/// notes to play, laid out and timed as the game does it), its text lines and a backing track that
/// outlasts the piece's length L by at least a second, so the end of the piece is seen.
/// </summary>
internal sealed class BBPlayAlongCheck
{
    /// <summary>Seconds the backing track must run past L.</summary>
    public const double itsTrackMargin = 1.0;

    private readonly BBCheckSession itsSession;

    public BBPlayAlongCheck(BBCheckSession theSession) => itsSession = theSession;

    public void Check(BBTask theTask, string theStageFile, string theWhere)
    {
        // Has to come first, because the tempo and the count-in are handed to the score analysis
        // below.
        if (!CheckNumbers(theTask, theStageFile, theWhere)) return;
        int aStageID = theTask.GetStage().GetID();
        string aPath = BBQuestionLoader.GetTaskFilePath(aStageID, theTask.GetXMLName());
        if (itsSession.itsResources.Resolve(aPath, ResourceKind.Text) == null)
        {
            itsSession.AddProblem(theStageFile, theWhere + "the score " + aPath + " is missing");
            return;
        }
        string aFile = itsSession.FileOf(aPath, ResourceKind.Text);
        scorepartwise? aScore = null;
        // The loader gives its reasons only as log lines, so they are captured here and joined
        // into the problem when no score comes back.
        var aLines = itsSession.Capture(() => aScore = itsSession.itsData.LoadXMLDataFromFile(aStageID, theTask.GetXMLName()));
        if (aScore == null)
        {
            string aWhy = string.Join("; ", aLines.Select(aLine => aLine.Message));
            itsSession.AddProblem(aFile, "the score of task " + theTask.GetTaskNumber() + " cannot be read" + (aWhy.Length > 0 ? ": " + aWhy : ""));
            return;
        }
        // Counts scores that could be loaded, including those whose analysis then fails.
        itsSession.itsReport.itsScores++;
        var aAnalysis = BBScoreAnalysis.Analyse(aScore, theTask.GetMeasuresCountdown(), theTask.GetBPM(), out string aError);
        if (aAnalysis == null)
        {
            itsSession.AddProblem(aFile, aError);
            return;
        }
        // The analysis's notes are reported as problems just like its faults, so a single note is
        // enough to keep the report from being clean.
        foreach (var aProblem in aAnalysis.GetProblems().Concat(aAnalysis.GetNotes())) itsSession.AddProblem(aFile, aProblem);
        int aMeasures = aAnalysis.GetPlayOrder().GetDocumentMeasures().Count;
        CheckTextLine(theTask.GetText1(), "text 1", aMeasures, theStageFile, theWhere);
        CheckTextLine(theTask.GetText2(), "text 2", aMeasures, theStageFile, theWhere);
        CheckBackingTrack(theTask, aAnalysis.GetLength(), theStageFile, theWhere);
    }

    // Tempo and measures per line are divisors; a negative count-in cannot be laid out.
    private bool CheckNumbers(BBTask theTask, string theStageFile, string theWhere)
    {
        // Faults are collected rather than returned at the first one, so a task with both a zero
        // tempo and a negative count-in gets two problems in one run.
        var aFaults = new List<string>();
        if (theTask.GetBPM() <= 0) aFaults.Add("the tempo " + theTask.GetBPM() + " is not positive");
        if (theTask.GetMeasuresPerLine() <= 0) aFaults.Add("the measures per line " + theTask.GetMeasuresPerLine() + " are not positive");
        if (theTask.GetMeasuresCountdown() < 0) aFaults.Add("the count-in " + theTask.GetMeasuresCountdown() + " is negative");
        foreach (var aFault in aFaults) itsSession.AddProblem(theStageFile, theWhere + aFault);
        return aFaults.Count == 0;
    }

    private void CheckTextLine(string theText, string theName, int theScoreMeasures, string theStageFile, string theWhere)
    {
        var aProblems = new List<string>();
        // Every syllable is a translation key of its own, filed under the stage file that holds
        // the text line. The problems are read after this loop, once the whole line has been gone
        // through.
        foreach (var aMeasure in BBTextLine.Read(theText, theScoreMeasures, aProblems))
        {
            foreach (var aSyllable in aMeasure) itsSession.UseKey(aSyllable, theStageFile);
        }
        foreach (var aProblem in aProblems) itsSession.AddProblem(theStageFile, theWhere + theName + " " + aProblem);
    }

    private void CheckBackingTrack(BBTask theTask, double theLength, string theStageFile, string theWhere)
    {
        // Without a name there is no path to look up, so this is reported separately from a named
        // track that is missing.
        if (theTask.GetMP3Name().Length == 0)
        {
            itsSession.AddProblem(theStageFile, theWhere + "has no backing track; played with music, the piece would never end");
            return;
        }
        string aPath = BBData.itsDataPath + "/stage" + theTask.GetStage().GetID() + "/" + theTask.GetMP3Name();
        var aClip = itsSession.CheckSound(theStageFile, theWhere, aPath);
        // A null clip was already reported by CheckSound. The limit itself is enough: with L =
        // 42.5 s a track of 43.5 s passes, while one of 43.4 s is reported under the sound's file.
        if (aClip == null || aClip.LengthSeconds >= theLength + itsTrackMargin) return;
        itsSession.AddProblem(itsSession.FileOf(aPath, ResourceKind.Sound), "the backing track of task " + theTask.GetTaskNumber()
            + " lasts " + Seconds(aClip.LengthSeconds) + " s; its piece lasts L = " + Seconds(theLength) + " s at " + theTask.GetBPM()
            + " bpm, so the track needs at least " + Seconds(theLength + itsTrackMargin) + " s");
    }

    /// <summary>
    /// At most three decimals and a point in every system language: 43.5 gives "43.5", 43 gives
    /// "43" and 12.3456 gives "12.346".
    /// </summary>
    private static string Seconds(double theSeconds) => theSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
