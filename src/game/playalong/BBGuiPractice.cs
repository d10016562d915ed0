using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Score.View;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The practice tools of the task screen: a slower tempo (half to full speed, in fives), a loop
/// of the measures marked by their numbers, and the tempo trainer that speeds a loop up after
/// clean passes. A run with any of them plays a <see cref="BBTrackPlan"/>: the backing track
/// stretched to the tempo (pitch kept), or the metronome where stretching is not possible here,
/// and the runtime judges on the plan's line. Each pass of a loop is practice: it goes into the
/// history but never replaces the task's stored best.
/// </summary>
public sealed class BBGuiPractice : ORCObject
{
    public const string itsTextTrainerOff = "Trainer: aus";
    public const string itsTextTrainerOn = "Trainer: {0} ×";
    public const string itsTextMarkHint = "Tippe auf die Taktzahlen, um einen Teil zu üben.";
    public const string itsTextLoop = "Takt {0}–{1} · Runde {2}";
    public const string itsTextLoopOne = "Takt {0} · Runde {1}";
    public const string itsTextPasses = "Runden: {0}";
    public const string itsTextTrainerRule = "Nach {0} guten Runden wird es schneller.";
    public const string itsTextNoStretch = "Langsamer mit Musik geht hier nicht (SoundTouch fehlt). Das Metronom spielt.";

    public static readonly string[] itsTexts =
        [itsTextTrainerOff, itsTextTrainerOn, itsTextMarkHint, itsTextLoop, itsTextLoopOne, itsTextPasses, itsTextTrainerRule, itsTextNoStretch];

    /// <summary>Clean passes the trainer waits for when it is switched on; it cycles 2, 3, 4, 1, off.</summary>
    public static readonly int[] itsTrainerChoices = [0, 2, 3, 4, 1];

    /// <summary>Scores of the last passes shown.</summary>
    public const int itsShownPasses = 6;

    public BBGuiTask? itsGuiTask;
    public Button? itsButtonSlower, itsButtonFaster, itsButtonTrainer;
    public Text? itsTextTempo, itsTextTrainer, itsTextStatus, itsTextNote;
    public BBGuiLoopMarks? itsLoopMarks;

    /// <summary>The tempo a run starts with, percent of the task's own.</summary>
    public int itsTempoPercent = 100;

    /// <summary>Clean passes before the trainer speeds up; 0 = trainer off.</summary>
    public int itsTrainerPasses;

    /// <summary>The loop of the run going on; none for a whole piece.</summary>
    public BBPracticeLoop? itsLoop;

    /// <summary>The tempo of the last run that started (percent).</summary>
    public int itsRunTempoPercent = 100;

    /// <summary>Why the backing track could not be stretched, once it was tried; empty while it can.</summary>
    public string itsStretchProblem = "";

    /// <summary>Where SoundTouch is looked for; none: the system's package.</summary>
    public IReadOnlyList<string>? itsStretchLibraryNames;

    private BBGuiScorepartwise? itsMarkedScore;
    private BBTask? itsMarkedTask;

    protected override void Start()
    {
        itsButtonSlower?.OnClick.AddListener(() => StepTempo(-1));
        itsButtonFaster?.OnClick.AddListener(() => StepTempo(+1));
        itsButtonTrainer?.OnClick.AddListener(CycleTrainer);
        if (itsLoopMarks != null) itsLoopMarks.EventSelectionChanged += RefreshStatus;
        if (itsGuiTask?.itsGuiRuntime != null) itsGuiTask.itsGuiRuntime.EventPassEnded += HandlePassEnded;
        Core.BBGlobals.SubscribeSettingsChanged(HandleSettingsChanged);
        Refresh();
    }

    public override void ORCDestroy()
    {
        Core.BBGlobals.UnsubscribeSettingsChanged(HandleSettingsChanged);
        if (itsGuiTask?.itsGuiRuntime != null) itsGuiTask.itsGuiRuntime.EventPassEnded -= HandlePassEnded;
    }

    /// <summary>A task was opened: full speed, no loop, until the child chooses otherwise.</summary>
    public void Reset()
    {
        itsTempoPercent = 100;
        itsLoop = null;
        itsMarkedScore = null;
        itsLoopMarks?.Remove();
        if (itsTextNote != null) itsTextNote.Content = "";
        Refresh();
    }

