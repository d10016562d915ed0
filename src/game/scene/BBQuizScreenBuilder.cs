using System.Numerics;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Quiz;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The quiz and rhythm-detective screen: the task's top bar, the question across the screen, its
/// picture on the left and the answers on the right, each with its key number and a mark beside
/// it; below, the keys to use and, for a rhythm, the button that plays it again. The result card
/// takes the answers' place at the end.
/// </summary>
public static class BBQuizScreenBuilder
{
    public const string itsKeysHint = BBGuiQuiz.itsKeysHintText;
    public const string itsReplayLabel = "Noch einmal hören";
    public const string itsReplayKeyName = "oder die Leertaste";
    public const string itsCorrectAnswers = "Richtige Antworten";
    public const string itsPlayAgain = "Nochmal spielen";

    /// <summary>
    /// The question card ends at 172 + 130 = 302, which leaves a gap of 24 above the body.
    /// </summary>
    private const float itsBodyTop = 326;
    private const float itsBodyHeight = 560;
    /// <summary>
    /// The picture card ends at 60 + 820 = 880, so the gap is 60. The column ends at 940 + 920 =
    /// 1860, leaving the same margin of 60 on the right as on the left.
    /// </summary>
    private const float itsColumnLeft = 940;
    private const float itsColumnWidth = 920;
    private const float itsRowHeight = 170;
    /// <summary>
    /// Distance from one row's top to the next, 25 more than the row height. Three rows fill the
    /// body exactly: 2 * 195 + 170 = 560.
    /// </summary>
    private const float itsRowStep = 195;
    private const float itsPictureHeight = 500;
    private const float itsFooterTop = 920;

    // The ring round the child's pick: dark, so it shows on the green and on the red.
    private static readonly Rgba itsPickColour = new(0.11f, 0.17f, 0.33f);

    public static BBGuiQuiz Build(GameObject theScreens, int theEnviroment, ResourceLoader theResources)
    {
        var aQuiz = BBLook.Panel<BBGuiQuiz>(theScreens, "Quiz", theEnviroment);
        var aPanel = aQuiz.GameObject;
        // The result may be null, and it is stored as it comes; the sprite fields are filled
        // without a check here.
        Picture? Sprite(string theName) => theResources.LoadPicture(BBLook.itsPictures + "ui/" + theName);

        var aBar = BBTaskTopBar.Build(aPanel, "icon_music");
        aQuiz.itsButtonBack = aBar.itsButtonBack;
        aQuiz.itsImageTitleBackground = aBar.itsTitleBackground;
        aQuiz.itsTitle = aBar.itsTitle;
        aQuiz.itsImageStage = aBar.itsImageStage;
        aQuiz.itsImageTask = aBar.itsImageTask;
        aQuiz.itsProgressBarStatus = aBar.itsProgressBarStatus;
        aQuiz.itsProgressBarRuntime = aBar.itsProgressBarRuntime;
        aQuiz.itsButtonHelp = aBar.itsButtonHelp;
        // Both title backgrounds are loaded up front, so the one screen can serve the quiz and the
        // rhythm detective by swapping the picture.
        aQuiz.itsSpriteTitleQuiz = Sprite("button_blue");
        aQuiz.itsSpriteTitleRhythmusdetektiv = Sprite("button_bluedark");

        // The order counts: BuildFooter reads itsAnswers, which BuildAnswers sets, and the default
        // focus at the end needs the first answer button.
        BuildQuestion(aPanel, aQuiz);
        BuildAnswers(aPanel, aQuiz);
        BuildFooter(aPanel, aQuiz);
        aQuiz.itsEnd = BuildEnd(aPanel);
        aQuiz.itsSpriteCorrect = Sprite("mark_correct");
        aQuiz.itsSpriteWrong = Sprite("mark_wrong");
        aQuiz.itsSpriteUnknown = Sprite("mark_unknown");
        aQuiz.itsSpritteButtonRed = Sprite("button_red");
        aQuiz.itsSpritteButtonGreen = Sprite("button_green");
        // Wrong answers step back but stay readable on the red.
        aQuiz.itsColorTextInactive = new Rgba(1f, 0.86f, 0.86f, 1f);
        aQuiz.itsDefaultFocus = aQuiz.itsButtonAnswer1?.GameObject;
        return aQuiz;
    }

