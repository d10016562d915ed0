using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The map: one button per stage along the road, each with its progress, and the overall progress.
/// Stages are never locked. The map scrolls, so a stage opens only on a short tap, never at the end
/// of a drag.
/// </summary>
public sealed class BBGuiMap : BBGuiPanel
{
    public Camera? itsUICamera;
    public Button? itsButtonBack;

    /// <summary>The stage buttons' areas; position i (from 1) stands for stage i.</summary>
    public List<UiRect> itsButtonRects = new();

    /// <summary>Position of the own-rhythms button in <see cref="itsButtonRects"/> (after the stages); -1 without.</summary>
    public int itsRhythmIndex = -1;
    public BBGuiProgressbar? itsRhythmBar;
    public Bumbalo.Engine.Scene.GameObject? itsRhythmAddCard;

    public float itsClickedTime;
    public int itsClickedButtonID;
    public System.Numerics.Vector2 itsClickedPosition;
    public BBGuiProgressbar? itsProgressbar;
    public BBGui? itsGui;
    public BBData? itsData;
    public IBBButtonSound? itsAudioPlayer;

    private readonly BBGuiTapDetector itsTap = new();
    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        EnsureStarted();
        UpdateProgress();
    }

    public void Back() => itsGui?.OpenPanelMain();

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }

    /// <summary>The arrows follow the road: Down and Right to the next stage, Up and Left to the one
    /// before (it winds from side to side, so the nearest drum on the screen is often further on).</summary>
    public override BBGuiKeyTarget? GetArrowTarget(BBGuiKeyTarget theFrom, System.Numerics.Vector2 theDirection)
    {
        int aIndex = itsButtonRects.FindIndex(r => r.GameObject == theFrom.GameObject);
        if (aIndex < 0) return null;
        int aNext = aIndex + (theDirection.X > 0 || theDirection.Y < 0 ? 1 : -1);
        if (aNext < 0 || aNext >= itsButtonRects.Count) return null;
        var aTarget = itsButtonRects[aNext].GameObject.GetComponent<BBGuiKeyTarget>();
        return aTarget != null && aTarget.IsReachable() ? aTarget : null;
    }

    public void OpenEtappe(int theEtappenID)
    {
        if (theEtappenID - 1 == itsRhythmIndex) OpenRhythms();
        else itsGui?.OpenPanelStage(BBData.GetStage(theEtappenID), true);
    }

    public void OpenRhythms()
    {
        if (ORCAccessor.GetObject<Rhythms.BBRhythms>() is { } aRhythms) itsGui?.OpenPanelStage(aRhythms.GetStage(), true);
    }

    public void PointerDown(PointerEventData theEvent)
    {
        itsTap.PointerDown(theEvent, itsButtonRects, Time.Time);
        itsClickedButtonID = itsTap.itsClickedIndex + 1;
        itsClickedTime = (float)itsTap.itsClickedTime;
        itsClickedPosition = itsTap.itsClickedPosition;
        SetPressed(itsTap.itsClickedIndex);
    }

    public void PointerUp(PointerEventData theEvent)
    {
        SetPressed(-1);
        int aIndex = itsTap.PointerUp(theEvent, itsButtonRects, Time.Time, UiSystem.For(Scene).Screen.PixelHeight);
        if (aIndex < 0) return;
        itsAudioPlayer?.PlayButtonSound();
        OpenEtappe(aIndex + 1);
    }

    /// <summary>Each bar shows ⌊100 · p / r⌋ of its stage; a stage never played shows "0".</summary>
    public void UpdateProgress()
    {
        int aTotal = 0, aMaximum = 0;
        var aKnown = BBData.GetStages().Select(s => s.GetID()).ToHashSet();
        for (int i = 1; i <= itsButtonRects.Count; i++)
        {
            if (i - 1 == itsRhythmIndex) continue;
            var aButton = itsButtonRects[i - 1];
            // A catalogue with fewer stages than the map has spots leaves the rest of the road empty.
            aButton.GameObject.SetActive(aKnown.Count == 0 || aKnown.Contains(i));
            string aName = "Etappe " + i;
            int aProgress = BBStage.GetProgress(aName), aRequired = BBStage.GetRequiredProgress(aName);
            aTotal += aProgress;
            aMaximum += aRequired;
            var aBar = aButton.GameObject.GetComponentInChildren<BBGuiProgressbar>(true);
            if (aBar == null) continue;
            if (aRequired != 0)
            {
                aBar.SetProgress((float)aProgress / aRequired);
                aBar.SetText(Percent(aProgress, aRequired) + " / 100");
            }
            else
            {
                aBar.SetProgress(0);
                aBar.SetText("0");
            }
        }
        UpdateRhythms();
        if (itsProgressbar == null) return;
        itsProgressbar.SetProgress(aMaximum == 0 ? 0 : (float)aTotal / aMaximum);
        itsProgressbar.SetText((aMaximum == 0 ? 0 : Percent(aTotal, aMaximum)) + " / 100");
    }

    // The own rhythms are listed anew (a teacher may have dropped files in); their progress is
    // their own and stays out of the overall bar, which is the way through the stages.
    private void UpdateRhythms()
    {
        if (itsRhythmIndex < 0) return;
        var aRhythms = ORCAccessor.GetObject<Rhythms.BBRhythms>();
        itsButtonRects[itsRhythmIndex].GameObject.SetActive(aRhythms != null);
        if (aRhythms == null) return;
        var aStage = aRhythms.Refresh();
        bool aHasAny = aStage.GetTasks().Count > 0;
        itsRhythmAddCard?.SetActive(!aHasAny);
        if (itsRhythmBar == null) return;
        itsRhythmBar.GameObject.SetActive(aHasAny);
        int aProgress = BBStage.GetProgress(aStage.GetName()), aRequired = BBStage.GetRequiredProgress(aStage.GetName());
        itsRhythmBar.SetProgress(aRequired == 0 ? 0 : (float)aProgress / aRequired);
        itsRhythmBar.SetText((aRequired == 0 ? 0 : Percent(aProgress, aRequired)) + " / 100");
    }

    internal static int Percent(int theProgress, int theRequired) => (int)Math.Floor(100.0 * theProgress / theRequired);

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsData ??= ORCAccessor.GetObject<BBData>();
        itsAudioPlayer ??= ORCAccessor.GetObject<IBBButtonSound>();
        itsButtonBack?.OnClick.AddListener(Back);
        for (int i = 0; i < itsButtonRects.Count; i++)
        {
            int aID = i + 1;
            var aTarget = itsButtonRects[i].GameObject.GetComponent<BBGuiKeyTarget>();
            if (aTarget != null) aTarget.itsPress = () =>
            {
                itsAudioPlayer?.PlayButtonSound();
                OpenEtappe(aID);
            };
        }
    }

    private void SetPressed(int theIndex)
    {
        for (int i = 0; i < itsButtonRects.Count; i++) itsButtonRects[i].GameObject.GetComponent<BBGuiKeyTarget>()?.SetPressed(i == theIndex);
    }
}
