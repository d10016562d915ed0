using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// Carries out the teacher's "start for everyone" on a pupil's computer: a short message (the child
/// may dismiss it), then the task opens, and its run starts in the first frame at or after the agreed
/// moment; each child's run is judged on its own as any run is. Also tells the class which task is
/// open and how long task screens were open today.
/// </summary>
public sealed class BBClassStartRunner : ORCObject
{
    public const string itsTitleText = "Alle zusammen!";
    public const string itsMessageText = "Deine Klasse spielt gleich zusammen: {0}. Mach dich bereit!";
    /// <summary>Seconds the message stays before the task opens, unless dismissed sooner.</summary>
    public const double itsMessageSeconds = 2.5;

    public BBGui? itsGui;
    public BBClassJoin? itsJoin;

    private BBClassStart? itsStart;
    private BBTask? itsTask;
    private double itsMessageLeft;
    private bool itsOpening;
    private string itsOpenTask = "";

    /// <summary>The start being carried out, until its run has begun.</summary>
    public BBClassStart? Pending => itsStart;

    protected override void Start()
    {
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsJoin ??= ORCAccessor.GetObject<BBClassJoin>();
        if (itsJoin == null) return;
        itsJoin.EventStart += Begin;
        itsJoin.EventStateChanged += HandleStateChanged;
    }

    public override void ORCDestroy()
    {
        if (itsJoin == null) return;
        itsJoin.EventStart -= Begin;
        itsJoin.EventStateChanged -= HandleStateChanged;
    }

    // Out of the class before the task opened: the start is the class's, no longer this child's.
    private void HandleStateChanged(eClassPupilState theState)
    {
        if (theState is eClassPupilState.eLeft or eClassPupilState.eClosedByTeacher && !itsOpening) Cancel();
    }

    /// <summary>Takes a start: the task is looked up by its key; one not in this game's catalogue is logged and left.</summary>
    public void Begin(BBClassStart theStart)
    {
        var aTask = BBData.GetStages().SelectMany(theStage => theStage.GetTasks())
            .FirstOrDefault(theTask => theTask.GetPreferencesKey() == theStart.itsTaskId && theTask.IsPlayAlong());
        if (aTask == null || itsGui == null)
        {
            Log.Warning("the class's common start names task " + theStart.itsTaskId + ", which this game has not");
            return;
        }
        // A run of one's own gives way: the class goes first.
        if (itsGui.itsPanelTask is BBGuiTask { } aScreen && aScreen.IsPlaying()) aScreen.ToggleMusic();
        itsStart = theStart;
        itsTask = aTask;
        itsOpening = false;
        itsMessageLeft = Math.Min(itsMessageSeconds, Math.Max(0, theStart.SecondsUntilNow() - 4));
        itsGui.OpenPanelMessage(GetText.GetTranslation(itsTitleText),
            GetText.GetTranslation(itsMessageText).Replace("{0}", Describe(aTask), StringComparison.Ordinal), null, null, Open);
    }

    private static string Describe(BBTask theTask) => theTask.GetStage().GetID() + "." + theTask.GetTaskNumber() + " "
        + GetText.GetTranslation(theTask.GetName().Length > 0 ? theTask.GetName() : BBTask.itsUnnamedTask);

    /// <summary>Drops the start being carried out (the child left the class, or it was only shown).</summary>
    public void Cancel()
    {
        if (itsStart != null && !itsOpening && itsGui?.itsPanelMessage?.IsShown() == true) itsGui.ClosePanelMessage();
        itsStart = null;
        itsTask = null;
    }

    protected override void Update()
    {
        TellTaskAndTime();
        if (itsStart == null || itsTask == null || itsGui == null) return;
        if (!itsOpening)
        {
            itsMessageLeft -= Time.UnscaledDeltaTime;
            if (itsMessageLeft <= 0) Open();
            return;
        }
        // A task's first opening shows its help; the class is about to play, so the score is what the child needs to see.
        if (itsGui.GetCurrentPanel() == itsGui.itsPanelTask && itsGui.itsPanelHelp?.IsShown() == true) itsGui.ClosePanelHelp();
        if (itsGui.itsPanelTask is not BBGuiTask aScreen || aScreen.GetTask() != itsTask || !aScreen.IsScoreReady()) return;
        if (itsStart.SecondsUntilNow() > 0) return;
        itsStart = null;
        if (itsGui.itsPanelMessage?.IsShown() == true) itsGui.ClosePanelMessage();
        if (!aScreen.IsPlaying()) aScreen.ToggleMusic();
    }

    private void Open()
    {
        if (itsOpening || itsTask == null || itsGui == null) return;
        itsOpening = true;
        if (itsGui.itsPanelMessage?.IsShown() == true) itsGui.ClosePanelMessage();
        // The stage screen's own way in: the black fade, the loading screen, then the task screen.
        if (itsGui.itsPanelTasks is IBBGuiStagePanel aStage) aStage.LoadTaskData(itsTask);
        else Log.Warning("there is no stage screen to open the class's task from");
    }

    private void TellTaskAndTime()
    {
        if (itsJoin == null || itsGui == null) return;
        var aScreen = itsGui.GetTopPanel() as BBGuiTask ?? (itsGui.itsPanelTask?.IsShown() == true ? itsGui.itsPanelTask as BBGuiTask : null);
        string aTask = aScreen?.GetTask()?.GetPreferencesKey() ?? "";
        if (aTask != itsOpenTask)
        {
            itsOpenTask = aTask;
            itsJoin.TaskOpened(aTask);
        }
        if (aTask.Length > 0) itsJoin.Practised(Time.UnscaledDeltaTime);
    }
}