    /// <summary>Shows or hides the tempo controls and the trainer (the microphone's notice takes their place).</summary>
    public void ShowTools(bool theShown)
    {
        foreach (var aTool in new Engine.Scene.Component?[] { itsButtonSlower, itsButtonFaster, itsButtonTrainer, itsTextTempo })
            if (aTool != null && aTool.GameObject.ActiveSelf != theShown) aTool.GameObject.SetActive(theShown);
    }

    public bool IsLooping() => itsLoop != null && itsGuiTask?.IsPlaying() == true;

    public void StepTempo(int theSteps)
    {
        if (itsGuiTask?.IsPlaying() == true) return;
        itsTempoPercent = BBTempo.Step(itsTempoPercent, theSteps);
        Refresh();
    }

    public void CycleTrainer()
    {
        if (itsGuiTask?.IsPlaying() == true) return;
        int aIndex = Array.IndexOf(itsTrainerChoices, itsTrainerPasses);
        itsTrainerPasses = itsTrainerChoices[(aIndex + 1) % itsTrainerChoices.Length];
        Refresh();
    }

    /// <summary>Marks measures from … to (numbers from 1) as the loop; 0 lets go.</summary>
    public void SetLoop(int theFirst, int theLast)
    {
        MarkNewScore();
        if (itsLoopMarks == null) return;
        if (theFirst <= 0 || theFirst > itsLoopMarks.itsMeasures.Count) itsLoopMarks.itsSelection.Clear();
        else itsLoopMarks.itsSelection.Set(theFirst, Math.Clamp(theLast, theFirst, itsLoopMarks.itsMeasures.Count));
        itsLoopMarks.Tap(0);
        RefreshStatus();
    }

    protected override void Update()
    {
        MarkNewScore();
        if (itsLoop == null || itsGuiTask?.IsPlaying() != true) return;
        var aPlayer = itsGuiTask.itsAudioPlayer;
        if (aPlayer == null) return;
        if (itsLoop.Extend(aPlayer.GetMusicAudioTime() - BBMeasureIndex<BBGuiMeasure>.itsLeadInSeconds))
            itsGuiTask.itsGuiRuntime?.TakePlannedTables();
    }

    // The numbers go onto a score once it is built for the task shown.
    private void MarkNewScore()
    {
        var aScore = itsGuiTask?.itsGuiScorepartwise;
        if (aScore == null || itsLoopMarks == null || itsGuiTask?.IsScoreReady() != true) return;
        if (itsMarkedScore == aScore && itsMarkedTask == aScore.itsTask) return;
        itsMarkedScore = aScore;
        itsMarkedTask = aScore.itsTask;
        itsLoopMarks.Build(aScore.itsMeasures);
        RefreshStatus();
    }

