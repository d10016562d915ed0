/*
 * Builds the overlays for help, review and credits. Each method makes a panel, has ShadeAndCard
 * lay the shade and the card on it, places its contents in the card's own coordinates and returns
 * the component with its references set. Help receives templates for pictures and paragraphs and
 * adds its steps later, while the review's stars and the credits' columns are created at once.
 */
using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Ui;

namespace Bumbalo.Game.Scene;

/// <summary>The overlays of help, review and credits: each a card on a shade that takes the pointer,
/// so nothing below is pressed while it is open.</summary>
public static class BBHelpBuilder
{
    /// <summary>
    /// Used as height and as width in HelpPicture, so the picture's frame is square.
    /// </summary>
    private const float itsHelpPictureHeight = 150;

    /// <summary>
    /// Title and steps are left empty: the same overlay can serve different help topics, with
    /// BBGuiHelp adding entries to itsParent from the two templates.
    /// </summary>
    public static BBGuiHelp Help(GameObject theCanvas)
    {
        var aHelp = BBLook.Panel<BBGuiHelp>(theCanvas, "Help", -1);
        var aCard = ShadeAndCard(aHelp.GameObject, 210, 40, 1500, 1000);
        aHelp.itsTitle = BBLook.Text(aCard, "Title", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aHelp.itsTitle.Rect, 40, 24, 1420, 100);

        // Runs from 130 to 830 on the card, ending 16 above the button at 846. Longer help scrolls
        // instead of growing into it.
        var aScroll = BBLook.ScrollColumn(aCard, theCanvas, "Steps", 40, 130, 1420, 700, 12, new Padding(10, 10, 0, 10));
        aHelp.itsScrollRect = aScroll;
        aHelp.itsParent = aScroll.content!.GameObject;
        aHelp.itsImageTemplate = new Template("Help Picture", HelpPicture);
        aHelp.itsDescriptionTemplate = new Template("Help Paragraph", HelpParagraph);

        aHelp.itsButtonClose = BBLook.Button(aCard, "Close", "green", "OK", "mark_correct", 530, 846, 440, 130);
        aHelp.itsDefaultFocus = aHelp.itsButtonClose.GameObject;
        return aHelp;
    }

