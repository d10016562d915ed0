/*
 * Lays out two full screens in code: the grid where a player is picked and the form where one is
 * edited. Players and Form are the entry points, and both return a panel component whose fields
 * now point at the finished controls, while reactions to clicks are left to that component.
 * Positions are left, top, width and height, laid out for a surface 1080 high. The grid starts
 * without cards; Row and Card are handed to the panel as templates for it to fill.
 */
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Core;
using Bumbalo.Game.Ui;

namespace Bumbalo.Game.Scene;

/// <summary>"Who is playing?" with its grid of big cards, and the form for a new or changed player.</summary>
public static class BBPlayersBuilder
{
    /// <summary>
    /// Left edge of the first card, not of the scroll area, which starts 40 further left at 65.
    /// </summary>
    private const float itsGridLeft = 105;
    private const float itsGridTop = 170;
    /// <summary>
    /// Used both for the card button and for its row's preferred height, so the two stay equal when
    /// it changes.
    /// </summary>
    private const float itsCardHeight = 330;
    private const float itsFormLeft = 260;
    private const float itsFormWidth = 1400;

    /// <summary>
    /// Builds the grid's frame, its scrollbar and the templates. No player is read here, so the
    /// content object is still empty on return.
    /// </summary>
    public static BBGuiPlayers Players(GameObject theCanvas, int theEnviroment)
    {
        var aPlayers = BBLook.Panel<BBGuiPlayers>(theCanvas, "Players", theEnviroment);
        var aPanel = aPlayers.GameObject;
        aPlayers.itsButtonBack = BBLook.BackButton(aPanel);
        aPlayers.itsTitle = Title(aPanel, "Wer spielt?");
        // A full row's width: the cards plus one gap fewer than there are cards. The scroll area
        // and the scrollbar's position follow from it, so changing the cards per row moves both.
        float aWidth = BBGuiPlayers.itsCardsPerRow * BBGuiPlayers.itsCardWidth + (BBGuiPlayers.itsCardsPerRow - 1) * BBGuiPlayers.itsCardGap;
        // Room around the cards for their growth under the pointer and the focus ring.
        var aScroll = BBLook.ScrollColumn(aPanel, theCanvas, "Player Grid", itsGridLeft - 40, itsGridTop, aWidth + 80, 1080 - itsGridTop - 20,
            30, new Padding(40, 30, 40, 30));
        aPlayers.itsContent = aScroll.content!.GameObject;
        aPlayers.itsScrollRect = aScroll;
        var aScrollbar = UiFactory.VerticalScrollbar(aPanel, "Scrollbar");
        // The scroll area ends 40 right of the last card and the bar starts 60 right of it, which
        // leaves 20 between them. The bar lies beside the scroll area, as a child of the panel, so
        // it has to be linked to it by hand on the next line.
        BBLook.Place(aScrollbar.Rect, itsGridLeft + aWidth + 60, itsGridTop + 14, 36, 1080 - itsGridTop - 60);
        aScroll.itsScrollbar = aScrollbar;
        // Row and Card are passed as methods, not called here. Card expects a row as its parent,
        // so rows have to be made before their cards.
        aPlayers.itsRowTemplate = new Template("Player Row", Row);
        aPlayers.itsCardTemplate = new Template("Player Card", Card);
        aPlayers.itsSpriteCard = BBLook.itsPictures + "ui/button_blue";
        aPlayers.itsSpriteCardCurrent = BBLook.itsPictures + "ui/button_yellow";
        aPlayers.itsSpriteCardNew = BBLook.itsPictures + "ui/button_green";
        return aPlayers;
    }

