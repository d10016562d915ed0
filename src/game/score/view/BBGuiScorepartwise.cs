using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Widgets;
using musicxml;
using ORC;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// The score panel of the task screen. A build runs over several frames, each step after the end
/// of a frame so that the automatic layout has sized rows and slots before notes and marks are
/// placed in them: rows of measure slots with a count-in row, the play order, note records and
/// views, beams, ties and marks, the three timeline tables, then the freeze of the layout. The
/// runtime takes the measures in play order and the tables once <see cref="EventBuildFinished"/>
/// has been raised.
/// </summary>
public sealed class BBGuiScorepartwise : BBGuiPanel
{
    /// <summary>Measure kinds of a slot.</summary>
    public enum eMeasureType
    {
        eCountDown = 0,
        eDefault = 1,
        eEmpty = 2,
    }

    public const string itsCategory = "BBGuiScorepartwise";

    /// <summary>Vertical distance of one row to the next, spacing included; the runtime scrolls by it.</summary>
    public const float itsRowPitch = 300f;

    /// <summary>Distance of dynamics, Fine, D.S., D.C. and hairpins from the top of their measure, in measure heights.</summary>
    public float itsYOffsetForDynamicsFactor = 1.5f;
    /// <summary>Outer rectangle: receives the content size after the freeze, and the text lines.</summary>
    public UiRect? itsParent;
    /// <summary>The panel's own rectangle; rows are placed in it.</summary>
    public UiRect? itsContent;
    public BBScoreTemplates itsTemplates = new();
    /// <summary>Milliseconds of build work per frame before the rest waits for the next frame.</summary>
    public double itsFrameBudgetMs = 3;

    public readonly List<UiRect> itsRows = new();
    public readonly List<UiRect> itsTexts = new();
    /// <summary>Measure views in play order, count-in first; a view stands here once per play.</summary>
    public readonly List<BBGuiMeasure> itsMeasures = new();
    /// <summary>Score measure views in document order, each once.</summary>
    public readonly List<BBGuiMeasure> itsMeasuresForText = new();
    /// <summary>Timing twins by absolute start in units.</summary>
    public readonly BBTimelineTable<BBGuiNote> itsNotesRealPosition = new();
    /// <summary>Drawn notes without chord members by absolute start in units.</summary>
    public readonly BBTimelineTable<BBGuiNote> itsNotes = new();
    /// <summary>Metronome beats, keyed 0, 256, 512, …</summary>
    public readonly BBTimelineTable<BBNoteMetronom> itsNotesMetronom = new();

    public scorepartwise? itsScorePartWise;
    public BBGuiMeasure? itsLastRepeatForwardMeasure;
    public int itsLastWedgeStartMeasureIndex = -1;
    public int itsCodaCount;
    public BBTask? itsTask;
    /// <summary>The runtime, found once through the registry; told to scroll back to the top at every build.</summary>
    public IBBScoreScroll? itsGuiRuntime;
    public int itsTrioleCounter;
    /// <summary>Names the score in messages; by default the task's score path in the content.</summary>
    public string? itsScoreFileName;

    /// <summary>Raised when the slots of a new build are made: the runtime starts scrolling from the top again.</summary>
    public ORCDelegate EventBuildStarted { get; } = new();

    /// <summary>Raised when a build is complete: measures, views and tables are final, the layout is frozen.</summary>
    public ORCDelegate EventBuildFinished { get; } = new();

    // The grace-note counter lives in the sequencer and survives between builds.
    private readonly BBScoreTiming itsTiming = new();
    private VerticalLayoutGroup? itsVerticalLayout;
    private ContentSizeFitter? itsSizeFitter;
    private bool itsFoundLayout;
    private bool itsIsBuilt;
    private string itsFailure = "";
    private double itsBuildWorkMs;
    private double itsBuildLongestStepMs;
    private int itsBuildSteps;

    public BBScoreTiming GetTiming() => itsTiming;