    /// <summary>
    /// Starts a practice run when one is asked for (a slower tempo, a loop or the trainer) and
    /// returns true; false leaves the plain run to the task screen. The runtime is initialised
    /// with the task's tempo first (it sets L), the plan is laid over it.
    /// </summary>
    public bool TryStart(bool theUseMetronom)
    {
        var aTask = itsGuiTask?.GetTask();
        var aRuntime = itsGuiTask?.itsGuiRuntime;
        var aPlayer = itsGuiTask?.itsAudioPlayer;
        var aScore = itsGuiTask?.itsGuiScorepartwise;
        if (aRuntime != null) aRuntime.itsPlan = null;
        itsLoop = null;
        if (itsTextNote != null) itsTextNote.Content = "";
        MarkNewScore();
        var aSelection = itsLoopMarks?.itsSelection;
        bool aLoop = aSelection != null && aSelection.IsSet() && aSelection.itsLast <= itsLoopMarks!.itsMeasures.Count;
        int aTempo = itsTrainerPasses > 0 && aLoop ? BBTempo.Clamp(itsTempoPercent) : itsTempoPercent;
        itsRunTempoPercent = aTempo;
        if (aTask == null || aRuntime == null || aPlayer == null || aScore == null) return false;
        if (!aLoop && aTempo == 100) return false;
        bool aMetronom = theUseMetronom || aTask.GetAudioClip() == null || aTask.GetAudioClip()!.IsEmpty;
        bool aOtherTempo = aTempo != 100 || (aLoop && itsTrainerPasses > 0);
        if (!aMetronom && aOtherTempo && !BBSlowerTrack.IsPossible(out string? aProblem, itsStretchLibraryNames))
        {
            CannotStretch(aProblem);
            aMetronom = true;
        }
        int aBPM = aMetronom && theUseMetronom ? aTask.GetBPMMetronom() : aTask.GetBPM();
        aRuntime.Init(aScore.itsMeasures, aBPM);
        int aTotal = aRuntime.GetTotalScoreDuration();
        if (aTotal <= 0) return false;
        double aSecondsPerUnit = (aTask.GetCalculatedAudioLength() - BBMeasureIndex<BBGuiMeasure>.itsLeadInSeconds) / aTotal;
        BBTrackPlan aPlan;
        float aLength;
        if (aLoop)
        {
            var aTrainer = itsTrainerPasses > 0 ? new BBTempoTrainer(aTempo, itsTrainerPasses) : null;
            itsLoop = new BBPracticeLoop(aSecondsPerUnit, GetCountInUnits(aScore), GetLoopFrom(aScore), GetLoopTo(aScore), aTempo, aTrainer);
            aPlan = itsLoop.itsPlan;
            aLength = float.PositiveInfinity;
        }
        else
        {
            aPlan = BBTrackPlan.Whole(aTotal, aSecondsPerUnit, aTempo / 100.0);
            aLength = BBMeasureIndex<BBGuiMeasure>.itsLeadInSeconds + (float)aPlan.EndSeconds;
        }
        aRuntime.itsPlan = aPlan;
        string? aOpenProblem = null;
        var aStream = aMetronom ? null : BBSlowerTrack.Open(aTask.GetAudioClip()!, aPlan, BBMeasureIndex<BBGuiMeasure>.itsLeadInSeconds, GetStrokes(aScore),
            aOtherTempo, out aOpenProblem, itsStretchLibraryNames);
        if (aStream == null && !aMetronom)
        {
            CannotStretch(aOpenProblem);
            aMetronom = true;
        }
        if (aStream == null) aPlayer.PlayMusic(aTask.GetAudioClip(), aLength, true);
        else aPlayer.PlayStream(aStream, aLength);
        Log.Info("practice run: " + aTempo + " %" + (aLoop ? ", loop of measures " + itsLoopMarks!.itsSelection.itsFirst + "–" + itsLoopMarks.itsSelection.itsLast : "")
            + (itsLoop?.itsTrainer != null ? ", trainer after " + itsTrainerPasses + " clean passes" : "") + (aMetronom ? ", metronome" : ", backing track"));
        RefreshStatus();
        return true;
    }

    // The metronome takes the track's place, and the screen says why.
    private void CannotStretch(string? theProblem)
    {
        itsStretchProblem = theProblem ?? "";
        Log.Warning("practice: the backing track cannot be played slower (" + itsStretchProblem + "); the metronome plays instead");
        if (itsTextNote != null) itsTextNote.Content = GetText.GetTranslation(itsTextNoStretch);
        Core.BBGlobals.SetSetting(Core.BBSetting.Metronom, true);
    }

    /// <summary>Where the backing track has its strokes: every note played and every beat (units, ascending).</summary>
    public static List<int> GetStrokes(BBGuiScorepartwise theScore)
    {
        var aKeys = new SortedSet<int>();
        foreach (var aEntry in theScore.itsNotesRealPosition)
            if (!aEntry.Value.GetIsRest()) aKeys.Add(aEntry.Key);
        foreach (var aEntry in theScore.itsNotesMetronom) aKeys.Add(aEntry.Key);
        return aKeys.ToList();
    }

    /// <summary>Units of the count-in measures at the start of the score.</summary>
    public static int GetCountInUnits(BBGuiScorepartwise theScore)
    {
        int aUnits = 0;
        foreach (var aMeasure in theScore.itsMeasures)
        {
            if (!BBGuiLoopMarks.IsCountIn(aMeasure)) break;
            aUnits += aMeasure.GetDuration();
        }
        return aUnits;
    }

    // The marked measures' first play in the score: from the first one's start to the last one's end.
    private int GetLoopFrom(BBGuiScorepartwise theScore) => StartOf(theScore, itsLoopMarks!.itsMeasures[itsLoopMarks.itsSelection.itsFirst - 1]);

    private int GetLoopTo(BBGuiScorepartwise theScore)
    {
        var aLast = itsLoopMarks!.itsMeasures[itsLoopMarks.itsSelection.itsLast - 1];
        return StartOf(theScore, aLast) + aLast.GetDuration();
    }

