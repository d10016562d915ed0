using System.Collections;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// "Who is playing?": one big card per player (their animal and name) in a scrolling grid, and a
/// card for a new player while there is room. A card puts its player at the computer and opens the
/// main menu. The player at the computer is marked, and the keyboard starts on their card.
/// </summary>
public sealed class BBGuiPlayers : BBGuiPanel
{
    public const int itsCardsPerRow = 5;
    public const float itsCardWidth = 300;
    public const float itsCardGap = 45;
    public const float itsNameSize = 46;

    public Text? itsTitle;
    public Button? itsButtonBack;
    public GameObject? itsContent;
    public BBGuiScrollRect? itsScrollRect;

    /// <summary>A row of the grid inside the content.</summary>
    public Template? itsRowTemplate;

    /// <summary>A card inside a row: a button with the children "Picture" (image) and "Name" (text).</summary>
    public Template? itsCardTemplate;

    public string itsSpriteCard = "";
    public string itsSpriteCardCurrent = "";
    public string itsSpriteCardNew = "";
    public BBGui? itsGui;

    private readonly List<GameObject> itsRows = new();
    private readonly List<(Button Card, BBPlayer? Player)> itsCards = new();
    private bool itsStarted;

    public IReadOnlyList<(Button Card, BBPlayer? Player)> GetCards() => itsCards;

    /// <summary>A name shows in its place whole: a long one gets a smaller size (and may wrap once).</summary>
    public static void ShowName(Text theText, string theName, float theFullSize)
    {
        theText.Content = theName;
        theText.FontSize = theName.Length <= 8 ? theFullSize : theName.Length <= 12 ? theFullSize * 0.8f : theFullSize * 0.62f;
    }

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        EnsureStarted();
        Refresh();
    }

    /// <summary>Back only where someone is at the computer already; on a first start a player must be made.</summary>
    public override bool HandleBackKey()
    {
        if (BBPlayers.GetCurrent() == null) return false;
        itsGui?.OpenPanelMain();
        return true;
    }

    public void Choose(BBPlayer thePlayer)
    {
        if (!BBPlayers.Select(thePlayer.itsID))
        {
            ORCDebug.LogWarning("player " + thePlayer.itsID + " is not there any more", BBGui.itsCategory);
            Refresh();
            return;
        }
        itsGui?.OpenPanelMain();
    }

    public void NewPlayer() => itsGui?.OpenPanelPlayerForm(null);

    /// <summary>Builds the grid anew from the stored players.</summary>
    public void Refresh()
    {
        foreach (var aRow in itsRows) Scene.DestroyImmediate(aRow);
        itsRows.Clear();
        itsCards.Clear();
        var aPlayers = BBPlayers.GetPlayers();
        var aCurrent = BBPlayers.GetCurrent();
        itsButtonBack?.GameObject.SetActive(aCurrent != null);
        if (itsContent == null || itsRowTemplate == null || itsCardTemplate == null) return;
        int aCount = aPlayers.Count + (aPlayers.Count < BBPlayers.itsMaxPlayers ? 1 : 0);
        for (int i = 0; i < aCount; i++)
        {
            if (i % itsCardsPerRow == 0) itsRows.Add(itsRowTemplate.Instantiate(itsContent));
            var aCard = itsCardTemplate.Instantiate(itsRows[^1]);
            UiRect.Of(aCard).SetInsetAndSizeFromParentEdge(RectEdge.Left, (i % itsCardsPerRow) * (itsCardWidth + itsCardGap), itsCardWidth);
            var aButton = aCard.GetComponent<Button>()!;
            var aPlayer = i < aPlayers.Count ? aPlayers[i] : null;
            Fill(aCard, aPlayer, aPlayer != null && aPlayer.itsID == aCurrent?.itsID);
            if (aPlayer != null) aButton.OnClick.AddListener(() => Choose(aPlayer));
            else aButton.OnClick.AddListener(NewPlayer);
            itsCards.Add((aButton, aPlayer));
        }
        // Enter at once continues as the player who was here last (or makes the first one).
        var aDefault = itsCards.FirstOrDefault(c => c.Player != null && c.Player.itsID == aCurrent?.itsID);
        itsDefaultFocus = (aDefault.Card ?? itsCards[^1].Card).GameObject;
        if (itsScrollRect != null) itsScrollRect.verticalNormalizedPosition = 1;
        StartRoutine(RevealDefault());
    }

    // Once the grid is laid out: the card of the player who was here last is in view.
    private IEnumerator RevealDefault()
    {
        yield return WaitForEndOfFrame.Instance;
        if (itsDefaultFocus != null) itsScrollRect?.ScrollIntoView(UiRect.Of(itsDefaultFocus), 36);
    }

    private void Fill(GameObject theCard, BBPlayer? thePlayer, bool theIsCurrent)
    {
        if (theCard.GetComponent<Image>() is { } aBack)
            aBack.PictureName = thePlayer == null ? itsSpriteCardNew : theIsCurrent ? itsSpriteCardCurrent : itsSpriteCard;
        if (theCard.FindChild("Picture")?.GetComponent<Image>() is { } aPicture)
        {
            aPicture.GameObject.SetActive(thePlayer != null);
            if (thePlayer != null) aPicture.PictureName = BBPlayers.itsAnimalPictures[thePlayer.itsAnimal - 1];
        }
        theCard.FindChild("Plus")?.SetActive(thePlayer == null);
        if (theCard.FindChild("Name")?.GetComponent<Text>() is { } aName)
            ShowName(aName, thePlayer?.itsName ?? GetText.GetTranslation("Neuer Spieler"), itsNameSize);
    }

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsButtonBack?.OnClick.AddListener(() => HandleBackKey());
    }
}