    /// <summary>Starts a build of the task's score over the coming frames; an earlier build is replaced.</summary>
    public void Initialize(BBTask theTask)
    {
        StopAllRoutines();
        itsIsBuilt = false;
        itsFailure = "";
        itsTask = theTask;
        itsBuildWorkMs = 0;
        itsBuildLongestStepMs = 0;
        itsBuildSteps = 0;
        StartRoutine(Timed(Build()));
    }

    /// <summary>Milliseconds of work the last build did, summed over its frames (the frames' other work left out).</summary>
    public double GetBuildWorkMs() => itsBuildWorkMs;

    /// <summary>The longest single step of the last build in milliseconds: what it added to one frame.</summary>
    public double GetBuildLongestStepMs() => itsBuildLongestStepMs;

    /// <summary>True once the last build has finished.</summary>
    public bool IsBuilt() => itsIsBuilt;

    /// <summary>Why the last build stopped; empty when it did not.</summary>
    public string GetFailure() => itsFailure;

    public BBTimelineTable<BBGuiNote> GetNotesRealPosition() => itsNotesRealPosition;

    public BBTimelineTable<BBGuiNote> GetNotes() => itsNotes;

    public BBTimelineTable<BBNoteMetronom> GetNotesMetronom() => itsNotesMetronom;

    /// <summary>The measures in play order, count-in first.</summary>
    public List<BBGuiMeasure> GetMeasureRects() => itsMeasures;

    public BBTask? GetTask() => itsTask;

    /// <summary>(rows − 1) × 300: what the runtime divides the pointer's offset from the top by to scroll.</summary>
    public float GetRowHeightSumInclSpacing() => Math.Max(0, itsRows.Count - 1) * itsRowPitch;

    /// <summary>Destroys every row (with all measures, notes and marks) and text line, and empties the lists.</summary>
    public void DestroyStuff()
    {
        foreach (var aRow in itsRows) aRow.GameObject.Scene.DestroyImmediate(aRow.GameObject);
        foreach (var aText in itsTexts) aText.GameObject.Scene.DestroyImmediate(aText.GameObject);
        itsRows.Clear();
        itsTexts.Clear();
        itsMeasures.Clear();
        itsMeasuresForText.Clear();
        itsNotesRealPosition.Clear();
        itsNotes.Clear();
        itsNotesMetronom.Clear();
    }

    // A long score leaves thousands of views behind: they go a few rows per frame, so the new build
    // never waits a whole frame for them. The lists are emptied at once.
    private IEnumerator DestroyStuffOverFrames()
    {
        var aRows = itsRows.ToList();
        itsRows.Clear();
        var aTexts = itsTexts.ToList();
        DestroyStuff();
        foreach (var aText in aTexts) aText.GameObject.Scene.DestroyImmediate(aText.GameObject);
        var aWatch = Stopwatch.StartNew();
        foreach (var aRow in aRows)
        {
            if (aWatch.Elapsed.TotalMilliseconds >= itsFrameBudgetMs)
            {
                yield return null;
                aWatch.Restart();
            }
            aRow.GameObject.Scene.DestroyImmediate(aRow.GameObject);
        }
    }

    /// <summary>Writes an error line naming the score file, and stops the build.</summary>
    internal void Fail(string theMessage)
    {
        itsFailure = GetScoreName() + ": " + theMessage;
        ORCDebug.LogError(itsFailure, itsCategory);
    }

    internal void Warn(string theMessage) => ORCDebug.LogWarning(GetScoreName() + ": " + theMessage, itsCategory);

    internal string GetScoreName()
    {
        if (itsScoreFileName != null) return itsScoreFileName;
        if (itsTask == null) return "score";
        return BBQuestionLoader.GetTaskFilePath(itsTask.GetStage().GetID(), itsTask.GetXMLName());
    }

