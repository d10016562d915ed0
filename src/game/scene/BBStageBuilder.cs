/*
 * Builds the stage screen's object tree in code and hands its parts to BBGuiStage, which holds the
 * references once Build returns. Build lays out the fixed left column first, then the scrolling
 * list, and last stores two templates and the star pictures on the stage. Row and Entry are passed
 * on as template functions: Row makes an empty slot of fixed height, and Entry fills the slot it
 * is given with the button, icon, name, history button, bar and star. Positions are left, top,
 * width and height in a layout 1080 high, so neighbouring numbers depend on each other.
 */
using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>The stage screen: Back, the stage's title, picture and bar on the left, its tasks as a
/// scrolling list of coloured rows on the right.</summary>
public static class BBStageBuilder
{
    /// <summary>
    /// Entry's parts are centred on this height by hand: the icon card has 18 above, 140 of its own
    /// and 18 below, which makes 176. A new height needs new tops in Entry and HistoryButton too.
    /// </summary>
    private const float itsRowHeight = 176;
    /// <summary>
    /// The left column ends at 80 + 540 = 620, which leaves a gap of 80 before the list.
    /// </summary>
    private const float itsListLeft = 700;
    private const float itsListTop = 180;
    private const float itsListWidth = 1150;

    public static BBGuiStage Build(GameObject theCanvas, int theEnviroment, Engine.Resources.ResourceLoader theResources)
    {
        var aStage = BBLook.Panel<BBGuiStage>(theCanvas, "Stage", theEnviroment);
        var aPanel = aStage.GameObject;
        aStage.itsButtonBack = BBLook.BackButton(aPanel);
        // No words are set here; the stage gets the text object through itsTitle.
        aStage.itsTitle = BBLook.Text(aPanel, "Title", 80, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aStage.itsTitle.Rect, 560, 28, 800, 116);

        var aImage = UiFactory.Image(aPanel, "Picture", Rgba.White, 0);
        aImage.PreserveAspect = true;
        aImage.RaycastTarget = false;
        BBLook.Place(aImage.Rect, 80, 200, 540, 540);
        aStage.itsImage = aImage;
        // The tools cover the same area as the picture, 200 to 740 from the top, so the two are
        // meant to be shown in turn.
        aStage.itsRhythmTools = RhythmTools(aPanel, aStage);
        var aLabel = BBLook.Label(aPanel, "Progress Label", "Fortschritt", BBLook.itsBodySize, BBLook.itsInk);
        BBLook.Place(aLabel.Rect, 80, 770, 540, 70);
        aStage.itsProgressbar = BBLook.ProgressBar(aPanel, "Progress", 44);
        BBLook.Place(UiRect.Of(aStage.itsProgressbar.GameObject), 80, 850, 540, 84);

        // The list runs from 180 to 1050, since 1080 - 180 - 30 = 870, and leaves 30 free at the
        // bottom.
        var aScroll = BBLook.ScrollColumn(aPanel, theCanvas, "Task List", itsListLeft, itsListTop, itsListWidth, 1080 - itsListTop - 30,
            22, new Padding(20, 20, 14, 14));
        var aViewport = aScroll.GameObject;
        // ScrollColumn has to have set content by now; a null here would throw.
        aStage.itsContent = aScroll.content!.GameObject;
        aStage.itsScrollRect = aScroll;
        aViewport.AddComponent<BBGuiStageScrollview>().itsStage = aStage;
        var aScrollbar = UiFactory.VerticalScrollbar(aPanel, "Scrollbar");
        // Starts 14 right of the list, at 1864, and ends at 1900. It is 842 high, from 194 to
        // 1036, so it stays 14 inside the list at both ends.
        BBLook.Place(aScrollbar.Rect, itsListLeft + itsListWidth + 14, itsListTop + 14, 36, 1080 - itsListTop - 58);
        aScroll.itsScrollbar = aScrollbar;
        aStage.itsScrollbar = aScrollbar;

        aStage.itsTaskRowTemplate = new Template("Task Row", Row);
        // A template's function takes only the parent, so the lambda carries the loader along and
        // keeps it referenced as long as the template lives.
        aStage.itsTaskEntryTemplate = new Template("Task Entry", theRow => Entry(theRow, theResources));
        // The star pictures are loaded once for the stage, while Entry asks for its button
        // pictures on every call.
        aStage.itsSpriteRewardEmpty = theResources.LoadPicture(BBLook.itsPictures + "ui/star_empty");
        aStage.itsSpriteRewardBronze = theResources.LoadPicture(BBLook.itsPictures + "ui/star_bronze");
        aStage.itsSpriteRewardSilver = theResources.LoadPicture(BBLook.itsPictures + "ui/star_silver");
        aStage.itsSpriteRewardGold = theResources.LoadPicture(BBLook.itsPictures + "ui/star_gold");
        aStage.itsSpriteReward100 = theResources.LoadPicture(BBLook.itsPictures + "ui/star_top");
        return aStage;
    }

