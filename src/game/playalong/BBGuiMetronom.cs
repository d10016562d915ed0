using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The tempo panel over the task screen: a slider picks a tempo from the task's own tempo − 30
/// to + 30 in steps of 5 (it always opens at the task's tempo), Play starts a metronome run.
/// </summary>
public sealed class BBGuiMetronom : BBGuiPanel
{
    private const int itsRange = 30;

    public BBGui? itsGui;
    public BBGuiTask? itsGuiTask;
    public Button? itsButtonPlay;
    public Slider? itsSlider;
    public Text? itsBPMText;
    public int itsMinBPM = 20;
    public int itsMaxBPM = 200;
    public int itsStep = 5;
    public int itsCurrentBPM;

    protected override void Start()
    {
        itsGui = ORCAccessor.GetObject<BBGui>();
        itsButtonPlay?.OnClick.AddListener(Play);
        itsSlider?.OnValueChanged.AddListener(ValueChanged);
        Opened();
    }

    // Every time the panel is shown; the first time Start does it, once the buttons are wired.
    protected override void OnEnable()
    {
        if (IsStarted) Opened();
    }

    private void Opened()
    {
        var aTask = itsGuiTask?.GetTask();
        if (aTask == null) return;
        itsMinBPM = aTask.GetBPM() - itsRange;
        itsMaxBPM = aTask.GetBPM() + itsRange;
        itsSlider?.SetValueWithoutNotify(0.5f);
        ValueChanged(0.5f);
    }

    /// <summary>The largest step value not above the slider's tempo becomes the run's tempo.</summary>
    public void ValueChanged(float theValue)
    {
        float aTempo = (itsMaxBPM - itsMinBPM) * theValue + itsMinBPM;
        for (int aBPM = itsMinBPM; aBPM < itsMaxBPM + itsStep; aBPM += itsStep)
        {
            if (aTempo - aBPM < 0) continue;
            itsCurrentBPM = aBPM;
        }
        if (itsBPMText != null) itsBPMText.Content = itsCurrentBPM + " Bpm";
        itsGuiTask?.GetTask()?.SetBPMMetronom(itsCurrentBPM);
    }

    /// <summary>One step faster; after the fastest the slowest.</summary>
    public void StepUp() => SetTempo(itsCurrentBPM + itsStep > itsMaxBPM ? itsMinBPM : itsCurrentBPM + itsStep);

    /// <summary>Steps faster (positive) or slower (negative), stopping at the fastest and the slowest.</summary>
    public void Step(int theSteps) => SetTempo(Math.Clamp(itsCurrentBPM + theSteps * itsStep, itsMinBPM, itsMaxBPM));

    private void SetTempo(int theBPM)
    {
        if (itsSlider == null || itsMaxBPM <= itsMinBPM) return;
        // Half a tempo unit above the step, so rounding cannot land on the step below.
        itsSlider.Value = Math.Min(1f, (theBPM - itsMinBPM + 0.5f) / (itsMaxBPM - itsMinBPM));
    }

    public void Play()
    {
        itsGui?.ClosePanelMetronom();
        itsGuiTask?.PlayMusicMetronom();
    }

    public override bool HandleBackKey()
    {
        if (itsGui != null) itsGui.ClosePanelMetronom();
        else Hide();
        return true;
    }
}