    /// <summary>
    /// Builds the form from the top down in bands that don't overlap: name 180 to 320, problem 330
    /// to 386, suggestions 400 to 520, animals 550 to 800, buttons 860 to 1010. Making one band
    /// taller means moving those below it.
    /// </summary>
    public static BBGuiPlayerForm Form(GameObject theCanvas, int theEnviroment)
    {
        var aForm = BBLook.Panel<BBGuiPlayerForm>(theCanvas, "Player Form", theEnviroment);
        var aPanel = aForm.GameObject;
        aForm.itsButtonBack = BBLook.BackButton(aPanel);
        // The empty source makes Title create a blank text for the form's component to write.
        aForm.itsTitle = Title(aPanel, "");

        var aNameCard = BBLook.Card(aPanel, "Name Card", Rgba.White, 30);
        BBLook.Place(aNameCard.Rect, itsFormLeft, 180, itsFormWidth, 140);
        aForm.itsName = BBLook.Text(aNameCard.GameObject, "Name", 64, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aForm.itsName.Rect.StretchToParent(new Padding(20, 10, 20, 10));
        var aProblemCard = BBLook.Card(aPanel, "Problem Card", BBLook.itsCard, 20);
        BBLook.Place(aProblemCard.Rect, itsFormLeft + 200, 330, itsFormWidth - 400, 56);
        aForm.itsProblem = BBLook.Text(aProblemCard.GameObject, "Problem", 38, new Rgba(0.75f, 0.1f, 0.1f), TextAnchor.MiddleCenter, true);
        aForm.itsProblem.Rect.StretchToParent(new Padding(10, 4, 10, 4));
        // The card is kept as well as its text, so that the box can be hidden together with the
        // message.
        aForm.itsProblemCard = aProblemCard.GameObject;
        aForm.itsSpriteAnimal = BBLook.itsPictures + "ui/button_blue";
        aForm.itsSpriteAnimalChosen = BBLook.itsPictures + "ui/button_green";

        const int aSuggestions = 4;
        // Four buttons with three gaps of 20 fill the form: (1400 - 60) / 4 = 335. The last starts
        // at 260 + 3 * 355 = 1325 and ends at 1660, the form's right edge.
        float aSuggestionWidth = (itsFormWidth - (aSuggestions - 1) * 20) / aSuggestions;
        aForm.itsSuggestions = Enumerable.Range(0, aSuggestions).Select(i =>
        {
            var aButton = BBLook.Button(aPanel, "Suggestion " + (i + 1), "bluedark", "", null, itsFormLeft + i * (aSuggestionWidth + 20), 400, aSuggestionWidth, 120);
            var aLabel = BBLook.Text(aButton.GameObject, "Label", 44, Rgba.White, TextAnchor.MiddleCenter, true);
            aLabel.Rect.StretchToParent(new Padding(14, 20, 14, 14));
            // The label isn't stored in a field; it can be reached as the button's child "Label".
            return aButton;
        }).ToArray();

        float aAnimalSize = 250;
        // Spreads what the pictures leave free over the gaps, so five animals would get (1400 -
        // 1250) / 4 = 37.5 each. The count must be at least two, since one divides by zero, and
        // from six on the gap turns negative and the buttons overlap.
        float aAnimalGap = (itsFormWidth - BBPlayers.itsAnimalCount * aAnimalSize) / (BBPlayers.itsAnimalCount - 1);
        aForm.itsAnimals = Enumerable.Range(0, BBPlayers.itsAnimalCount).Select(i =>
        {
            var aButton = BBLook.Button(aPanel, "Animal " + (i + 1), "blue", "", null, itsFormLeft + i * (aAnimalSize + aAnimalGap), 550, aAnimalSize, aAnimalSize);
            // The stored path includes the picture folder, while BBLook.Picture takes a name below
            // it, as in "ui/mark_correct"; the slice cuts the folder off. Each entry must
            // therefore begin with itsPictures, and the array needs an entry for every index up to
            // the count.
            var aPicture = BBLook.Picture(aButton.GameObject, "Picture", BBPlayers.itsAnimalPictures[i][BBLook.itsPictures.Length..]);
            BBLook.Place(aPicture.Rect, 25, 25, aAnimalSize - 50, aAnimalSize - 50);
            var aMark = BBLook.Picture(aButton.GameObject, "Mark", "ui/mark_correct");
            BBLook.Place(aMark.Rect, aAnimalSize - 80, 10, 70, 70);
            aMark.GameObject.SetActive(false);
            return aButton;
        }).ToArray();

        // Three buttons and two gaps of 25: (1400 - 50) / 3 = 450, so they start at 260, 735 and
        // 1210.
        float aButtonWidth = (itsFormWidth - 2 * 25) / 3;
        aForm.itsButtonDelete = BBLook.Button(aPanel, "Delete", "red", "Löschen", "icon_close", itsFormLeft, 860, aButtonWidth, 150);
        aForm.itsButtonReport = BBLook.Button(aPanel, "Report", "yellow", "Bericht", "icon_trophy", itsFormLeft + aButtonWidth + 25, 860, aButtonWidth, 150);
        aForm.itsButtonOK = BBLook.Button(aPanel, "OK", "green", "Fertig", "mark_correct", itsFormLeft + 2 * (aButtonWidth + 25), 860, aButtonWidth, 150);
        aForm.itsDefaultFocus = aForm.itsButtonOK.GameObject;
        return aForm;
    }

    private static Text Title(GameObject thePanel, string theSource)
    {
        var aTitleCard = BBLook.Card(thePanel, "Title Card", BBLook.itsCard, 40);
        BBLook.Place(aTitleCard.Rect, 560, 28, 800, 116);
        // A given source goes through Label as fixed wording; an empty one gives a plain Text
        // whose content is written later.
        var aTitle = theSource.Length > 0
            ? BBLook.Label(aTitleCard.GameObject, "Title", theSource, BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true)
            : BBLook.Text(aTitleCard.GameObject, "Title", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aTitle.Rect.StretchToParent(new Padding(10, 6, 0, 6));
        return aTitle;
    }

    private static GameObject Row(GameObject theContent)
    {
        var aRow = UiFactory.Element(theContent, "Player Row");
        // The row has no content of its own to measure, so it states its height for the scroll
        // column's layout.
        aRow.GameObject.AddComponent<LayoutElement>().PreferredHeight = itsCardHeight;
        return aRow.GameObject;
    }

    private static GameObject Card(GameObject theRow)
    {
        // Placed at the row's left edge. Moving further cards along the row is up to the code that
        // uses the template.
        var aButton = BBLook.Button(theRow, "Player Card", "blue", "", null, 0, 0, BBGuiPlayers.itsCardWidth, itsCardHeight);
        var aPicture = BBLook.Picture(aButton.GameObject, "Picture", "animals/elephant");
        BBLook.Place(aPicture.Rect, 40, 24, BBGuiPlayers.itsCardWidth - 80, 200);
        var aPlus = UiFactory.Element(aButton.GameObject, "Plus");
        // The plus covers the same area as the picture and both start active, so whoever fills the
        // card has to choose which one shows.
        BBLook.Place(aPlus, (BBGuiPlayers.itsCardWidth - 150) / 2, 50, 150, 150);
        // The two bars cross at the middle of the 150 square: 55 + 40 / 2 = 75 in both directions.
        Bar(aPlus.GameObject, 0, 55, 150, 40);
        Bar(aPlus.GameObject, 55, 0, 40, 150);
        var aName = BBLook.Text(aButton.GameObject, "Name", 46, Rgba.White, TextAnchor.MiddleCenter, true);
        BBLook.Place(aName.Rect, 14, 232, BBGuiPlayers.itsCardWidth - 28, 84);
        aName.Wrap = true;
        return aButton.GameObject;
    }

    private static void Bar(GameObject theParent, float theLeft, float theTop, float theWidth, float theHeight)
    {
        var aBar = UiFactory.Image(theParent, "Bar", Rgba.White, 10);
        // Lets the pointer through to the card's button underneath.
        aBar.RaycastTarget = false;
        BBLook.Place(aBar.Rect, theLeft, theTop, theWidth, theHeight);
    }
}