    // Runs the build's steps (nested ones included) and measures each one, so a stutter can be found in the log.
    private IEnumerator Timed(IEnumerator theSteps)
    {
        var aStack = new Stack<IEnumerator>();
        aStack.Push(theSteps);
        var aWatch = new Stopwatch();
        double aStep = 0;
        while (aStack.Count > 0)
        {
            aWatch.Restart();
            bool aMoved = aStack.Peek().MoveNext();
            aStep += aWatch.Elapsed.TotalMilliseconds;
            if (!aMoved)
            {
                aStack.Pop();
                continue;
            }
            if (aStack.Peek().Current is IEnumerator aNested)
            {
                aStack.Push(aNested);
                continue;
            }
            EndStep(aStep);
            aStep = 0;
            yield return aStack.Peek().Current;
        }
        EndStep(aStep);
        if (itsIsBuilt)
            ORCDebug.LogInfo(GetScoreName() + " built in " + itsBuildSteps + " steps: " + itsBuildWorkMs.ToString("0.0", CultureInfo.InvariantCulture)
                + " ms of work, the longest step " + itsBuildLongestStepMs.ToString("0.0", CultureInfo.InvariantCulture) + " ms", itsCategory);
    }

    private void EndStep(double theMs)
    {
        itsBuildWorkMs += theMs;
        itsBuildLongestStepMs = Math.Max(itsBuildLongestStepMs, theMs);
        itsBuildSteps++;
    }

    private IEnumerator Build()
    {
        yield return WaitForEndOfFrame.Instance;
        FindLayout();
        yield return WaitForEndOfFrame.Instance;
        BBGuiMeasureNumber.ClearFirstTimeSignature();
        itsCodaCount = 0;
        itsScorePartWise = itsTask?.GetScorePartwise();
        itsContent ??= UiRect.Of(GameObject);
        yield return DestroyStuffOverFrames();
        var aSlots = new BBScoreSlots(this);
        if (!aSlots.Build(itsTask, itsScorePartWise)) yield break;
        itsGuiRuntime?.ResetScrollingPosition();
        EventBuildStarted.Trigger(this);
        yield return InitializeMeasures(aSlots);
    }

    private void FindLayout()
    {
        if (!itsFoundLayout)
        {
            itsGuiRuntime = ORCAccessor.GetObject<IBBScoreScroll>();
            itsVerticalLayout = GameObject.GetComponent<VerticalLayoutGroup>();
            itsSizeFitter = GameObject.GetComponent<ContentSizeFitter>();
            itsFoundLayout = true;
        }
        if (itsVerticalLayout != null) itsVerticalLayout.Enabled = true;
        if (itsSizeFitter != null) itsSizeFitter.Enabled = true;
    }

    private IEnumerator InitializeMeasures(BBScoreSlots theSlots)
    {
        yield return WaitForEndOfFrame.Instance;
        var aWatch = Stopwatch.StartNew();
        var aModels = itsMeasures.Select(aMeasure => aMeasure.GetModel()).ToList();
        int aCountInLength = itsTiming.Build(aModels);
        var aNotes = new BBScoreNoteBuilder(this);
        var aMarks = new BBScoreMarks(this);
        BBGuiMeasure? aPrevious = null;
        foreach (var aMeasure in itsMeasures)
        {
            if (!aMeasure.GetIsCountDown() && !aMeasure.GetViewsAreBuilt())
            {
                aMeasure.SetViewsAreBuilt();
                aNotes.BuildMeasure(aMeasure, aMarks);
                aMarks.CreateCustom(aMeasure, aPrevious, aMeasure.Rect);
            }
            aPrevious = aMeasure;
            if (aWatch.Elapsed.TotalMilliseconds < itsFrameBudgetMs) continue;
            yield return null;
            aWatch.Restart();
        }
        SetCountInLabels(aCountInLength, theSlots.GetCountDownMeasures());
        FillTables();
        var aBeams = new BBScoreBeams(this);
        foreach (var aMeasure in itsMeasuresForText)
        {
            aBeams.CreateNoteConnections(aMeasure);
            if (aWatch.Elapsed.TotalMilliseconds < itsFrameBudgetMs) continue;
            yield return null;
            aWatch.Restart();
        }
        var aTies = new BBScoreTies(this);
        aTies.CreateNoteBoegen();
        aTies.CreateNoteTrioleTexts();
        yield return CleanupLayoutElements();
    }

