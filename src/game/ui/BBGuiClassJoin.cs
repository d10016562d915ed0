/*
 * Lets a pupil pick a class and enter its code, and shows what the join service reports. Which of
 * the three views is up (list, code pad, member) is not stored: UpdateGraphics works it out from
 * itsChosen, itsTyped and the state of itsJoin, so code that changes one of these calls it
 * afterwards. Input comes from the buttons wired in EnsureStarted and, while the panel is on top,
 * from the keyboard through Update. The class list is polled by Look every half second, while
 * changes of the join state arrive through EventStateChanged.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Classroom;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// A pupil joins a class: the classes announced on the network as big buttons, then the class's
/// four-digit code (typed on the keyboard or on the number pad; asked once, then remembered), and
/// while in a class its state and the way to leave it. The typed code shows as dots.
/// </summary>
public sealed class BBGuiClassJoin : BBGuiPanel
{
    /// <summary>
    /// The texts are keys for GetText; {0} gives way to the class's name only after translation, so
    /// a translation has to keep it.
    /// </summary>
    public const string itsTitleText = "Klasse beitreten";
    public const string itsPickText = "Wähle deine Klasse:";
    public const string itsNoneText = "Gerade ist keine Klasse offen. Deine Lehrerin oder dein Lehrer öffnet sie am eigenen Computer.";
    public const string itsCodeHint = "Klasse {0}: Tippe den Code, den deine Lehrerin oder dein Lehrer zeigt.";
    public const string itsLookingText = "Klasse {0}: Warte auf die Klasse …";
    public const string itsJoinedText = "Klasse {0}: Verbinde …";
    public const string itsInClassText = "Du bist in der Klasse {0}.";
    public const string itsWrongCodeText = "Der Code für die Klasse {0} stimmt nicht. Frag noch einmal nach.";
    public const string itsClosedText = "Die Klasse {0} ist zu Ende.";
    public const string itsLeftText = "Du hast die Klasse {0} verlassen.";
    public const int itsCodeLength = 4;

    public Text? itsTitle;
    public Text? itsMessage;
    public Text? itsCode;
    public GameObject? itsCodeCard;
    public GameObject? itsPad;
    /// <summary>
    /// The index is the digit the button types, so the buttons must be filled in that order.
    /// </summary>
    public Button?[] itsPadDigits = new Button?[10];
    public Button? itsButtonDelete;
    public Button? itsButtonJoin;
    public Button? itsButtonLeave;
    public Button? itsButtonBack;
    /// <summary>
    /// Its length caps how many classes are shown; further ones get no button.
    /// </summary>
    public Button?[] itsClassButtons = [];
    public BBGui? itsGui;
    public BBClassJoin? itsJoin;

    private string[] itsClasses = [];
    /// <summary>
    /// Null while no class is picked. Once set, the keyboard's digits are read until the pupil is
    /// in a class.
    /// </summary>
    private string? itsChosen;
    private string itsTyped = "";
    private double itsSinceLook;
    private bool itsStarted;

    public string? Chosen => itsChosen;
    public string Typed => itsTyped;
    public IReadOnlyList<string> ShownClasses => itsClasses;

    protected override void Start() => EnsureStarted();

    /// <summary>
    /// Drops a choice or half-typed code from an earlier visit but does not leave a class already
    /// joined; Look then draws its state.
    /// </summary>
    protected override void OnEnable()
    {
        EnsureStarted();
        itsJoin?.Listen();
        itsChosen = null;
        itsTyped = "";
        Look();
    }

    public override bool HandleBackKey()
    {
        // The first press only takes back the choice. With nothing chosen, or in a class, the main
        // panel opens and the class is not left.
        if (itsChosen != null && itsJoin?.IsInClass != true)
        {
            itsChosen = null;
            itsTyped = "";
            UpdateGraphics();
            return true;
        }
        itsGui?.OpenPanelMain();
        return true;
    }

    protected override void Update()
    {
        // Under another panel this one neither reads keys nor polls, so digits typed there do not
        // end up in the code.
        if (itsGui?.GetTopPanel() != this) return;
        if (itsChosen != null && itsJoin?.IsInClass != true) TypeFromKeyboard();
        itsSinceLook += Time.UnscaledDeltaTime;
        if (itsSinceLook >= 0.5) Look();
    }

    /// <summary>Picks a class: with a code this player already gave it, straight in; else the code is asked.</summary>
    public void Choose(string theClassName)
    {
        itsChosen = theClassName;
        itsTyped = "";
        if (itsJoin?.RememberedCode(theClassName) is { } aCode) itsJoin.Join(theClassName, aCode);
        UpdateGraphics();
    }

    /// <summary>
    /// Takes key text and pad digits alike; other characters and digits past the fourth fall away,
    /// so "12a345" leaves 1234.
    /// </summary>
    public void Type(string theDigits)
    {
        foreach (char aChar in theDigits)
        {
            if (aChar is >= '0' and <= '9' && itsTyped.Length < itsCodeLength) itsTyped += aChar;
        }
        UpdateGraphics();
    }

    public void Delete()
    {
        if (itsTyped.Length > 0) itsTyped = itsTyped[..^1];
        UpdateGraphics();
    }

    /// <summary>Joins the chosen class with the typed code; nothing until all four digits are there.</summary>
    public void JoinWithCode()
    {
        if (itsChosen == null || itsTyped.Length != itsCodeLength || itsJoin == null) return;
        itsJoin.Join(itsChosen, itsTyped);
        // Cleared only after Join has received it, so a refused code leaves an empty pad for the
        // next try.
        itsTyped = "";
        UpdateGraphics();
    }

    public void Leave()
    {
        itsJoin?.Leave();
        UpdateGraphics();
    }

    private void TypeFromKeyboard()
    {
        var aInput = Scene.Input;
        // Text is taken before Enter is checked, so a last digit and Enter in the same frame still
        // join.
        if (aInput.TypedText.Length > 0) Type(aInput.TypedText);
        if (aInput.GetKeyDown(Key.Backspace)) Delete();
        if (aInput.GetKeyDown(Key.Enter) && itsTyped.Length == itsCodeLength) JoinWithCode();
    }

    private void Look()
    {
        itsSinceLook = 0;
        string[] aClasses = itsJoin?.Classes() ?? [];
        if (!aClasses.SequenceEqual(itsClasses)) itsClasses = aClasses;
        UpdateGraphics();
    }

    private string Status()
    {
        // The service's class goes before the choice, because the state described below belongs to
        // that class.
        string aName = itsJoin?.ClassName ?? itsChosen ?? "";
        string aText = itsJoin?.State switch
        {
            eClassPupilState.eLooking => itsLookingText,
            eClassPupilState.eJoined => itsJoinedText,
            eClassPupilState.eInClass => itsInClassText,
            eClassPupilState.eWrongCode => itsWrongCodeText,
            eClassPupilState.eClosedByTeacher => itsClosedText,
            eClassPupilState.eLeft => itsLeftText,
            _ => "",
        };
        return aText.Length == 0 ? "" : GetText.GetTranslation(aText).Replace("{0}", aName, StringComparison.Ordinal);
    }

    private void UpdateGraphics()
    {
        if (itsTitle != null) itsTitle.Content = GetText.GetTranslation(itsTitleText);
        bool aMember = itsJoin?.IsInClass == true;
        // The pad shows while the choice is not the service's class, or when that class refused
        // the code, ended or was left. With 3b chosen and 3a in the service it asks; once the
        // service holds 3b and is looking or joined, the list returns with that status on top.
        bool aAsking = !aMember && itsChosen != null && (itsJoin?.ClassName != itsChosen || itsJoin?.State is eClassPupilState.eWrongCode or eClassPupilState.eLeft or eClassPupilState.eClosedByTeacher);
        bool aListing = !aMember && !aAsking;
        // A refused code is reported above the hint only if it concerns the chosen class, not one
        // tried before.
        string aMessage = aMember ? Status()
            : aAsking ? (itsJoin?.ClassName == itsChosen && itsJoin?.State == eClassPupilState.eWrongCode ? Status() + "\n" : "")
                + GetText.GetTranslation(itsCodeHint).Replace("{0}", itsChosen, StringComparison.Ordinal)
            : itsClasses.Length == 0 ? JoinLines(Status(), GetText.GetTranslation(itsNoneText))
            : JoinLines(Status(), GetText.GetTranslation(itsPickText));
        if (itsMessage != null) itsMessage.Content = aMessage;
        for (int i = 0; i < itsClassButtons.Length; i++)
        {
            if (itsClassButtons[i] is not { } aButton) continue;
            bool aShown = aListing && i < itsClasses.Length;
            aButton.GameObject.SetActive(aShown);
            if (aShown && aButton.GameObject.FindChild("Name")?.GetComponent<Text>() is { } aName) aName.Content = itsClasses[i];
        }
        itsCodeCard?.SetActive(aAsking);
        itsPad?.SetActive(aAsking);
        // One mark per place, typed or open: two digits give "* * _ _".
        if (itsCode != null) itsCode.Content = string.Concat(Enumerable.Range(0, itsCodeLength).Select(i => i < itsTyped.Length ? "* " : "_ ")).TrimEnd();
        if (itsButtonJoin != null) itsButtonJoin.Interactable = itsTyped.Length == itsCodeLength;
        itsButtonLeave?.GameObject.SetActive(aMember);
        // The focus follows the view, so that the keys start on something visible: leave, digit 1,
        // the first class, or back if the list is empty.
        itsDefaultFocus = (aMember ? itsButtonLeave : aAsking ? itsPadDigits[1] : itsClasses.Length > 0 ? itsClassButtons.FirstOrDefault() : itsButtonBack)?.GameObject;
    }

    // A class that ended sends the child back to the list, with the news on top.
    private void HandleStateChanged(eClassPupilState theState)
    {
        // Clearing the choice is what switches from pad to list. A wrong code keeps it, so the pad
        // stays up for another try.
        if (theState is eClassPupilState.eClosedByTeacher or eClassPupilState.eLeft) itsChosen = null;
        UpdateGraphics();
    }

    public override void ORCDestroy()
    {
        // Undoes the subscription made in EnsureStarted; otherwise the event would go on calling
        // this panel after its end.
        if (itsJoin != null) itsJoin.EventStateChanged -= HandleStateChanged;
    }

    private static string JoinLines(string theFirst, string theSecond) => theFirst.Length == 0 ? theSecond : theFirst + "\n" + theSecond;

    private void EnsureStarted()
    {
        // Start and OnEnable both come here; the flag keeps the later call from adding every
        // listener a second time.
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsJoin ??= ORCAccessor.GetObject<BBClassJoin>();
        if (itsJoin != null) itsJoin.EventStateChanged += HandleStateChanged;
        itsButtonBack?.OnClick.AddListener(() => itsGui?.OpenPanelMain());
        for (int i = 0; i < itsPadDigits.Length; i++)
        {
            string aDigit = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            itsPadDigits[i]?.OnClick.AddListener(() => Type(aDigit));
        }
        itsButtonDelete?.OnClick.AddListener(Delete);
        itsButtonJoin?.OnClick.AddListener(JoinWithCode);
        itsButtonLeave?.OnClick.AddListener(Leave);
        for (int i = 0; i < itsClassButtons.Length; i++)
        {
            // A copy per round, since a handler holding i would see its value after the loop. The
            // class is looked up at the press, and the range checked, because Look may have
            // replaced the list since the wiring.
            int aIndex = i;
            itsClassButtons[i]?.OnClick.AddListener(() => { if (aIndex < itsClasses.Length) Choose(itsClasses[aIndex]); });
        }
    }
}
