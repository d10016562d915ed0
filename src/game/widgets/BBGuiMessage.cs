using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// The generic message box: a title, a message and either an OK button or Yes and Cancel. Every
/// button runs its action (if any) and closes the box. Callers pass already translated texts.
/// </summary>
public sealed class BBGuiMessage : BBGuiPanel
{
    public Button? itsButtonYes;
    public Button? itsButtonCancel;
    public Button? itsButtonOK;
    public Text? itsTitle;
    public Text? itsText;
    public Action? itsActionOK;
    public Action? itsActionCancel;
    public Action? itsActionYes;

    // Wired when the first Open shows the box, so a press in that same frame already answers.
    private bool itsWired;

    private void Wire()
    {
        if (itsWired) return;
        itsWired = true;
        itsButtonYes?.OnClick.AddListener(Yess);
        itsButtonCancel?.OnClick.AddListener(Cancel);
        itsButtonOK?.OnClick.AddListener(OK);
    }

    /// <param name="theCancelFirst">The keyboard focus starts on Cancel, not Yes: for a question whose Yes
    /// cannot be undone, so Enter pressed on and on never answers it.</param>
    public void Open(string theTitle, string theMessage, Action? theYesAction, Action? theCancelAction, Action? theOKAction,
        bool theCancelFirst = false)
    {
        if (itsTitle != null) itsTitle.Content = theTitle;
        if (itsText != null) itsText.Content = theMessage;
        itsActionYes = theYesAction;
        itsActionCancel = theCancelAction;
        itsActionOK = theOKAction;
        Wire();
        Show();
        bool aOnlyOK = theOKAction != null;
        itsButtonOK?.GameObject.SetActive(aOnlyOK);
        itsButtonYes?.GameObject.SetActive(!aOnlyOK);
        itsButtonCancel?.GameObject.SetActive(!aOnlyOK);
        // A box opened again at once (the thanks after a Yes) has other buttons: the focus starts anew.
        itsDefaultFocus = (aOnlyOK ? itsButtonOK : theCancelFirst ? itsButtonCancel : itsButtonYes)?.GameObject;
        ORCAccessor.GetObject<BBGui>()?.GameObject.GetComponent<BBGuiKeyboard>()?.FocusDefault(this);
    }

    public void Yess() => Answer(itsActionYes);

    public void Cancel() => Answer(itsActionCancel);

    public void OK() => Answer(itsActionOK);

    /// <summary>Escape answers as the button that only closes would: OK, or else Cancel.</summary>
    public override bool HandleBackKey()
    {
        if (itsButtonOK is { GameObject.ActiveSelf: true }) OK();
        else Cancel();
        return true;
    }

    // The action may open the next box; it is hidden first so that box is not closed with this one.
    private void Answer(Action? theAction)
    {
        Hide();
        theAction?.Invoke();
    }
}