    // Where a stage shows its picture, the own stage has its folder and the way to remove a rhythm.
    private static BBGuiRhythmTools RhythmTools(GameObject thePanel, BBGuiStage theStage)
    {
        var aTools = UiFactory.Element(thePanel, "Rhythm Tools");
        // Stretched over the whole panel, so the places below count from the panel's corner just
        // as those in Build do.
        aTools.StretchToParent();
        var aComponent = aTools.GameObject.AddComponent<BBGuiRhythmTools>();
        aComponent.itsStage = theStage;
        aComponent.itsButtonFolder = BBLook.Button(aTools.GameObject, "Open Folder", "green", "Ordner öffnen", null, 80, 200, 540, 120, 46);
        aComponent.itsButtonRemove = BBLook.Button(aTools.GameObject, "Remove", "red", "Rhythmus entfernen …", "icon_close", 80, 340, 540, 120, 42);
        var aCard = BBLook.Card(aTools.GameObject, "Folder Card", BBLook.itsCard, 24);
        BBLook.Place(aCard.Rect, 80, 480, 540, 260);
        aComponent.itsTextFolder = BBLook.Text(aCard.GameObject, "Folder", 34, BBLook.itsInk, TextAnchor.MiddleLeft);
        aComponent.itsTextFolder.Rect.StretchToParent(new Padding(20, 14, 20, 14));
        // Starts hidden, with the buttons and the card under this one object, so a single switch
        // shows or hides them together.
        aTools.GameObject.SetActive(false);
        return aComponent;
    }

    private static GameObject Row(GameObject theContent)
    {
        var aRow = UiFactory.Element(theContent, "Task Row");
        aRow.GameObject.AddComponent<BBGuiTaskRow>();
        // The scroll column reads the height from here, as the row itself has no content to
        // measure.
        aRow.GameObject.AddComponent<LayoutElement>().PreferredHeight = itsRowHeight;
        return aRow.GameObject;
    }

    private static GameObject Entry(GameObject theRow, Engine.Resources.ResourceLoader theResources)
    {
        var aButton = UiFactory.Image(theRow, "Task Entry", Rgba.White);
        aButton.Slices = Padding.All(48);
        aButton.Rect.StretchToParent();
        aButton.GameObject.AddComponent<BBGuiKeyTarget>();
        var aEntry = aButton.GameObject.AddComponent<BBGuiTaskEntry>();
        aEntry.itsButtonImage = aButton;
        aEntry.itsButtonSpriteGreen = theResources.LoadPicture(BBLook.itsPictures + "ui/button_green");
        aEntry.itsButtonSpriteYellow = theResources.LoadPicture(BBLook.itsPictures + "ui/button_yellow");
        aEntry.itsButtonSpriteBlue = theResources.LoadPicture(BBLook.itsPictures + "ui/button_blue");
        aEntry.itsButtonSpriteBlueDark = theResources.LoadPicture(BBLook.itsPictures + "ui/button_bluedark");
        aEntry.itsButtonSpriteGrey = theResources.LoadPicture(BBLook.itsPictures + "ui/button_grey");

        var aIconBack = BBLook.Card(aButton.GameObject, "Icon Back", BBLook.itsCream, 30);
        BBLook.Place(aIconBack.Rect, 22, 18, 140, 140);
        var aIcon = UiFactory.Image(aIconBack.GameObject, "Icon", Rgba.White);
        aIcon.PreserveAspect = true;
        // The icon lets the pointer through, so a press on it still reaches the row's button.
        aIcon.RaycastTarget = false;
        aIcon.Rect.StretchToParent(Padding.All(8));
        aEntry.itsImage = aIcon;

        aEntry.itsTextName = BBLook.Text(aButton.GameObject, "Name", 50, Rgba.White, TextAnchor.MiddleLeft, true);
        BBLook.Place(aEntry.itsTextName.Rect, 186, 14, 420, 148);
        aEntry.itsTextName.LineSpacing = 1.05f;
        aEntry.itsButtonHistory = HistoryButton(aButton.GameObject);

        aEntry.itsProgressbar = BBLook.ProgressBar(aButton.GameObject, "Score", 40);
        BBLook.Place(UiRect.Of(aEntry.itsProgressbar.GameObject), 730, 52, 220, 72);
        // Left without a picture here; the five to choose from are on the stage.
        var aStar = UiFactory.Image(aButton.GameObject, "Star", Rgba.White);
        aStar.PreserveAspect = true;
        aStar.RaycastTarget = false;
        BBLook.Place(aStar.Rect, 962, 23, 130, 130);
        aEntry.itsStarImage = aStar;
        return aButton.GameObject;
    }

    // A small cream card with three rising bars: the way to the task's history.
    private static Button HistoryButton(GameObject theEntry)
    {
        var aCard = BBLook.Card(theEntry, "History", BBLook.itsCream, 24);
        BBLook.Place(aCard.Rect, 614, 36, 104, 104);
        // The card itself must take the pointer, as it carries the Button; the bars let it through
        // so that they don't cover it.
        aCard.RaycastTarget = true;
        var aButton = aCard.GameObject.AddComponent<Button>();
        aCard.GameObject.AddComponent<BBGuiKeyTarget>();
        float[] aHeights = [30, 50, 70];
        for (int i = 0; i < aHeights.Length; i++)
        {
            // The last and tallest bar gets the other colour; the 2 is tied to the three heights
            // above.
            var aBar = UiFactory.Image(aCard.GameObject, "Bar", i == 2 ? Results.BBGuiHistory.itsWholeColour : Results.BBGuiHistory.itsLoopColour, 4);
            aBar.RaycastTarget = false;
            // Subtracting the height from 86 puts the bars on one base line: tops 56, 36 and 16
            // all end at 86. With 24 per step and a width of 18, the gaps are 6 and the last bar
            // ends at 86 of the card's 104.
            BBLook.Place(aBar.Rect, 20 + i * 24, 86 - aHeights[i], 18, aHeights[i]);
        }
        return aButton;
    }
}
