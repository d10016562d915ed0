/*
 * Builds the microphone check as a hidden panel with a centred card and returns its
 * BBGuiMicrophoneCheck. Build places the texts and Close itself and leaves the level bar to Bar
 * and the slider row to Sensitivity; both write the parts they make into the component's fields.
 * The fill, the mark, the device name and the sensitivity value are only prepared here, at zero or
 * empty, for the component's code to set.
 */
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The microphone check over the settings: the device, a hint, the level bar with the mark where a
/// stroke counts, the sensitivity with − and + beside its slider, and Close.
/// </summary>
public static class BBMicrophoneCheckBuilder
{
    /// <summary>
    /// These German strings are the source texts that Label translates, so a changed wording also
    /// concerns its translations.
    /// </summary>
    public const string itsTitle = "Mikrofon prüfen";
    public const string itsHint = "Klopf auf den Tisch oder die Trommel. Reicht der Balken über den Strich, zählt dein Schlag.";
    public const string itsSensitivity = "Empfindlichkeit";
    public const string itsMarkLabel = "Schlag";

    private static readonly Rgba itsBarFrame = new(0.86f, 0.88f, 0.93f);

    public static BBGuiMicrophoneCheck Build(GameObject theCanvas)
    {
        var aCheck = BBLook.Panel<BBGuiMicrophoneCheck>(theCanvas, "Microphone Check", -1);
        // The margins are equal on both sides: 260 + 1400 + 260 = 1920 and 70 + 940 + 70 = 1080.
        // Everything below is placed from the card's corner, not the canvas's.
        var aCard = BBHelpBuilder.ShadeAndCard(aCheck.GameObject, 260, 70, 1400, 940);
        var aTitle = BBLook.Label(aCard, "Title", itsTitle, BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aTitle.Rect, 40, 24, 1320, 100);
        aCheck.itsTextDevice = BBLook.Text(aCard, "Device", 40, BBLook.itsInk);
        BBLook.Place(aCheck.itsTextDevice.Rect, 40, 124, 1320, 60);
        var aHint = BBLook.Label(aCard, "Hint", itsHint, 48, BBLook.itsInk);
        // At this size the hint is too long for one line of 1280, so it needs wrapping and the
        // height of 140.
        aHint.Wrap = true;
        BBLook.Place(aHint.Rect, 60, 190, 1280, 140);
        Bar(aCard, aCheck, 350);
        Sensitivity(aCard, aCheck, 560);
        aCheck.itsButtonClose = BBLook.Button(aCard, "Close", "green", "Schließen", "icon_close", 440, 790, 520, 124, 48);
        // Sensitivity must have run before this line, since it sets itsSlider; the ! only quiets
        // the compiler and a null would still throw.
        aCheck.itsDefaultFocus = aCheck.itsSlider!.GameObject;
        return aCheck;
    }

    // The bar's fill grows from its left edge; the mark stands where a stroke counts, named below it.
    private static void Bar(GameObject theCard, BBGuiMicrophoneCheck theCheck, float theTop)
    {
        var aFrame = UiFactory.Image(theCard, "Bar", itsBarFrame, 24);
        BBLook.Place(aFrame.Rect, 100, theTop, 1200, 110);
        theCheck.itsBar = aFrame.Rect;
        var aFill = UiFactory.Image(aFrame.GameObject, "Fill", Rgba.White, 24);
        aFill.Rect.AnchorMin = System.Numerics.Vector2.Zero;
        // Both x anchors at 0 give the fill no width but the full height. As SizeDelta is zero,
        // the anchors alone decide its size: an AnchorMax.X of 0.5 would fill 600 of the 1200
        // pixels.
        aFill.Rect.AnchorMax = new System.Numerics.Vector2(0f, 1f);
        aFill.Rect.SizeDelta = System.Numerics.Vector2.Zero;
        aFill.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        theCheck.itsFill = aFill;
        var aMark = UiFactory.Image(aFrame.GameObject, "Mark", BBLook.itsInk);
        // The mark reaches past the bar by 0.15 of its height, 16.5 pixels at the top and bottom,
        // so it stays visible over a full bar. Its x anchors start at the left edge.
        aMark.Rect.AnchorMin = new System.Numerics.Vector2(0f, -0.15f);
        aMark.Rect.AnchorMax = new System.Numerics.Vector2(0f, 1.15f);
        aMark.Rect.SizeDelta = new System.Numerics.Vector2(10, 0);
        aMark.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        theCheck.itsMark = aMark.Rect;
        // As a child of the mark, the label moves along with it.
        var aLabel = BBLook.Label(aMark.GameObject, "Label", itsMarkLabel, 40, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aLabel.Rect.AnchorMin = new System.Numerics.Vector2(0.5f, 0f);
        aLabel.Rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0f);
        aLabel.Rect.SizeDelta = new System.Numerics.Vector2(300, 56);
        aLabel.Rect.AnchoredPosition = new System.Numerics.Vector2(0, -40);
    }

    /// <summary>
    /// The row takes 205 pixels from theTop, as the buttons end at 85 + 120. With 560 that is 765,
    /// just above Close at 790.
    /// </summary>
    private static void Sensitivity(GameObject theCard, BBGuiMicrophoneCheck theCheck, float theTop)
    {
        var aLabel = BBLook.Label(theCard, "Sensitivity Label", itsSensitivity, 52, BBLook.itsInk, TextAnchor.MiddleLeft);
        BBLook.Place(aLabel.Rect, 100, theTop, 800, 80);
        theCheck.itsTextValue = BBLook.Text(theCard, "Sensitivity Value", 56, BBLook.itsInk, TextAnchor.MiddleRight, true);
        BBLook.Place(theCheck.itsTextValue.Rect, 1000, theTop, 300, 80);
        var aSlider = UiFactory.Slider(theCard, "Sensitivity Slider");
        BBLook.Place(aSlider.Rect, 290, theTop + 115, 820, 60);
        // One step is 1 dB; the arrows along the slider move it as − and + do.
        aSlider.KeyStep = 1f / 30f;
        // BBLook.Button adds a key target by itself; a slider from UiFactory gets it here, and the
        // default focus rests on this slider.
        aSlider.GameObject.AddComponent<BBGuiKeyTarget>();
        theCheck.itsSlider = aSlider;
        // With an empty label Button centres the icon: 120 − 36 = 84 pixels wide, starting at (150
        // − 84) / 2 = 33. Both buttons stand 40 pixels from the slider and share its middle line
        // at theTop + 145.
        theCheck.itsButtonLess = BBLook.Button(theCard, "Less", "blue", "", "icon_back", 100, theTop + 85, 150, 120);
        theCheck.itsButtonMore = BBLook.Button(theCard, "More", "blue", "", "play", 1150, theTop + 85, 150, 120);
    }
}
