/*
 * Creates the calibration panels under the canvas and stores them in the fields of BBGui that the
 * rest of the game reads. Build calls one method per kind of screen. Each makes a panel, adds Back
 * and the title card, places the remaining parts at fixed coordinates and returns the panel's
 * component with its references filled in. The row, holder and link helpers keep positions and
 * styles alike between the screens. No state is held here, so a changed coordinate has to be
 * checked by hand against the neighbouring parts.
 */
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The calibration screens: the question (automatic or by hand), the three instruction pages, the
/// automatic calibration and the sliders. Each has its title card at the top, Back in the top-left
/// corner and its main action where the eye lands after reading.
/// </summary>
public static class BBCalibrationBuilder
{
    /// <summary>
    /// Shared by the title cards of the calibration screens. It goes through BBLook.Label, as the
    /// other German wordings do, whereas texts that stay the same in every language are set through
    /// BBLook.Text.
    /// </summary>
    private const string itsTitle = "Kalibrierung";
    private const string itsHomeLabel = "www.bumbalo.de";

    /// <summary>
    /// Makes a fresh set of panels on every call and overwrites the references in theGui; panels
    /// from an earlier call would stay on the canvas. theEnviroment is handed unchanged to
    /// BBLook.Panel for each screen.
    /// </summary>
    public static void Build(GameObject theCanvas, BBGui theGui, int theEnviroment)
    {
        theGui.itsPanelQuestionCalibrationManual = Question(theCanvas, theEnviroment);
        theGui.itsPanelCalibrationText1 = Page<BBGuiCalibrationText1>(theCanvas, "Calibration Text 1", theEnviroment, 1,
            "Damit Bumbalo deine Schläge genau bewerten kann, misst es, wie lange dein Gerät für Töne braucht.", "icon_sound");
        var aText2 = Page<BBGuiCalibrationText2>(theCanvas, "Calibration Text 2", theEnviroment, 2,
            "Lege dein Gerät auf einen Tisch, sorge für Ruhe und stelle die Lautstärke hoch.", "icon_music");
        // Pages 2 and 3 carry a second wording for calibrating by tapping. Page 1 gets none, as
        // its text is not replaced here.
        aText2.itsTapText = BBGuiCalibrationText.itsTapText2;
        theGui.itsPanelCalibrationText2 = aText2;
        var aText3 = Page<BBGuiCalibrationText3>(theCanvas, "Calibration Text 3", theEnviroment, 3,
            "Tippe auf Kalibrieren. Dein Gerät spielt Klicks und hört sie mit dem Mikrofon. Sei dabei ganz still.", "icon_microphone");
        aText3.itsTapText = BBGuiCalibrationText.itsTapText3;
        // The path is put together from the picture folder and the name, while Page takes the bare
        // icon name and adds "ui/" itself.
        aText3.itsTapPicture = BBLook.itsPictures + "ui/icon_touch";
        // Found by name: Page calls the icon on its text card "Picture", so a new name there has
        // to be repeated here.
        aText3.itsImage = aText3.GameObject.FindChild("Picture");
        theGui.itsPanelCalibrationText3 = aText3;
        theGui.itsPanelCalibration = Automatic(theCanvas, theEnviroment);
        theGui.itsPanelCalibrationManual = Manual(theCanvas, theEnviroment);
    }

    private static BBGuiQuestionCalibrationManual Question(GameObject theCanvas, int theEnviroment)
    {
        // The screen's two choices are kept as holders, not as buttons, which is why the focus at
        // the end needs a search.
        var aQuestion = BBLook.Panel<BBGuiQuestionCalibrationManual>(theCanvas, "Calibration Question", theEnviroment);
        var aPanel = aQuestion.GameObject;
        aQuestion.itsButtonBack = BBLook.BackButton(aPanel);
        Title(aPanel);
        var aCard = BBLook.Card(aPanel, "Question Card", BBLook.itsCard);
        BBLook.Place(aCard.Rect, 310, 260, 1300, 220);
        var aText = BBLook.Label(aCard.GameObject, "Question", "Möchtest du automatisch oder von Hand kalibrieren?", 56, BBLook.itsInk);
        aText.Rect.StretchToParent(Padding.All(24));
        // The two buttons line up with the question card: the left one covers 310 to 910, the
        // right one 1010 to 1610, and the card ends at 310 + 1300 = 1610.
        aQuestion.itsButtonAutomatisch = Holder(aPanel, "Automatic", "green", "Automatisch", "icon_microphone", 310, 600);
        aQuestion.itsButtonManuell = Holder(aPanel, "Manual", "blue", "Manuell", "icon_touch", 1010, 600);
        // Focus must land on the button itself, and the field holds the object around it. Holder
        // has just put a Button inside, so the search has something to find and the null case is
        // ruled out.
        aQuestion.itsDefaultFocus = aQuestion.itsButtonAutomatisch.GetComponentInChildren<Button>(true)!.GameObject;
        return aQuestion;
    }

