/*
 * Checks one task's question file in two passes over the same content. The first runs the game's
 * own loader with logging captured, so broken records are reported in the game's words; the second
 * splits the file into fields and looks at each record for what the session can verify. Both task
 * kinds share this path and differ only in record length, which also selects the loader method and
 * whether a rhythm is checked. Problems, translation keys and resource checks go to the shared
 * session.
 */
using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Catalogue;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// A quiz or rhythm-detective task's question file: read by the game's loader (which reports broken
/// records), then each question's texts, answers, picture and (rhythm detective) looping rhythm.
/// </summary>
internal sealed class BBQuestionCheck
{
    /// <summary>
    /// Both kinds share the layout of fields 0 to 5: question, picture, three answers, number of
    /// the correct answer. These lengths are the step from one record to the next, so a wrong value
    /// would shift every record after the first.
    /// </summary>
    private const int itsQuizRecordFields = 7;
    private const int itsRhythmusdetektivRecordFields = 8;
    /// <summary>
    /// Read only for rhythm-detective records; in a quiz record index 6 is the last field, which is
    /// not looked at here.
    /// </summary>
    private const int itsRhythmField = 6;

    // Missing pictures and sounds are reported by the question check itself, with the question.
    private static readonly string[] itsResourceErrors = ["cannot load image: ", "cannot load audioclip: ", "No image with name: "];

    private readonly BBCheckSession itsSession;

    public BBQuestionCheck(BBCheckSession theSession) => itsSession = theSession;

    public void CheckQuiz(BBTask theTask, string theStageFile) => Check(theTask, theStageFile, itsQuizRecordFields);

    public void CheckRhythmusdetektiv(BBTask theTask, string theStageFile) => Check(theTask, theStageFile, itsRhythmusdetektivRecordFields);

    private void Check(BBTask theTask, string theStageFile, int theRecordFields)
    {
        int aStageID = theTask.GetStage().GetID();
        string aPath = BBQuestionLoader.GetTaskFilePath(aStageID, theTask.GetXMLName());
        // A missing file is reported against the stage file, which names it, and ends the check
        // because both passes need the content.
        if (itsSession.itsResources.Resolve(aPath, ResourceKind.Text) == null)
        {
            itsSession.AddProblem(theStageFile, "task " + theTask.GetTaskNumber() + ": the question file " + aPath + " is missing");
            return;
        }
        string aFile = itsSession.FileOf(aPath, ResourceKind.Text);
        int aLoaded = LoadAsTheGameDoes(theTask, aStageID, aFile, theRecordFields);
        var aFields = BBCatalogueFields.Split(aPath, itsSession.itsResources.LoadText(aPath) ?? "", '=');
        int aNumber = 0;
        for (int aStart = 0; aStart < aFields.Count; aStart += theRecordFields)
        {
            var aRecord = aFields.GetRecord(aStart, theRecordFields);
            // A single blank field is a leftover, not a question: 15 fields in steps of 7 start
            // records at 0, 7 and 14, and the last holds one field. It is skipped before the
            // number is raised.
            if (aRecord.Count == 1 && aRecord.IsBlank(0)) continue;
            CheckQuestion(aRecord, ++aNumber, aFile, theRecordFields == itsRhythmusdetektivRecordFields);
        }
        // Uses the loader's count, not the records numbered above, so a file whose records were
        // all rejected by the game is reported too.
        if (aLoaded == 0) itsSession.AddProblem(aFile, "the game reads no question from this file");
    }

    /// <summary>
    /// Returns how many questions the game's loader produced, or 0 when it returned no quiz. The
    /// captured errors become problems of the question file, except those about pictures and
    /// sounds, which would otherwise appear twice.
    /// </summary>
    private int LoadAsTheGameDoes(BBTask theTask, int theStageID, string theFile, int theRecordFields)
    {
        var aLoader = new BBQuestionLoader(itsSession.itsData);
        BBQuiz? aQuiz = null;
        var aLines = itsSession.Capture(() => aQuiz = theRecordFields == itsQuizRecordFields
            ? aLoader.LoadQuizFromFile(theStageID, theTask.GetXMLName())
            : aLoader.LoadRythmusdetektivFromFile(theStageID, theTask.GetXMLName()));
        foreach (var (aLevel, aMessage) in aLines)
        {
            if (aLevel == LogLevel.Error && !itsResourceErrors.Any(aPrefix => aMessage.StartsWith(aPrefix, StringComparison.Ordinal)))
                itsSession.AddProblem(theFile, aMessage);
        }
        return aQuiz?.GetQuestions().Count ?? 0;
    }

    private void CheckQuestion(BBCatalogueFields theRecord, int theNumber, string theFile, bool theHasRhythm)
    {
        string aWhere = "question " + theNumber + ": ";
        string? aQuestion = theRecord.GetOptionalText(0);
        string? aAnswer3 = theRecord.GetOptionalText(4);
        if (string.IsNullOrEmpty(aQuestion)) itsSession.AddProblem(theFile, aWhere + "has no question text");
        foreach (var aText in new[] { aQuestion, theRecord.GetOptionalText(2), theRecord.GetOptionalText(3), aAnswer3 })
            itsSession.UseKey(aText ?? "", theFile);
        // Null here means a field without '=', unlike an empty text, which is a valid way to leave
        // out the third answer. The count test keeps records that end before this field from being
        // reported.
        if (aAnswer3 == null && theRecord.Count > 4)
            itsSession.AddProblem(theFile, aWhere + "the third answer field has no '='; the game would show the answer 'Answer3'");
        // The allowed range follows from the third answer: with it empty, a correct answer of 3 is
        // out of range, while 1 and 2 pass. Text that is not a whole number is not range-checked.
        int aAnswers = string.IsNullOrEmpty(aAnswer3) ? 2 : 3;
        string? aCorrect = theRecord.GetOptionalText(5);
        if (int.TryParse(aCorrect, NumberStyles.Integer, CultureInfo.InvariantCulture, out int aIndex) && (aIndex < 1 || aIndex > aAnswers))
            itsSession.AddProblem(theFile, aWhere + "the correct answer is number " + aIndex + ", but the question has " + aAnswers + " answers");
        if (theRecord.GetOptionalText(1) is { Length: > 0 } aPicture)
            itsSession.CheckPicture(theFile, aWhere, BBData.itsDataPath + "/" + BBQuestionLoader.itsQuizImageFolder + aPicture);
        else itsSession.AddProblem(theFile, aWhere + "has no picture");
        if (theHasRhythm && theRecord.GetOptionalText(itsRhythmField) is { } aRhythm)
            itsSession.CheckSound(theFile, aWhere, BBData.itsDataPath + "/" + BBQuestionLoader.itsRhythmusdetektivAudioFolder + aRhythm);
    }
}
