using Bumbalo.Engine.Input;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Pause and resume of a run on the task screen. Escape, P or the window losing the focus hold
/// the run: the backing track (or the metronome clock), the pointer, the clicks and the judging
/// stop together, on the piece's own clock. Resume counts one measure in on the score's beat grid
/// and then lets the piece go on from exactly where it stood; nothing played meanwhile counts.
/// </summary>
public sealed class BBRunPause : ORCObject
{
    public BBGuiTask? itsGuiTask;
    public BBGuiRuntime? itsGuiRuntime;
    public BBAudioPlayer? itsAudioPlayer;
    public BBMetronom? itsMetronom;
    public BBGui? itsGui;

    /// <summary>The count-in's beat number, shown big over the score (with its parent card) while it counts.</summary>
    public Text? itsTextCountIn;

    /// <summary>The window losing the focus holds the run (off for a run started from the command line).</summary>
    public bool itsPauseOnFocusLoss = true;

    private BBCountIn? itsCountIn;
    private double itsCountInStart;
    private int itsNextBeat;
    private bool itsHadFocus = true;

    protected override void Start()
    {
        itsAudioPlayer ??= ORCAccessor.GetObject<BBAudioPlayer>();
        itsMetronom ??= ORCAccessor.GetObject<BBMetronom>();
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        ShowCount(null);
    }

    /// <summary>The run is held: paused, or counting in to go on.</summary>
    public bool IsHeld() => itsAudioPlayer is { itsIsPaused: true };

    public bool IsCountingIn() => itsCountIn != null;

    /// <summary>Holds a running piece and shows the pause screen; false when there is nothing to hold
    /// (no run, or its end already sounding).</summary>
    public bool Pause()
    {
        if (itsCountIn != null)
        {
            StopCountIn();
            itsGui?.OpenPanelPause();
            return true;
        }
        if (itsGuiRuntime is not { itsIsRunning: true } || itsAudioPlayer == null || !itsAudioPlayer.PauseMusic()) return false;
        itsGuiRuntime.SetIsPaused(true, itsAudioPlayer.itsPausedTime);
        itsGui?.OpenPanelPause();
        return true;
    }

    /// <summary>Closes the pause screen and counts one measure in; the piece goes on after it.</summary>
    public void Resume()
    {
        itsGui?.ClosePanelPause();
        if (!IsHeld() || itsGuiRuntime == null || itsAudioPlayer == null || itsCountIn != null) return;
        itsCountIn = itsGuiRuntime.GetCountIn(itsAudioPlayer.itsPausedTime);
        itsCountInStart = Time.Time;
        itsNextBeat = 0;
        StepCountIn();
    }

    /// <summary>The same kind of run again from its start (its clicks or its backing track).</summary>
    public void Restart()
    {
        StopCountIn();
        itsGui?.ClosePanelPause();
        itsGuiTask?.RestartRun();
    }

    /// <summary>Leaves the held run without a result, back to the stage.</summary>
    public void BackToStage()
    {
        StopCountIn();
        itsGui?.ClosePanelPause();
        itsGuiTask?.Back();
    }

    /// <summary>The run ended or was left: nothing of a pause stays behind.</summary>
    public void Forget()
    {
        StopCountIn();
        itsGui?.ClosePanelPause();
    }

    protected override void Update()
    {
        if (itsCountIn != null) StepCountIn();
        bool aFocus = Scene.Input.HasFocus;
        bool aLostFocus = itsHadFocus && !aFocus;
        itsHadFocus = aFocus;
        if (itsGuiRuntime is not { itsIsRunning: true }) return;
        if (Scene.Input.GetKeyDown(Key.P))
        {
            if (IsHeld() && itsCountIn == null) Resume();
            else Pause();
        }
        else if (aLostFocus && itsPauseOnFocusLoss && (!IsHeld() || itsCountIn != null)) Pause();
    }

    private void StepCountIn()
    {
        var aCountIn = itsCountIn!;
        double aElapsed = Time.Time - itsCountInStart;
        while (itsNextBeat < aCountIn.GetBeatCount() && aCountIn.GetBeatSeconds(itsNextBeat) <= aElapsed)
        {
            itsMetronom?.PlaySample(aCountIn.GetBeatIsHigh(itsNextBeat));
            itsNextBeat++;
            ShowCount(itsNextBeat);
        }
        if (aElapsed < aCountIn.GetSeconds()) return;
        StopCountIn();
        float aTime = itsAudioPlayer?.itsPausedTime ?? 0f;
        itsAudioPlayer?.ResumeMusic();
        itsGuiRuntime?.SetIsPaused(false, aTime);
    }

    private void StopCountIn()
    {
        itsCountIn = null;
        ShowCount(null);
    }

    private void ShowCount(int? theBeat)
    {
        if (itsTextCountIn == null) return;
        (itsTextCountIn.GameObject.Parent ?? itsTextCountIn.GameObject).SetActive(theBeat != null);
        if (theBeat != null) itsTextCountIn.Content = theBeat.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