    private void SetCountInLabels(int theCountInLength, IReadOnlyList<BBGuiMeasureCountdown> theCountDowns)
    {
        string aBeat = BBGuiMeasureNumber.GetFirstBeat(), aBeatType = BBGuiMeasureNumber.GetFirstBeatType();
        ORCDebug.LogInfo("CalculateCorrectDurationForCountDownMeasures: " + aBeat + "/" + aBeatType, itsCategory);
        foreach (var aCountDown in theCountDowns)
        {
            switch (theCountInLength)
            {
                case 512: aCountDown.Set24(); break;
                case 768 when aBeat == "6" && aBeatType == "8": aCountDown.Set68(); break;
                case 768: aCountDown.Set34(); break;
                case 1024: aCountDown.Set44(); break;
                case 1280: aCountDown.Set54(); break;
            }
        }
    }

    // The model's tables hold records; the panel's hold the views that own them. Both walk the play
    // order the same way, so each table entry is the next view whose record it is.
    private void FillTables()
    {
        var aTimeline = itsTiming.GetTimeline();
        Fill(itsNotesRealPosition, aTimeline.GetNotesRealPosition(), aMeasure => aMeasure.GetNotesRealPosition());
        Fill(itsNotes, aTimeline.GetNotes(), aMeasure => aMeasure.GetNotes());
        foreach (var aEntry in aTimeline.GetNotesMetronom()) itsNotesMetronom.Add(aEntry.Key, aEntry.Value);
    }

    private void Fill(BBTimelineTable<BBGuiNote> theTable, BBTimelineTable<BBNote> theRecords, Func<BBGuiMeasure, IReadOnlyList<BBGuiNote>> theViews)
    {
        int aNext = 0;
        foreach (var aMeasure in itsMeasures)
        {
            foreach (var aView in theViews(aMeasure))
            {
                if (aNext >= theRecords.Count) return;
                if (!ReferenceEquals(theRecords.Values[aNext], aView.itsData)) continue;
                theTable.Add(theRecords.Keys[aNext], aView);
                aNext++;
            }
        }
    }

    private IEnumerator CleanupLayoutElements()
    {
        if (itsSizeFitter != null) itsSizeFitter.Enabled = false;
        yield return WaitForEndOfFrame.Instance;
        foreach (var aRow in itsRows)
        {
            if (aRow.GameObject.GetComponent<HorizontalLayoutGroup>() is { } aLayout) aLayout.Destroy();
        }
        yield return WaitForEndOfFrame.Instance;
        if (itsVerticalLayout != null) itsVerticalLayout.Enabled = false;
        yield return WaitForEndOfFrame.Instance;
        // Size hints sit on the rows and their slots only; the notes below them have none.
        foreach (var aRow in itsRows)
        {
            aRow.GameObject.GetComponent<LayoutElement>()?.Destroy();
            foreach (var aSlot in aRow.GameObject.Children) aSlot.GetComponent<LayoutElement>()?.Destroy();
        }
        var aContent = itsContent ?? UiRect.Of(GameObject);
        itsParent?.SetSize(aContent.Width, aContent.Height);
        var aTexts = new BBScoreTextLines(this);
        aTexts.AddTextToNotes(itsTask?.GetText1() ?? "", true);
        aTexts.AddTextToNotes(itsTask?.GetText2() ?? "", false);
        // Children without a layer of their own draw on their nearest ancestor's: setting the panel's is enough.
        aContent.SetLayer("UI", includeChildren: false);
        itsIsBuilt = true;
        EventBuildFinished.Trigger(this);
    }
}