    private static int StartOf(BBGuiScorepartwise theScore, BBGuiMeasure theMeasure)
    {
        int aStart = 0;
        foreach (var aMeasure in theScore.itsMeasures)
        {
            if (aMeasure == theMeasure) return aStart;
            aStart += aMeasure.GetDuration();
        }
        return aStart;
    }

    /// <summary>The run ended or was stopped: the loop, if any, is over.</summary>
    public void RunEnded()
    {
        itsLoop = null;
        itsLoopMarks?.SetInteractable(true);
        Refresh();
    }

    /// <summary>The run began: nothing may change under it.</summary>
    public void RunStarted()
    {
        itsLoopMarks?.SetInteractable(false);
        Refresh();
    }

    private void HandlePassEnded(BBPassResult theResult)
    {
        if (itsLoop == null) return;
        itsLoop.PassEnded(theResult);
        var (aMean, aSpread) = BBPracticeRun.Summarize(theResult.itsErrorsMs);
        var aTask = itsGuiTask?.GetTask();
        if (aTask != null)
            itsGuiTask!.itsHistory.Add(aTask.GetPreferencesKey(),
                new BBPracticeRun(DateTime.UtcNow, theResult.itsTempoPercent, true, theResult.GetScore(), aMean, aSpread));
        RefreshStatus();
    }

    private void HandleSettingsChanged(object? theSender, Core.BBSetting theSetting)
    {
        if (theSetting == Core.BBSetting.Language) Refresh();
    }

    private void Refresh()
    {
        bool aIdle = itsGuiTask?.IsPlaying() != true;
        if (itsButtonSlower != null) itsButtonSlower.Interactable = aIdle && itsTempoPercent > BBTempo.itsMinPercent;
        if (itsButtonFaster != null) itsButtonFaster.Interactable = aIdle && itsTempoPercent < BBTempo.itsMaxPercent;
        if (itsButtonTrainer != null) itsButtonTrainer.Interactable = aIdle;
        RefreshStatus();
    }

    private static string Number(int theValue) => theValue.ToString(CultureInfo.InvariantCulture);

    /// <summary>The tempo, the trainer's label and the loop's line as they stand.</summary>
    public void RefreshStatus()
    {
        int aTempo = itsLoop?.itsTrainer?.itsTempoPercent ?? (itsGuiTask?.IsPlaying() == true ? itsRunTempoPercent : itsTempoPercent);
        if (itsTextTempo != null) itsTextTempo.Content = Number(aTempo) + " %";
        if (itsTextTrainer != null)
            itsTextTrainer.Content = itsTrainerPasses > 0 ? GetText.GetTranslation(itsTextTrainerOn).Replace("{0}", Number(itsTrainerPasses)) : GetText.GetTranslation(itsTextTrainerOff);
        if (itsTextStatus != null) itsTextStatus.Content = GetStatusLine();
    }

    /// <summary>The loop's line: its measures and pass, the last passes' scores; a hint while nothing is marked.</summary>
    public string GetStatusLine()
    {
        var aSelection = itsLoopMarks?.itsSelection;
        if (aSelection == null || !aSelection.IsSet()) return GetText.GetTranslation(itsTextMarkHint);
        int aPass = (itsLoop?.itsPasses.Count ?? 0) + 1;
        string aLine = aSelection.itsFirst == aSelection.itsLast
            ? GetText.GetTranslation(itsTextLoopOne).Replace("{0}", Number(aSelection.itsFirst)).Replace("{1}", Number(aPass))
            : GetText.GetTranslation(itsTextLoop).Replace("{0}", Number(aSelection.itsFirst)).Replace("{1}", Number(aSelection.itsLast)).Replace("{2}", Number(aPass));
        var aPasses = itsLoop?.itsPasses;
        if (aPasses is { Count: > 0 })
            aLine += "\n" + GetText.GetTranslation(itsTextPasses).Replace("{0}", string.Join(" · ", aPasses.TakeLast(itsShownPasses).Select(p => Number(p.GetScore()))));
        else if (itsTrainerPasses > 0)
            aLine += "\n" + GetText.GetTranslation(itsTextTrainerRule).Replace("{0}", Number(itsTrainerPasses));
        return aLine;
    }
}
