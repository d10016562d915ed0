using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Game.Core;
using musicxml;
using ORC;

namespace Bumbalo.Game.Catalogue;

/// <summary>
/// One task of a stage as the catalogue describes it, the data its load produced, and its
/// progress: a stored score 0…100 and the fraction 0…1 of the play going on now.
/// </summary>
public sealed class BBTask
{
    public const string itsKindQuiz = "quiz";
    public const string itsKindRhythmusdetektiv = "rhythmusdetektiv";
    public const string itsKindExercise = "exercise";

    /// <summary>Translation key for a task without a name.</summary>
    public const string itsUnnamedTask = "Übung";

    /// <summary>A running fraction above this counts as a complete play.</summary>
    public const float itsNearlyComplete = 0.99f;

    private readonly BBStage itsStage;
    private readonly string itsTaskNumber;
    private readonly string itsName;
    private readonly string itsImageName;
    private readonly string itsHelp;
    private readonly string itsMP3FileName;
    private readonly string itsXMLFileName;
    private readonly string itsText1;
    private readonly string itsText2;
    private readonly int itsMeasuresPerLine = 2;
    private readonly int itsMeasuresCountdown = 2;
    private readonly int itsBPM;
    private readonly string itsAchievementID;
    private readonly bool itsFlag;
    private readonly string itsPreferencesKey;

    // An own rhythm: the file it was read from and what was read; null for a catalogue task.
    private readonly IBBOwnRhythm? itsRhythm;

    private int itsBPMMetronom;
    private AudioClip? itsAudioClip;
    private scorepartwise? itsScorepartwise;
    private BBQuiz? itsQuizData;
    private BBRhythmusdetektiv? itsRhythmusdetektivData;
    private float itsCalculatedAudioLength = 10f;
    private float itsRuntimeProgress;

    /// <summary>Raised after the stored score changed.</summary>
    public event Action? EventProgressChanged;

    /// <summary>Raised after the running fraction changed.</summary>
    public event Action? EventProgressRuntimeChanged;

    public BBTask(BBStage theStage, string theName, string theImageName, string theHelp, string theMP3FileName,
        string theXMLFileName, string theText1, string theTaskNumber, int theMeasuresPerLine, int theMeasuresCountdown,
        int theBPM, string theText2, string theAchievementID, bool theFlag, string? thePreferencesKey = null,
        IBBOwnRhythm? theRhythm = null)
    {
        itsStage = theStage;
        itsName = theName;
        itsImageName = theImageName;
        itsHelp = theHelp;
        itsMP3FileName = theMP3FileName;
        itsXMLFileName = theXMLFileName;
        itsText1 = theText1;
        itsTaskNumber = theTaskNumber;
        itsMeasuresPerLine = theMeasuresPerLine;
        itsMeasuresCountdown = theMeasuresCountdown;
        itsBPM = theBPM;
        itsBPMMetronom = theBPM;
        itsText2 = theText2;
        itsAchievementID = theAchievementID;
        itsFlag = theFlag;
        itsPreferencesKey = thePreferencesKey ?? theStage.GetName() + "_" + theTaskNumber;
        itsRhythm = theRhythm;
    }

    /// <summary>Prefix of the store keys of own rhythms' scores.</summary>
    public const string itsRhythmKeyPrefix = "rhythm_";

    public bool IsOwnRhythm() => itsRhythm != null;

    /// <summary>What the own-rhythm file held when the stage was listed; null for a catalogue task.</summary>
    public IBBOwnRhythm? GetRhythm() => itsRhythm;

    public BBStage GetStage() => itsStage;
    public string GetTaskNumber() => itsTaskNumber;

    /// <summary>Translation key of the name; empty for an unnamed exercise (listed as "Übung").</summary>
    public string GetName() => itsName;

    /// <summary>The title the stage and task screens show: number, blank, translated name
    /// (or the translation of "Übung" for an unnamed task).</summary>
    public string GetTitle() => itsTaskNumber + " " + (itsRhythm != null ? itsRhythm.GetTitle() : GetText.GetTranslation(itsName.Length > 0 ? itsName : itsUnnamedTask));

    /// <summary>Picture name, which is also the kind (see <see cref="IsQuiz"/>, <see cref="IsRhythmusdetektiv"/>).</summary>
    public string GetImageName() => itsImageName;
    public bool IsQuiz() => itsImageName == itsKindQuiz;
    public bool IsRhythmusdetektiv() => itsImageName == itsKindRhythmusdetektiv;
    public bool IsPlayAlong() => !IsQuiz() && !IsRhythmusdetektiv();