    public static BBGuiReview Review(GameObject theCanvas)
    {
        var aReview = BBLook.Panel<BBGuiReview>(theCanvas, "Review", -1);
        var aCard = ShadeAndCard(aReview.GameObject, 260, 220, 1400, 640);
        var aTitle = BBLook.Label(aCard, "Title", "Bewertung", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aTitle.Rect, 40, 30, 1320, 100);
        var aQuestion = BBLook.Label(aCard, "Question", "Wie gefällt dir Bumbalo?", 52, BBLook.itsInk);
        BBLook.Place(aQuestion.Rect, 40, 150, 1320, 100);
        var aButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            // Five buttons 220 wide with gaps of 30. The last starts at 90 + 4 * 250 = 1090 and
            // ends at 1310, leaving 90 on the right of the 1400 wide card, as on the left.
            float aLeft = 90 + i * 250;
            aButtons[i] = BBLook.Button(aCard, "Star " + (i + 1), "yellow", "", null, aLeft, 290, 220, 220);
            var aEmpty = BBLook.Picture(aButtons[i].GameObject, "Empty", "ui/star_empty");
            BBLook.Place(aEmpty.Rect, 30, 30, 160, 160);
            // Lies exactly over the empty star. Hiding the gold one lets the empty one show, so a
            // rating needs no change of picture.
            var aStar = BBLook.Picture(aButtons[i].GameObject, "Star", "ui/star_gold");
            BBLook.Place(aStar.Rect, 30, 30, 160, 160);
            // Added from left to right, so index 0 is the first star; the numbered button fields
            // below follow the same order.
            aReview.itsStars.Add(aStar.GameObject);
            var aNumber = BBLook.Text(aCard, "Number " + (i + 1), 48, BBLook.itsInk, TextAnchor.MiddleCenter, true);
            aNumber.Content = (i + 1).ToString();
            BBLook.Place(aNumber.Rect, aLeft, 530, 220, 70);
        }
        (aReview.itsButton1, aReview.itsButton2, aReview.itsButton3, aReview.itsButton4, aReview.itsButton5) =
            (aButtons[0], aButtons[1], aButtons[2], aButtons[3], aButtons[4]);
        // A way out without a rating, as Escape does.
        aReview.itsButtonClose = BBLook.Button(aCard, "Close", "red", "", "icon_close", 1270, 20, 110, 110);
        aReview.itsButtonClose.OnClick.AddListener(() => aReview.HandleBackKey());
        // Focus starts on the fifth star, so confirming straight away picks the highest number.
        aReview.itsDefaultFocus = aButtons[4].GameObject;
        return aReview;
    }

    public static BBGuiCredits Credits(GameObject theCanvas)
    {
        var aCredits = BBLook.Panel<BBGuiCredits>(theCanvas, "Credits", -1);
        var aCard = ShadeAndCard(aCredits.GameObject, 110, 40, 1700, 1000);
        var aTitle = BBLook.Label(aCard, "Title", "Mitwirkende", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aTitle.Rect, 40, 20, 1620, 100);
        // The order is left, then right, for text that continues from one column to the next. They
        // cover 50 to 830 and 870 to 1650.
        aCredits.itsLists = [CreditsColumn(aCard, "Left", 50), CreditsColumn(aCard, "Right", 870)];
        aCredits.itsButtonPage = BBLook.Button(aCard, "Page", "blue", "Lizenzen", "icon_help", 300, 850, 520, 124, 48);
        aCredits.itsButtonClose = BBLook.Button(aCard, "Close", "green", "Schließen", "icon_close", 880, 850, 520, 124, 48);
        aCredits.itsDefaultFocus = aCredits.itsButtonClose.GameObject;
        return aCredits;
    }

    private static Text CreditsColumn(GameObject theCard, string theName, float theLeft)
    {
        var aText = BBLook.Text(theCard, theName, 40, BBLook.itsInk, TextAnchor.UpperLeft);
        // Ends at 136 + 690 = 826, above the buttons at 850. The column does not scroll, so longer
        // credits need another page or a smaller font.
        BBLook.Place(aText.Rect, theLeft, 136, 780, 690);
        return aText;
    }

    /// <summary>
    /// Returns the card, not the panel: callers place their parts relative to its corner, and
    /// moving the card moves them along. The shade has to be created first, or it would darken the
    /// card too.
    /// </summary>
    internal static GameObject ShadeAndCard(GameObject thePanel, float theLeft, float theTop, float theWidth, float theHeight)
    {
        var aShade = UiFactory.Image(thePanel, "Shade", BBLook.itsShade);
        aShade.Rect.StretchToParent();
        var aCard = BBLook.Card(thePanel, "Card", BBLook.itsCream, 40);
        BBLook.Place(aCard.Rect, theLeft, theTop, theWidth, theHeight);
        return aCard.GameObject;
    }

    private static GameObject HelpPicture(GameObject theColumn)
    {
        // The column arranges this outer node and may stretch it; the image sits inside so that it
        // keeps its own width.
        var aNode = UiFactory.Element(theColumn, "Help Picture");
        aNode.GameObject.AddComponent<LayoutElement>().PreferredHeight = itsHelpPictureHeight;
        var aImage = UiFactory.Image(aNode.GameObject, "Picture", Rgba.White);
        aImage.RaycastTarget = false;
        // Both anchors at half the width and at bottom and top: the image is centred, follows the
        // node's height and, through SizeDelta, is 150 wide.
        aImage.Rect.AnchorMin = new Vector2(0.5f, 0);
        aImage.Rect.AnchorMax = new Vector2(0.5f, 1);
        aImage.Rect.SizeDelta = new Vector2(itsHelpPictureHeight, 0);
        return aNode.GameObject;
    }

    private static GameObject HelpParagraph(GameObject theColumn)
    {
        // Has no fixed preferred height, unlike the picture, because paragraphs differ in length.
        return BBLook.Text(theColumn, "Help Paragraph", 42, BBLook.itsInk).GameObject;
    }
}
