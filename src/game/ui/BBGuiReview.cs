using System.Collections;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The review request: one to five stars. A second after the choice the panel closes; four or five
/// stars ask for a rating on the store page, three or fewer offer help (the questions page).
/// </summary>
public sealed class BBGuiReview : BBGuiPanel
{
    public const string itsTitle = "Bewertung";
    public const string itsAskStore = "Darf ich dich um eine Bewertung im Store bitten?";
    public const string itsOfferHelp = "Bei Fragen oder Problemen mit der App helfen wir dir gern!";

    public BBGui? itsGui;
    public Button? itsButton1;
    public Button? itsButton2;
    public Button? itsButton3;
    public Button? itsButton4;
    public Button? itsButton5;
    public int itsNumberOfSelectedStars;

    /// <summary>Closes the request without a rating (as Escape does).</summary>
    public Button? itsButtonClose;

    /// <summary>The five stars shown for the chosen rating.</summary>
    public List<GameObject> itsStars = new();

    /// <summary>Opens the store and questions pages; looked up when absent.</summary>
    public BBWebPages? itsWebPages;

    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    // Every opening asks afresh.
    protected override void OnEnable()
    {
        EnsureStarted();
        itsNumberOfSelectedStars = 0;
        foreach (var aStar in itsStars) aStar.SetActive(false);
        foreach (var aButton in Buttons()) if (aButton != null) aButton.Interactable = true;
    }

    public override bool HandleBackKey()
    {
        if (itsNumberOfSelectedStars == 0) itsGui?.ClosePanelReview();
        return true;
    }

    public void Button1() => Select(1);
    public void Button2() => Select(2);
    public void Button3() => Select(3);
    public void Button4() => Select(4);
    public void Button5() => Select(5);

    public void UpdateGraphics()
    {
        foreach (var aButton in Buttons()) if (aButton != null) aButton.Interactable = false;
        for (int i = 0; i < itsStars.Count; i++) itsStars[i].SetActive(i < itsNumberOfSelectedStars);
        // The panel closes in the routine, which would end a routine of its own.
        if (itsGui != null) itsGui.StartRoutine(Message());
    }

    public void HandleEventPanelMessageOK()
    {
        itsGui?.OpenPanelMessageThankYou();
        WebPages()?.Open(eWebPage.eStore);
    }

    public void HandleEventPanelMessageOKHelp()
    {
        itsGui?.OpenPanelMessageThankYou();
        WebPages()?.Open(eWebPage.eFaq);
    }

    public void HandleEventPanelMessageCancel() { }

    private void Select(int theStars)
    {
        // A second press during the wait would ask twice.
        if (itsNumberOfSelectedStars != 0) return;
        itsNumberOfSelectedStars = theStars;
        UpdateGraphics();
    }

    private IEnumerator Message()
    {
        yield return new WaitForSeconds(1);
        itsGui?.ClosePanelReview();
        string aTitle = GetText.GetTranslation(itsTitle);
        if (itsNumberOfSelectedStars > 3)
            itsGui?.OpenPanelMessage(aTitle, GetText.GetTranslation(itsAskStore), HandleEventPanelMessageOK, HandleEventPanelMessageCancel, null);
        else
            itsGui?.OpenPanelMessage(aTitle, GetText.GetTranslation(itsOfferHelp), HandleEventPanelMessageOKHelp, null, null);
    }

    private BBWebPages? WebPages() => itsWebPages ??= ORCAccessor.GetObject<BBWebPages>();

    private Button?[] Buttons() => [itsButton1, itsButton2, itsButton3, itsButton4, itsButton5];

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsButton1?.OnClick.AddListener(Button1);
        itsButton2?.OnClick.AddListener(Button2);
        itsButton3?.OnClick.AddListener(Button3);
        itsButton4?.OnClick.AddListener(Button4);
        itsButton5?.OnClick.AddListener(Button5);
    }
}
