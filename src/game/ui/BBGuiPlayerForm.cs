/*
 * Edits a draft name and animal number that reach BBPlayers only when OK accepts them. SetPlayer
 * loads the draft and has to run before the panel is enabled, because OnEnable picks the title and
 * buttons from the player it set. Typing, suggestions and animal buttons then change the draft,
 * and UpdateGraphics redraws it. A null player means creating one, and this decides which check OK
 * adds and where OK and Back lead. Deleting goes through a message panel that calls
 * HandleDeleteYes.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// A new player's name and animal, or the current player's to change (then also their report and
/// their removal). The name is typed with the keyboard (Backspace takes the last letter back) or
/// picked from the suggestions; the animal is chosen by tapping it. Nothing else is asked.
/// </summary>
public sealed class BBGuiPlayerForm : BBGuiPanel, IBBGuiPlayerFormPanel
{
    /// <summary>
    /// These German texts are also the keys given to GetText, so changing one here also changes the
    /// key that is looked up.
    /// </summary>
    public const string itsTitleNew = "Neuer Spieler";
    public const string itsTitleEdit = "Spieler ändern";
    public const string itsHint = "Tippe deinen Namen oder wähle einen.";
    public const string itsDeleteTitle = "Spieler löschen?";
    public const string itsDeleteMessage = "Soll {0} wirklich gelöscht werden? Sein Fortschritt verschwindet aus dem Spiel.";
    public const string itsDeleteFailed = "{0} konnte nicht gelöscht werden.";
    public const string itsPlayerWord = "Spieler";

    /// <summary>Suggested names for a child who cannot type yet, translated; taken ones are left out.</summary>
    public static readonly string[] itsSuggestedNames = ["Elefant", "Giraffe", "Löwe", "Zebra", "Affe", "Tiger", "Panda", "Koala"];

    public Text? itsTitle;
    public Text? itsName;
    public Text? itsProblem;
    /// <summary>The card under the problem text, shown only with a problem.</summary>
    public Engine.Scene.GameObject? itsProblemCard;
    public string itsSpriteAnimal = "";
    public string itsSpriteAnimalChosen = "";
    public Button? itsButtonBack;
    public Button? itsButtonOK;
    public Button? itsButtonDelete;
    public Button? itsButtonReport;
    public Button[] itsSuggestions = [];
    /// <summary>
    /// The position decides the animal: the button at index 0 stands for animal 1.
    /// </summary>
    public Button[] itsAnimals = [];
    public BBGui? itsGui;

    /// <summary>Writes and opens the report of one player (null: not in this scene).</summary>
    public Action<BBPlayer>? itsReport;

    private BBPlayer? itsPlayer;
    /// <summary>
    /// Holds the draft without the cursor bar that UpdateGraphics adds for display.
    /// </summary>
    private string itsTyped = "";
    private int itsAnimal = 1;
    private bool itsStarted;

    public BBPlayer? GetPlayer() => itsPlayer;
    public string GetName() => itsTyped;
    public int GetAnimal() => itsAnimal;

    /// <summary>Null for a new player.</summary>
    public void SetPlayer(BBPlayer? thePlayer)
    {
        itsPlayer = thePlayer;
        itsTyped = thePlayer?.itsName ?? "";
        // A new player's first animal goes round with the number of players: 1 with none stored, 2
        // with one, and 1 again once there are as many players as animals.
        itsAnimal = thePlayer?.itsAnimal ?? 1 + BBPlayers.GetPlayers().Count % BBPlayers.itsAnimalCount;
    }

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        // Start may not have run yet at the first opening; the guard inside keeps the listeners
        // from being added twice.
        EnsureStarted();
        ShowProblem(null);
        if (itsTitle != null) itsTitle.Content = GetText.GetTranslation(itsPlayer == null ? itsTitleNew : itsTitleEdit);
        itsButtonDelete?.GameObject.SetActive(itsPlayer != null);
        itsButtonReport?.GameObject.SetActive(itsPlayer != null && itsReport != null);
        FillSuggestions();
        UpdateGraphics();
    }

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }

    public void Back()
    {
        // Leaves without storing the draft.
        if (itsPlayer != null) itsGui?.OpenPanelSettings();
        else itsGui?.OpenPanelPlayers();
    }

    protected override void Update()
    {
        // Keys count only while this panel is on top, so typing over an open message does not
        // alter the name behind it.
        if (itsGui?.GetTopPanel() != this) return;
        var aInput = Scene.Input;
        string aTyped = aInput.TypedText;
        bool aChanged = false;
        if (aTyped.Length > 0)
        {
            Type(aTyped);
            aChanged = true;
        }
        // Runs after the typed text is added, so a Backspace in the same frame takes away the
        // newest letter.
        if (aInput.GetKeyDown(Key.Backspace) && itsTyped.Length > 0)
        {
            itsTyped = itsTyped[..^1];
            aChanged = true;
        }
        if (aChanged) UpdateGraphics();
    }

    /// <summary>Typed letters join the name, up to the length a card shows.</summary>
    public void Type(string theText)
    {
        // The whole name is cleaned, not just the new letters, so the rules hold across the join.
        string aName = itsTyped + theText;
        // Example: "Max" plus a space may be cleaned back to "Max"; the space is then put back,
        // and a following "M" gives "Max M". A lone space is not kept, nor one for which the name
        // has no room left.
        string aClean = BBPlayers.CleanName(aName);
        // A space typed at the end stays, so the next word can follow.
        if (aName.EndsWith(' ') && aClean.Length > 0 && aClean.Length < BBPlayers.itsMaxNameLength && !aClean.EndsWith(' ')) aClean += " ";
        itsTyped = aClean;
        ShowProblem(null);
    }

    public void Suggest(string theName)
    {
        itsTyped = theName;
        ShowProblem(null);
        UpdateGraphics();
    }

    public void ChooseAnimal(int theAnimal)
    {
        itsAnimal = Math.Clamp(theAnimal, 1, BBPlayers.itsAnimalCount);
        UpdateGraphics();
    }

    /// <summary>A new player is made and goes to the main menu; a changed one goes back to the settings.</summary>
    public void OK()
    {
        // The player's own ID goes along, or 0 for a new one. The limit on players is checked only
        // for a new player and only when the name itself is fine.
        string? aProblem = BBPlayers.ProblemWithName(itsTyped, itsPlayer?.itsID ?? 0);
        if (aProblem == null && itsPlayer == null && BBPlayers.GetPlayers().Count >= BBPlayers.itsMaxPlayers) aProblem = "Es gibt schon 40 Spieler.";
        if (aProblem != null)
        {
            ShowProblem(GetText.GetTranslation(aProblem));
            return;
        }
        if (itsPlayer == null)
        {
            if (BBPlayers.Create(itsTyped, itsAnimal) != null) itsGui?.OpenPanelMain();
            return;
        }
        BBPlayers.Rename(itsPlayer.itsID, itsTyped);
        BBPlayers.SetAnimal(itsPlayer.itsID, itsAnimal);
        itsGui?.OpenPanelSettings();
    }

    public void Report()
    {
        // Passes the stored player, so a name or animal not yet confirmed with OK is not part of
        // it.
        if (itsPlayer != null) itsReport?.Invoke(itsPlayer);
    }

    /// <summary>The question names the player; Cancel is where the keyboard starts.</summary>
    public void Delete()
    {
        if (itsPlayer == null) return;
        // Translation comes before the replacement, since the key contains the placeholder {0}.
        itsGui?.OpenPanelMessage(GetText.GetTranslation(itsDeleteTitle),
            GetText.GetTranslation(itsDeleteMessage).Replace("{0}", itsPlayer.itsName, StringComparison.Ordinal),
            HandleDeleteYes, () => itsGui?.ClosePanelMessage(), null, theCancelFirst: true);
    }

    public void HandleDeleteYes()
    {
        if (itsPlayer == null) return;
        var aPlayer = itsPlayer;
        // On failure itsPlayer stays set, so the form still belongs to that player and deleting
        // can be tried again.
        if (!BBPlayers.Delete(aPlayer.itsID))
        {
            itsGui?.OpenPanelMessage(GetText.GetTranslation(itsDeleteTitle),
                GetText.GetTranslation(itsDeleteFailed).Replace("{0}", aPlayer.itsName, StringComparison.Ordinal), null, null, () => { });
            return;
        }
        // Cleared before leaving, so the form no longer refers to a deleted player. Without a
        // current player the settings are skipped and the player choice opens.
        itsPlayer = null;
        if (BBPlayers.GetCurrent() == null) itsGui?.OpenPanelPlayers();
        else itsGui?.OpenPanelSettings();
    }

    private void ShowProblem(string? theProblem)
    {
        if (itsProblem != null) itsProblem.Content = theProblem ?? "";
        // Null hides the card; an empty text would still show it.
        itsProblemCard?.SetActive(theProblem != null);
    }

    private void FillSuggestions()
    {
        var aNames = new List<string>();
        // Starts one above the player count and climbs to a free name: with two players, one of
        // them called "Spieler 3", it offers "Spieler 4".
        int aNumber = BBPlayers.GetPlayers().Count + 1;
        while (BBPlayers.FindByName(NumberedName(aNumber)) != null) aNumber++;
        aNames.Add(NumberedName(aNumber));
        foreach (string aSource in itsSuggestedNames)
        {
            string aName = GetText.GetTranslation(aSource);
            // Compares the translated name, as that is what gets stored.
            if (BBPlayers.FindByName(aName) == null) aNames.Add(aName);
        }
        for (int i = 0; i < itsSuggestions.Length; i++)
        {
            // Buttons without a name are hidden, and names beyond the last button are dropped; the
            // numbered name comes first, so it is the last to lose its place.
            bool aShown = i < aNames.Count;
            itsSuggestions[i].GameObject.SetActive(aShown);
            if (!aShown) continue;
            string aName = aNames[i];
            if (itsSuggestions[i].GameObject.FindChild("Label")?.GetComponent<Text>() is { } aLabel) aLabel.Content = aName;
            // The list is filled at each opening; without this, one press would also run the
            // listeners of earlier fillings.
            itsSuggestions[i].OnClick.RemoveAllListeners();
            itsSuggestions[i].OnClick.AddListener(() => Suggest(aName));
        }
    }

    private static string NumberedName(int theNumber) => GetText.GetTranslation(itsPlayerWord) + " " + theNumber;

    private void UpdateGraphics()
    {
        if (itsName != null) itsName.Content = itsTyped.Length > 0 ? itsTyped + "|" : GetText.GetTranslation(itsHint);
        if (itsName != null) itsName.Color = itsTyped.Length > 0 ? new Rgba(0.13f, 0.16f, 0.29f) : new Rgba(0.45f, 0.47f, 0.55f);
        for (int i = 0; i < itsAnimals.Length; i++)
        {
            bool aChosen = i + 1 == itsAnimal;
            itsAnimals[i].GameObject.FindChild("Mark")?.SetActive(aChosen);
            string aSprite = aChosen ? itsSpriteAnimalChosen : itsSpriteAnimal;
            // An empty sprite name leaves the button's picture as it is.
            if (aSprite.Length > 0 && itsAnimals[i].GameObject.GetComponent<Image>() is { } aImage) aImage.PictureName = aSprite;
        }
    }

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsButtonBack?.OnClick.AddListener(Back);
        itsButtonOK?.OnClick.AddListener(OK);
        itsButtonDelete?.OnClick.AddListener(Delete);
        itsButtonReport?.OnClick.AddListener(Report);
        for (int i = 0; i < itsAnimals.Length; i++)
        {
            // A copy for each turn of the loop, because the listeners would share i and after the
            // loop would all ask for the number after the last button.
            int aAnimal = i + 1;
            itsAnimals[i].OnClick.AddListener(() => ChooseAnimal(aAnimal));
        }
    }
}
