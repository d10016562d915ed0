/*
 * Builds the achievements overlay as a hidden panel and returns it with the fields its screen
 * needs already set. The count and the list are left empty here and handed over through itsCount
 * and itsContent. The shade is created first and the card after it; all other elements hang inside
 * the card, so their positions count from the card's corner.
 */
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Results;

namespace Bumbalo.Game.Scene;

/// <summary>The achievements list: a card over the shaded main menu with the title, the count of
/// unlocked achievements, the scrolling list and Close.</summary>
public static class BBAchievementsBuilder
{
    public static BBGuiAchievements Build(GameObject theCanvas)
    {
        var aList = BBLook.Panel<BBGuiAchievements>(theCanvas, "Achievements", -1);
        var aPanel = aList.GameObject;
        var aShade = UiFactory.Image(aPanel, "Shade", BBLook.itsShade);
        aShade.Rect.StretchToParent();
        var aCard = BBLook.Card(aPanel, "Card", BBLook.itsCream, 40);
        BBLook.Place(aCard.Rect, 140, 40, 1640, 1000);
        var aTrophy = BBLook.Picture(aCard.GameObject, "Trophy", "ui/icon_trophy");
        BBLook.Place(aTrophy.Rect, 40, 24, 110, 110);
        aList.itsTitle = BBLook.Label(aCard.GameObject, "Title", "Erfolge", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aList.itsTitle.Rect, 170, 24, 700, 110);
        aList.itsCount = BBLook.Text(aCard.GameObject, "Count", 56, BBLook.itsInk, TextAnchor.MiddleRight, true);
        BBLook.Place(aList.itsCount.Rect, 880, 24, 300, 110);
        aList.itsButtonClose = BBLook.Button(aCard.GameObject, "Close", "red", "Schließen", "icon_close", 1210, 24, 390, 116, 48);
        aList.itsDefaultFocus = aList.itsButtonClose.GameObject;

        var aScroll = UiFactory.ScrollView(aCard.GameObject, "List", 16);
        // The view's own Image would cover the cream card, so it is made transparent; the ! relies
        // on ScrollView having put an Image on that object.
        aScroll.GameObject.GetComponent<Image>()!.Color = Rgba.Clear;
        BBLook.Place(aScroll.Rect, 30, 160, 1520, 810);
        var aScrollbar = UiFactory.VerticalScrollbar(aCard.GameObject, "Scrollbar");
        // The list ends at 30 + 1520 = 1550, which leaves 16 before the bar. The bar is a sibling
        // of the list, so only the next line ties them together.
        BBLook.Place(aScrollbar.Rect, 1566, 170, 44, 790);
        aScroll.VerticalScrollbar = aScrollbar;
        aList.itsScrollView = aScroll;
        aList.itsContent = aScroll.Content!.GameObject;
        return aList;
    }
}