    /// <summary>
    /// One layout for the three instruction pages; T decides which component drives the page and so
    /// what Weiter leads to. What differs beyond that is passed in, and extras such as the tap
    /// texts are set by Build afterwards.
    /// </summary>
    private static T Page<T>(GameObject theCanvas, string theName, int theEnviroment, int theNumber, string theText, string theIcon)
        where T : BBGuiCalibrationText, new()
    {
        var aPage = BBLook.Panel<T>(theCanvas, theName, theEnviroment);
        var aPanel = aPage.GameObject;
        aPage.itsButtonBack = BBLook.BackButton(aPanel);
        Title(aPanel);
        var aStep = BBLook.Text(aPanel, "Step", 56, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        // The total is written out, so adding or removing a page means changing the 3 here as well
        // as the calls in Build.
        aStep.Content = theNumber + " / 3";
        BBLook.Place(aStep.Rect, 1620, 28, 260, 116);
        var aCard = BBLook.Card(aPanel, "Text Card", BBLook.itsCard);
        BBLook.Place(aCard.Rect, 160, 230, 1600, 560);
        var aPicture = BBLook.Picture(aCard.GameObject, "Picture", "ui/" + theIcon);
        // Centred in height on the card: (560 - 300) / 2 = 130. The text beside it begins at 420,
        // 60 past the picture's right edge at 360.
        BBLook.Place(aPicture.Rect, 60, 130, 300, 300);
        aPage.itsPicture = aPicture;
        var aText = BBLook.Label(aCard.GameObject, "Text", theText, 60, BBLook.itsInk, TextAnchor.MiddleLeft);
        BBLook.Place(aText.Rect, 420, 40, 1130, 480);
        // The page keeps the BBGuiText that sits on the label's object, not the drawn Text, so
        // that it can swap the wording through the same component that Label set up.
        aPage.itsText = aText.GameObject.GetComponent<Localisation.BBGuiText>();
        // Its right edge, 1260 + 500 = 1760, meets that of the text card, 160 + 1600.
        aPage.itsButtonNext = BBLook.Button(aPanel, "Next", "green", "Weiter", "play", 1260, 860, 500, 160, 60);
        aPage.itsDefaultFocus = aPage.itsButtonNext.GameObject;
        return aPage;
    }

    /// <summary>
    /// Builds one screen for two ways of measuring: with the microphone, where both value rows
    /// count, and by tapping, where a hint takes the place of the input row. The parts for tapping
    /// are created here but start hidden, and BBGuiCalibration switches them.
    /// </summary>
    private static BBGuiCalibration Automatic(GameObject theCanvas, int theEnviroment)
    {
        var aScreen = BBLook.Panel<BBGuiCalibration>(theCanvas, "Calibration", theEnviroment);
        var aPanel = aScreen.GameObject;
        aScreen.itsButtonBack = BBLook.BackButton(aPanel);
        Title(aPanel);
        var aCard = BBLook.Card(aPanel, "Values Card", BBLook.itsCard);
        BBLook.Place(aCard.Rect, 160, 200, 1600, 270);
        // The input's row in a holder of its own: a tap run hides it.
        var aInputRow = UiFactory.Element(aCard.GameObject, "Input Row");
        // The holder fills the card, so positions inside it equal positions on the card and both
        // value rows can use the same ValueRow coordinates.
        aInputRow.StretchToParent();
        aScreen.itsInputRow = aInputRow.GameObject;
        // The input label is kept as well, so the screen can change its wording. The output row
        // below has no such need and discards its label.
        aScreen.itsCalibrationValue1 = ValueRow(aInputRow.GameObject, "Input", BBGuiCalibrationManual.itsInputLabel, 30, out aScreen.itsLabelValue1);
        // Value texts are 110 high: the input row ends at 30 + 110 = 140, this one runs from 145
        // to 255 and stays within the card's 270.
        aScreen.itsCalibrationValue2 = ValueRow(aCard.GameObject, "Output", BBGuiCalibrationManual.itsOutputLabel, 145, out _);
        aScreen.itsTextTap = BBLook.Text(aCard.GameObject, "Tap Hint", 50, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        // Covers 20 to 140 on the card, the same place as the input row, so the two must not be
        // visible together.
        BBLook.Place(aScreen.itsTextTap.Rect, 40, 20, 1520, 120);
        aScreen.itsTextTap.GameObject.SetActive(false);
        // Between the title and the values: the button's focus frame would cover it further down.
        aScreen.itsTextHint = BBLook.Text(aPanel, "Mode Hint", 42, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        // A narrow gap: the title card ends at 28 + 120 = 148 and the values card starts at 200,
        // so the hint fits from 151 to 197. A larger font or a moved card would make them collide.
        BBLook.Place(aScreen.itsTextHint.Rect, 160, 151, 1600, 46);
        aScreen.itsTextHint.GameObject.SetActive(false);
        aScreen.itsProgressbar = BBLook.ProgressBar(aPanel, "Progress", 52);
        BBLook.Place(UiRect.Of(aScreen.itsProgressbar.GameObject), 160, 520, 1600, 110);
        aScreen.itsButtonCalibrate = BBLook.Button(aPanel, "Calibrate", "green", "Kalibrieren", "icon_microphone", 560, 690, 800, 200, 72);
        // Label and icon are looked up by the names BBLook.Button gives its children. If a name is
        // not found, the field stays null instead of raising an error, so the screen has to reckon
        // with that.
        aScreen.itsTextCalibrationButton = aScreen.itsButtonCalibrate.GameObject.FindChild("Label")?.GetComponent<Text>();
        aScreen.itsCalibrateIcon = aScreen.itsButtonCalibrate.GameObject.FindChild("Icon")?.GetComponent<Image>();
        aScreen.itsTapIcon = BBLook.itsPictures + "ui/icon_touch";
        aScreen.itsButtonBookLink = HomeLink(aPanel, 1300, 940, 460);
        // Last, so it lies over everything, the buttons too: a child taps where they like.
        var aTouch = UiFactory.Image(aPanel, "Touch Area", Rgba.Clear);
        aTouch.Rect.StretchToParent();
        aScreen.itsTouchArea = aTouch.GameObject;
        // Off until a tap run begins; left on, it would lie over Back and Kalibrieren from the
        // start.
        aTouch.GameObject.SetActive(false);
        aScreen.itsDefaultFocus = aScreen.itsButtonCalibrate.GameObject;
        return aScreen;
    }

    private static BBGuiCalibrationManual Manual(GameObject theCanvas, int theEnviroment)
    {
        var aScreen = BBLook.Panel<BBGuiCalibrationManual>(theCanvas, "Calibration Manual", theEnviroment);
        var aPanel = aScreen.GameObject;
        aScreen.itsButtonBack = BBLook.BackButton(aPanel);
        Title(aPanel);
        var aCard = BBLook.Card(aPanel, "Sliders Card", BBLook.itsCard);
        // High enough for three slider rows 188 apart, at 120, 308 and 496. The last row's buttons
        // end at 496 + 75 + 110 = 681, inside 696, and the card ends at 856, just above the
        // buttons at 870.
        BBLook.Place(aCard.Rect, 160, 160, 1600, 696);
        var aHint = BBLook.Label(aCard.GameObject, "Hint", "Stelle die Verzögerungen mit den Schiebereglern ein, bis die Schläge genau passen.",
            44, BBLook.itsInk);
        BBLook.Place(aHint.Rect, 40, 10, 1520, 110);
        aScreen.itsSlider = SliderRow(aCard.GameObject, "Input", BBGuiCalibrationManual.itsInputLabel, 120, out aScreen.itsCalibrationValue1);
        aScreen.itsSlider2 = SliderRow(aCard.GameObject, "Output", BBGuiCalibrationManual.itsOutputLabel, 308, out aScreen.itsCalibrationValue2);
        aScreen.itsSliderMidi = SliderRow(aCard.GameObject, "Midi", BBGuiCalibrationManual.itsMidiLabel, 496, out aScreen.itsCalibrationValueMidi);
        // The three controls at the foot span the card's width with gaps of 40: 160 to 680, 720 to
        // 1320 and 1360 to 1760. The link is lower in height, 120 against 150, and starts 15
        // further down so that the middles agree at 945.
        aScreen.itsButtonHelp = Holder(aPanel, "Help", "bluedark", "Hilfe", "icon_help", 160, 870, 520, 150);
        aScreen.itsButtonDevices = Holder(aPanel, "Devices", "bluedark", "Getestete Geräte", "icon_settings", 720, 870, 600, 150);
        aScreen.itsButtonBookLink = HomeLink(aPanel, 1360, 885, 400);
        aScreen.itsDefaultFocus = aScreen.itsSlider.GameObject;
        return aScreen;
    }

    private static void Title(GameObject thePanel)
    {
        var aCard = BBLook.Card(thePanel, "Title Card", BBLook.itsCard, 40);
        BBLook.Place(aCard.Rect, 560, 28, 800, 120);
        var aTitle = BBLook.Label(aCard.GameObject, "Title", itsTitle, BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aTitle.Rect.StretchToParent(new Padding(10, 10, 0, 8));
    }

    /// <summary>
    /// Returns the text that will show the number and hands the label back through theLabelText, so
    /// the caller can keep or discard it. The label ends at 1060, before the value begins at 1100.
    /// </summary>
    private static Text ValueRow(GameObject theCard, string theName, string theLabel, float theTop, out Text theLabelText)
    {
        var aLabel = BBLook.Label(theCard, theName + " Label", theLabel, 56, BBLook.itsInk, TextAnchor.MiddleLeft);
        BBLook.Place(aLabel.Rect, 60, theTop, 1000, 100);
        theLabelText = aLabel;
        return Value(theCard, theName, 1100, theTop);
    }

    // A slider with − and + beside it, and its value.
    private static Slider SliderRow(GameObject theCard, string theName, string theLabel, float theTop, out Text theValue)
    {
        // Across the row: less from 50 to 200, slider from 240 to 1080, more from 1120 to 1270,
        // value from 1290 and its unit up to 1585, on a card 1600 wide.
        var aLabel = BBLook.Label(theCard, theName + " Label", theLabel, 50, BBLook.itsInk, TextAnchor.MiddleLeft);
        BBLook.Place(aLabel.Rect, 60, theTop, 1100, 70);
        var aSlider = UiFactory.Slider(theCard, theName + " Slider");
        // The slider is 60 high and the buttons 110, so they start at different offsets to share a
        // middle: 100 + 30 and 75 + 55 are both 130 below theTop.
        BBLook.Place(aSlider.Rect, 240, theTop + 100, 840, 60);
        // The arrows along the slider move it as − and + do.
        aSlider.KeyStep = itsSliderStep;
        aSlider.GameObject.AddComponent<BBGuiKeyTarget>();
        var aLess = BBLook.Button(theCard, theName + " Less", "blue", "", "icon_back", 50, theTop + 75, 150, 110);
        var aMore = BBLook.Button(theCard, theName + " More", "blue", "", "play", 1120, theTop + 75, 150, 110);
        // Both handlers move this row's own slider and leave the number beside it alone. The
        // screen that receives theValue has to bring the text up to date when the slider changes.
        aLess.OnClick.AddListener(() => aSlider.Value -= itsSliderStep);
        aMore.OnClick.AddListener(() => aSlider.Value += itsSliderStep);
        theValue = Value(theCard, theName, 1290, theTop + 75);
        return aSlider;
    }

    /// <summary>Slider units per press of − or +: 0.02, that is 10 ms of offset.</summary>
    private const float itsSliderStep = 0.02f;

    private static Text Value(GameObject theCard, string theName, float theLeft, float theTop)
    {
        var aValue = BBLook.Text(theCard, theName + " Value", 64, BBLook.itsInk, TextAnchor.MiddleRight, true);
        // Shows a formatted zero until the screen writes a measured or stored value, so the unit
        // never stands beside an empty space.
        aValue.Content = BBCalibrationFormat.Seconds(0);
        BBLook.Place(aValue.Rect, theLeft, theTop, 200, 110);
        // Seconds need no translation.
        var aUnit = BBLook.Text(theCard, theName + " Unit", 56, BBLook.itsInk, TextAnchor.MiddleLeft);
        aUnit.Content = "s";
        // The value is 200 wide and right-aligned, so its last digit stays 15 from the unit
        // however long the number is.
        BBLook.Place(aUnit.Rect, theLeft + 215, theTop, 80, 110);
        return aValue;
    }

    // A button inside an object of its own: the screens keep the holder, as their content is laid out.
    private static GameObject Holder(GameObject thePanel, string theName, string theColour, string theLabel, string theIcon,
        float theLeft, float theTop, float theWidth = 600, float theHeight = 220)
    {
        var aHolder = UiFactory.Element(thePanel, theName);
        // Stretched over the whole panel, so the button inside is placed in panel coordinates.
        // Without it, theLeft and theTop would count from the holder's own corner.
        aHolder.StretchToParent();
        BBLook.Button(aHolder.GameObject, theName + " Button", theColour, theLabel, theIcon, theLeft, theTop, theWidth, theHeight, 60);
        return aHolder.GameObject;
    }

    // The address is the same in every language.
    private static Button HomeLink(GameObject thePanel, float theLeft, float theTop, float theWidth)
    {
        // The button gets an empty label and the address is laid over it as plain Text, out of
        // reach of translation. No click handler is attached here; the screen that keeps the
        // button has to do that.
        var aButton = BBLook.Button(thePanel, "Home Page", "yellow", "", null, theLeft, theTop, theWidth, 120);
        var aText = BBLook.Text(aButton.GameObject, "Address", 44, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aText.Content = itsHomeLabel;
        aText.Rect.StretchToParent(new Padding(16, 16, 8, 8));
        return aButton;
    }
}
