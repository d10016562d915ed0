using Bumbalo.Engine.Platform;
using ORC;

namespace Bumbalo.Game.Catalogue;

/// <summary>
/// Reads quiz and rhythm-detective files: records of 7 (quiz) or 8 (rhythm detective) "="-fields,
/// the last of which is never read and may be missing at the end of the file. Texts are translated
/// as they are read. A record that cannot be read whole is reported with the file's path and skipped.
/// </summary>
internal sealed class BBQuestionLoader
{
    public const string itsQuizImageFolder = "quizimages/";
    public const string itsRhythmusdetektivAudioFolder = "rhythmusdetektivaudio/";

    private const int itsQuizRecordFields = 7;
    private const int itsRhythmusdetektivRecordFields = 8;

    private readonly BBData itsData;

    public BBQuestionLoader(BBData theData) => itsData = theData;

    public static string GetTaskFilePath(int theStageID, string theName) => BBData.itsDataPath + "/stage" + theStageID + "/" + theName;

    public BBQuiz LoadQuizFromFile(int theStageID, string theName)
    {
        string aPath = GetTaskFilePath(theStageID, theName);
        var aFields = BBCatalogueFields.Split(aPath, itsData.LoadTextAsset(aPath), '=');
        Log.Info("aLines: " + aFields.Count + aPath);
        var aQuiz = new BBQuiz();
        foreach (var aRecord in Records(aFields, itsQuizRecordFields))
        {
            var aQuestion = new BBQuizQuestion();
            if (ReadQuestion(aRecord, aQuestion)) aQuiz.AddQuestion(aQuestion);
        }
        return aQuiz;
    }

    public BBRhythmusdetektiv LoadRythmusdetektivFromFile(int theStageID, string theName)
    {
        string aPath = GetTaskFilePath(theStageID, theName);
        Log.Info("LoadRhythmusdetektivFromFile: " + theName);
        var aFields = BBCatalogueFields.Split(aPath, itsData.LoadTextAsset(aPath), '=');
        var aQuiz = new BBRhythmusdetektiv();
        foreach (var aRecord in Records(aFields, itsRhythmusdetektivRecordFields))
        {
            var aQuestion = new BBRhythmusdetektivQuestion { itsAudioName = aRecord.GetText(6, "rhythm") };
            if (!ReadQuestion(aRecord, aQuestion)) continue;
            aQuestion.itsAudioClip = itsData.LoadMP3DataFromFile(itsRhythmusdetektivAudioFolder + aQuestion.itsAudioName);
            aQuiz.AddQuestion(aQuestion);
        }
        return aQuiz;
    }

    /// <summary>Records at 0, n, 2n, …; a blank rest after a final ";" is no record.</summary>
    private static IEnumerable<BBCatalogueFields> Records(BBCatalogueFields theFields, int theRecordFields)
    {
        for (int aStart = 0; aStart < theFields.Count; aStart += theRecordFields)
        {
            var aRecord = theFields.GetRecord(aStart, theRecordFields);
            if (aRecord.Count == 1 && aRecord.IsBlank(0)) continue;
            yield return aRecord;
        }
    }

    /// <summary>Fills fields 0 to 5 and the picture; false, with a message, when a field is missing
    /// (the record is cut short) or cannot be read, when the correct answer is a hidden empty third
    /// one, or when the picture cannot be loaded (the quiz screen sizes every question by its picture).</summary>
    private bool ReadQuestion(BBCatalogueFields theRecord, BBQuizQuestion theQuestion)
    {
        string aQuestion = theRecord.GetText(0, "question");
        string aImageName = theRecord.GetText(1, "picture");
        string aAnswer1 = theRecord.GetText(2, "answer 1");
        string aAnswer2 = theRecord.GetText(3, "answer 2");
        string? aAnswer3 = theRecord.GetOptionalText(4);
        int aCorrect = theRecord.GetInt(5, "correct answer", 1, 3);
        if (theRecord.HasProblems) return SkipQuestion(theRecord, theRecord.DescribeProblems());
        if (aCorrect == 3 && aAnswer3 == "") return SkipQuestion(theRecord, "the correct answer is 3, but the third answer is empty");
        string aPicture = itsQuizImageFolder + aImageName;
        itsData.LoadImageFromFile(aPicture);
        theQuestion.itsTexture = BBData.GetImage(aPicture);
        if (theQuestion.itsTexture == null) return SkipQuestion(theRecord, "its picture " + BBData.itsDataPath + "/" + aPicture + " cannot be loaded");
        theQuestion.itsQuestion = GetText.GetTranslation(aQuestion);
        theQuestion.itsImageName = aImageName;
        theQuestion.itsAnswer1 = GetText.GetTranslation(aAnswer1);
        theQuestion.itsAnswer2 = GetText.GetTranslation(aAnswer2);
        if (aAnswer3 != null) theQuestion.itsAnswer3 = GetText.GetTranslation(aAnswer3);
        theQuestion.itsCorrect = aCorrect;
        return true;
    }

    private static bool SkipQuestion(BBCatalogueFields theRecord, string theProblem)
    {
        ORCDebug.LogError(theRecord.Path + ": the question at field " + theRecord.Offset + " is skipped: " + theProblem, BBData.itsCategory);
        return false;
    }
}