    private static void BuildQuestion(GameObject thePanel, BBGuiQuiz theQuiz)
    {
        var aCard = BBLook.Card(thePanel, "Question Card", BBLook.itsCard, 28);
        BBLook.Place(aCard.Rect, 60, 172, 1800, 130);
        theQuiz.itsQuestion = BBLook.Text(aCard.GameObject, "Question", 56, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        theQuiz.itsQuestion.Rect.StretchToParent(new Padding(30, 30, 8, 8));

        var aPictureCard = BBLook.Card(thePanel, "Picture Card", BBLook.itsCard, 28);
        BBLook.Place(aPictureCard.Rect, 60, itsBodyTop, 820, itsBodyHeight);
        // Centred at a fixed height: the screen sets the width from the picture's proportions.
        var aPicture = UiFactory.Image(aPictureCard.GameObject, "Question Picture", Rgba.White);
        aPicture.RaycastTarget = false;
        // With both anchors on the same point, SizeDelta is the picture's size itself. It starts
        // as a square of 500 by 500, centred with 30 free above and below in the card of 560.
        aPicture.Rect.AnchorMin = new Vector2(0.5f, 0.5f);
        aPicture.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        aPicture.Rect.Pivot = new Vector2(0.5f, 0.5f);
        aPicture.Rect.SizeDelta = new Vector2(itsPictureHeight, itsPictureHeight);
        aPicture.Rect.AnchoredPosition = Vector2.Zero;
        theQuiz.itsQuestionImage = aPicture;
    }

    private static void BuildAnswers(GameObject thePanel, BBGuiQuiz theQuiz)
    {
        var aColumn = UiFactory.Element(thePanel, "Answers");
        BBLook.Place(aColumn, itsColumnLeft, itsBodyTop, itsColumnWidth, itsBodyHeight);
        theQuiz.itsAnswers = aColumn.GameObject;
        (theQuiz.itsButtonAnswer1, theQuiz.itsAnswer1, theQuiz.itsIndicatorAnswer1) = Answer(aColumn.GameObject, theQuiz, 1);
        (theQuiz.itsButtonAnswer2, theQuiz.itsAnswer2, theQuiz.itsIndicatorAnswer2) = Answer(aColumn.GameObject, theQuiz, 2);
        (theQuiz.itsButtonAnswer3, theQuiz.itsAnswer3, theQuiz.itsIndicatorAnswer3) = Answer(aColumn.GameObject, theQuiz, 3);
    }

    // One row: the mark, then the button with the name of its key and the answer's text; behind
    // the button the ring that marks the child's pick.
    private static (Button, Text, Image) Answer(GameObject theColumn, BBGuiQuiz theQuiz, int theNumber)
    {
        var aRow = UiFactory.Element(theColumn, "Answer " + theNumber);
        BBLook.Place(aRow, 0, (theNumber - 1) * itsRowStep, itsColumnWidth, itsRowHeight);
        var aIndicator = UiFactory.Image(aRow.GameObject, "Mark", Rgba.White);
        aIndicator.PreserveAspect = true;
        aIndicator.RaycastTarget = false;
        BBLook.Place(aIndicator.Rect, 0, 20, 130, 130);
        var aRing = BBLook.Card(aRow.GameObject, "Pick", itsPickColour, 46);
        BBLook.Place(aRing.Rect, 150 - 12, -12, itsColumnWidth - 150 + 24, itsRowHeight + 24);
        aRing.GameObject.SetActive(false);
        theQuiz.itsPickRings.Add(aRing);

        var aButton = BBLook.Button(aRow.GameObject, "Button", "green", "", null, 150, 0, itsColumnWidth - 150, itsRowHeight);
        // The red and green of an answered question must show at full strength, not greyed as disabled.
        aButton.Colors = aButton.Colors with { Disabled = Rgba.White };
        var aKey = BBLook.Card(aButton.GameObject, "Key", BBLook.itsCream, 50);
        BBLook.Place(aKey.Rect, 26, 30, 110, 110);
        var aDigit = BBLook.Text(aKey.GameObject, "Digit", 64, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aDigit.Content = theNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        aDigit.Rect.StretchToParent();
        theQuiz.itsKeyNames.Add(aDigit);
        var aText = BBLook.Text(aButton.GameObject, "Text", 52, Rgba.White, TextAnchor.MiddleCenter, true);
        BBLook.Place(aText.Rect, 156, 12, itsColumnWidth - 150 - 156 - 20, itsRowHeight - 24);
        return (aButton, aText, aIndicator);
    }

    private static void BuildFooter(GameObject thePanel, BBGuiQuiz theQuiz)
    {
        var aReplay = UiFactory.Element(thePanel, "Replay");
        BBLook.Place(aReplay, 60, itsFooterTop, 820, 130);
        theQuiz.itsReplay = aReplay.GameObject;
        theQuiz.itsButtonReplay = BBLook.Button(aReplay.GameObject, "Replay Button", "bluedark", itsReplayLabel, "icon_sound", 0, 0, 540, 130, 46);
        // Plain words beside the button, not a box that looks like one more button.
        var aKey = BBLook.Label(aReplay.GameObject, "Replay Key", itsReplayKeyName, 40, BBLook.itsInk, TextAnchor.MiddleLeft);
        BBLook.Place(aKey.Rect, 570, 15, 250, 100);

        // Under the answers and gone with them: at the end the keys no longer answer. The screen names the keys.
        var aHint = BBLook.Text(theQuiz.itsAnswers!, "Keys", 40, BBLook.itsInk, TextAnchor.MiddleCenter);
        BBLook.Place(aHint.Rect, 0, itsFooterTop - itsBodyTop, itsColumnWidth, 130);
        theQuiz.itsKeysHint = aHint;
    }

    private static BBGuiQuizEnd BuildEnd(GameObject thePanel)
    {
        var aCard = BBLook.Card(thePanel, "Result Card", BBLook.itsCard, 40);
        // The same rectangle as the answers, so the two must not be visible together.
        BBLook.Place(aCard.Rect, itsColumnLeft, itsBodyTop, itsColumnWidth, itsBodyHeight);
        var aEnd = aCard.GameObject.AddComponent<BBGuiQuizEnd>();
        // This mark is fixed and not handed to BBGuiQuizEnd: the score's text changes, the picture
        // does not depend on it here.
        var aMark = BBLook.Picture(aCard.GameObject, "Mark", "ui/mark_correct");
        BBLook.Place(aMark.Rect, 110, 50, 180, 180);
        aEnd.itsScore = BBLook.Text(aCard.GameObject, "Score", 120, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aEnd.itsScore.Rect, 310, 40, 520, 200);
        var aLabel = BBLook.Label(aCard.GameObject, "Label", itsCorrectAnswers, 48, BBLook.itsInk, TextAnchor.MiddleCenter);
        BBLook.Place(aLabel.Rect, 40, 250, 840, 80);
        aEnd.itsButtonAgain = BBLook.Button(aCard.GameObject, "Again", "green", itsPlayAgain, "play", 170, 370, 580, 140);
        // Switched off only after its parts are in place; the card appears when the screen
        // activates it at the end.
        aCard.GameObject.SetActive(false);
        return aEnd;
    }
}