    /// <summary>A play-along task that the stage screen shows in its own colour.</summary>
    public bool IsExercise() => itsImageName == itsKindExercise;

    public string GetHelp() => itsHelp;
    public string GetMP3Name() => itsMP3FileName;
    public string GetXMLName() => itsXMLFileName;
    public string GetText1() => itsText1;
    public string GetText2() => itsText2;
    public int GetMeasuresPerLine() => itsMeasuresPerLine;
    public int GetMeasuresCountdown() => itsMeasuresCountdown;
    public int GetBPM() => itsBPM;
    public int GetBPMMetronom() => itsBPMMetronom;
    public void SetBPMMetronom(int theBPM) => itsBPMMetronom = theBPM;
    public string GetAchievementID() => itsAchievementID;

    /// <summary>The yes/no value of the catalogue's last task field; kept, nothing reads it.</summary>
    public bool GetFlag() => itsFlag;

    /// <summary>Store key of the score: stage name, "_", task number.</summary>
    public string GetPreferencesKey() => itsPreferencesKey;

    /// <summary>The parsed score of a play-along task, once its data is loaded.</summary>
    public scorepartwise? GetScorePartwise() => itsScorepartwise;
    public void SetScorePartWide(scorepartwise? theScore) => itsScorepartwise = theScore;

    /// <summary>The questions of a quiz or rhythm-detective task (both are kept here).</summary>
    public BBQuiz? GetQuizData() => itsQuizData;
    public void SetQuizData(BBQuiz? theQuiz) => itsQuizData = theQuiz;
    public BBRhythmusdetektiv? GetRhythmusdetektivData() => itsRhythmusdetektivData;
    public void SetRhytmusdetektivData(BBRhythmusdetektiv? theData) => itsRhythmusdetektivData = theData;

    /// <summary>The backing track, once the data is loaded; none when the task has none.</summary>
    public AudioClip? GetAudioClip() => itsAudioClip;
    public void SetAudioClip(AudioClip? theClip) => itsAudioClip = theClip;

    /// <summary>Seconds; the length of the piece as the play-along computed it.</summary>
    public float GetCalculatedAudioLength() => itsCalculatedAudioLength;
    public void SetCalculatedAudioLength(float theSeconds) => itsCalculatedAudioLength = theSeconds;

    /// <summary>The stored score 0…100; 0 while never scored.</summary>
    public int GetProgress() => BBGlobals.Preferences.GetInt(itsPreferencesKey, 0);

    /// <summary>Stores the score, recomputes the stage sums, marks the game as progressed.</summary>
    public void SetProgress(int theProgress)
    {
        BBGlobals.Preferences.SetInt(itsPreferencesKey, theProgress);
        itsStage.SetProgress();
        BBPreferences.SetProgressed();
        EventProgressChanged?.Invoke();
    }

    /// <summary>Stores 0 and recomputes the stage sums, quietly.</summary>
    public void ClearProgress()
    {
        BBGlobals.Preferences.SetInt(itsPreferencesKey, 0);
        itsStage.SetProgress();
    }

    /// <summary>The fraction 0…1 of the play going on now.</summary>
    public float GetProgressRuntime() => itsRuntimeProgress;

    public void SetProgressRuntime(float theProgress)
    {
        itsRuntimeProgress = theProgress;
        EventProgressRuntimeChanged?.Invoke();
    }

    /// <summary>A play-along fraction (points / maximum points) as it is shown and stored:
    /// anything above 0.99 counts as exactly 1.</summary>
    public static float RaiseNearlyComplete(float theFraction) => theFraction > itsNearlyComplete ? 1f : theFraction;

    /// <summary>The whole score 0…100 of the running fraction, rounded down.</summary>
    public int GetProgressRuntimeScore() => (int)MathF.Floor(itsRuntimeProgress * 100f);

    /// <summary>Keeps the better of the stored and the new score. A better play is stored and,
    /// unless the caller still shows it, the fraction reset to 0; a worse one changes nothing.</summary>
    public bool StoreProgressRuntimeIfBetter(bool theKeepRuntime = false)
    {
        int aScore = GetProgressRuntimeScore();
        if (aScore <= GetProgress()) return false;
        SetProgress(aScore);
        if (!theKeepRuntime) SetProgressRuntime(0f);
        return true;
    }
}
