/*
 * Lays out the settings screen in two columns and stores its controls in a BBGuiSettings, which is
 * left to react to them and to write the current values. Build places everything; Flag, Stepper
 * and Switch make the repeated kinds of control, with Sign, Bar and AddMark drawing their details.
 * Controls are made in a neutral state, with check marks hidden and value texts blank, so the
 * screen shows no real settings until its component fills them in.
 */
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Ui;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The settings screen. Left: the languages, difficulty and input mode with their minus and plus
/// buttons, and the reset; right: the switches (music, sound effects, headphones), calibration,
/// the microphone check and credits. A switch that is on is green and carries a check mark.
/// </summary>
public static class BBSettingsBuilder
{
    /// <summary>
    /// With a column width of 840 the columns span 80 to 920 and 1000 to 1840, which leaves 80
    /// between them and 80 at either side of a 1920 wide screen.
    /// </summary>
    private const float itsLeft = 80;
    private const float itsRight = 1000;
    private const float itsColumnWidth = 840;

    /// <summary>
    /// Both columns share their lower rows: the second stepper and the calibration pair stand at
    /// 680, the reset and the credits pair at 880. Move them together to keep the rows level.
    /// </summary>
    public static BBGuiSettings Build(GameObject theCanvas, int theEnviroment)
    {
        var aSettings = BBLook.Panel<BBGuiSettings>(theCanvas, "Settings", theEnviroment);
        var aPanel = aSettings.GameObject;
        // Full picture paths for the two states of a toggle. Flags and switches are built as
        // "blue", the default one, so they start out looking switched off.
        aSettings.itsSpriteButtonDefault = BBLook.itsPictures + "ui/button_blue";
        aSettings.itsSpriteButtonToggled = BBLook.itsPictures + "ui/button_green";
        aSettings.itsButtonBack = BBLook.BackButton(aPanel);

        var aTitleCard = BBLook.Card(aPanel, "Title Card", BBLook.itsCard, 40);
        BBLook.Place(aTitleCard.Rect, 560, 28, 800, 116);
        var aTitle = BBLook.Label(aTitleCard.GameObject, "Title", "Einstellungen", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aTitle.Rect.StretchToParent(new Padding(10, 6, 0, 6));

        var aLanguageCard = BBLook.Card(aPanel, "Language Card", BBLook.itsCard, 34);
        BBLook.Place(aLanguageCard.Rect, itsLeft, 176, itsColumnWidth, 300);
        var aLanguage = BBLook.Label(aLanguageCard.GameObject, "Label", "Sprache", BBLook.itsBodySize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aLanguage.Rect, 20, 8, itsColumnWidth - 40, 62);
        // The lefts step by 272, a button of 248 and a gap of 24. The third ends at 568 + 248 =
        // 816, which leaves the same 24 to the card's edge at 840.
        aSettings.itsButtonGerman = Flag(aLanguageCard.GameObject, "German", "flag_de", "Deutsch", 24);
        aSettings.itsButtonEnglish = Flag(aLanguageCard.GameObject, "English", "flag_en", "English", 296);
        aSettings.itsButtonFrench = Flag(aLanguageCard.GameObject, "French", "flag_fr", "Français", 568);

        // The buttons are written straight into the component through out, which C# permits for
        // fields but not for properties; turning these into properties would break the build.
        aSettings.itsTextDifficulty = Stepper(aPanel, "Difficulty", 500, out aSettings.itsButtonDifficultyMinus, out aSettings.itsButtonDifficultyPlus);
        aSettings.itsTextInput = Stepper(aPanel, "Input", 680, out aSettings.itsButtonInputMinus, out aSettings.itsButtonInputPlus);
        // The drum kit's check under the input mode: its last stroke, or why there is no kit mode.
        var aKitCard = BBLook.Card(aPanel, "Kit Check Card", BBLook.itsCard, 20);
        // Squeezed between the input stepper, which ends at 830, and the reset button at 880: 836
        // + 40 = 876. There is no room for a second line.
        BBLook.Place(aKitCard.Rect, itsLeft, 836, itsColumnWidth, 40);
        aSettings.itsTextKit = BBLook.Text(aKitCard.GameObject, "Kit Check", 34, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aSettings.itsTextKit.Rect.StretchToParent(new Padding(12, 12, 0, 0));
        aSettings.itsKitCheck = aKitCard.GameObject;
        aSettings.itsButtonReset = BBLook.Button(aPanel, "Reset", "red", "Fortschritt zurücksetzen", "icon_close", itsLeft, 880, itsColumnWidth, 130, 48);

        // The switches are 130 high and 150 apart, so a gap of 20 stays between them, and the last
        // ends at 606, above the calibration row.
        aSettings.itsButtonAudio = Switch(aPanel, "Music", "Musik", "icon_music", 176);
        aSettings.itsButtonSFX = Switch(aPanel, "Sound Effects", "Soundeffekte", "icon_sound", 326);
        aSettings.itsButtonHeadphones = Switch(aPanel, "Headphones", "Kopfhörer", "icon_headphones", 476);
        // Half a column less 10, so 410 wide. The neighbour starts at 1000 + 420 + 10 = 1430,
        // which gives a gap of 20 and ends at the column's edge, 1840.
        aSettings.itsButtonCalibrate = BBLook.Button(aPanel, "Calibrate", "bluedark", "Kalibrieren", "icon_settings", itsRight, 680, itsColumnWidth / 2 - 10, 150);
        aSettings.itsButtonMicrophoneCheck = BBLook.Button(aPanel, "Microphone Check", "bluedark", "Mikrofon prüfen", "icon_microphone",
            itsRight + itsColumnWidth / 2 + 10, 680, itsColumnWidth / 2 - 10, 150);
        aSettings.itsButtonCredits = BBLook.Button(aPanel, "Credits", "yellow", "Mitwirkende", "icon_trophy", itsRight, 880, itsColumnWidth / 2 - 10, 130, 40);
        aSettings.itsButtonTeacher = BBLook.Button(aPanel, "Teacher", "bluedark", "Lehrer: Klasse öffnen", null, itsRight + itsColumnWidth / 2 + 10, 880, itsColumnWidth / 2 - 10, 130, 36);
        // The player at the computer (animal and name) leads to their name, animal, report and removal.
        aSettings.itsButtonPlayer = BBLook.Button(aPanel, "Player", "bluedark", "", null, 1380, 28, 320, 116);
        // The elephant is only a first picture; the reference is kept in itsPlayerAnimal so the
        // screen can swap it for the player's own.
        var aPlayerAnimal = BBLook.Picture(aSettings.itsButtonPlayer.GameObject, "Animal", "animals/elephant");
        BBLook.Place(aPlayerAnimal.Rect, 16, 14, 88, 88);
        aSettings.itsPlayerAnimal = aPlayerAnimal;
        aSettings.itsPlayerName = BBLook.Text(aSettings.itsButtonPlayer.GameObject, "Name", 40, Rgba.White, TextAnchor.MiddleLeft, true);
        BBLook.Place(aSettings.itsPlayerName.Rect, 112, 16, 196, 88);
        aSettings.itsButtonReport = BBLook.Button(aPanel, "Report", "green", "Bericht", null, 1710, 28, 180, 116, 40);
        // The focus starts on the way back, not on a control that would change a setting.
        aSettings.itsDefaultFocus = aSettings.itsButtonBack.GameObject;
        return aSettings;
    }

    // Each language is named in itself, so it needs no translation.
    private static Button Flag(GameObject theCard, string theName, string theFlag, string theLanguage, float theLeft)
    {
        // The button's own label stays empty, since flag and name are placed one above the other
        // as children.
        var aButton = BBLook.Button(theCard, theName, "blue", "", null, theLeft, 78, 248, 200);
        var aFlag = BBLook.Picture(aButton.GameObject, "Flag", "ui/" + theFlag);
        BBLook.Place(aFlag.Rect, 54, 20, 140, 104);
        var aText = BBLook.Text(aButton.GameObject, "Language", 42, Rgba.White, TextAnchor.MiddleCenter, true);
        // Written directly as content instead of through Label, which the fixed German wordings on
        // this screen use.
        aText.Content = theLanguage;
        BBLook.Place(aText.Rect, 10, 126, 228, 60);
        AddMark(aButton, 190, 14, 48);
        return aButton;
    }

    /// <summary>A value between its minus and plus buttons; the value text is written by the screen.</summary>
    private static Text Stepper(GameObject thePanel, string theName, float theTop, out Button theMinus, out Button thePlus)
    {
        // Minus, value and plus share the column: the buttons take 150 at either end and the card
        // the 500 between, from 250 to 750, with gaps of 20. The returned text is blank.
        theMinus = BBLook.Button(thePanel, theName + " Minus", "blue", "", null, itsLeft, theTop, 150, 150);
        Sign(theMinus, false);
        var aCard = BBLook.Card(thePanel, theName + " Card", BBLook.itsCard, 30);
        BBLook.Place(aCard.Rect, itsLeft + 170, theTop, itsColumnWidth - 340, 150);
        var aText = BBLook.Text(aCard.GameObject, theName, BBLook.itsBodySize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aText.Rect.StretchToParent(new Padding(12, 10, 0, 10));
        thePlus = BBLook.Button(thePanel, theName + " Plus", "blue", "", null, itsLeft + itsColumnWidth - 150, theTop, 150, 150);
        Sign(thePlus, true);
        return aText;
    }

    // Drawn as bars: the font has no minus sign, and a hyphen is too small for a child's eye.
    private static void Sign(Button theButton, bool thePlus)
    {
        // Both bars have their centre at 75, 73 in the 150 square button: 39 + 36 and 64 + 9 here,
        // 66 + 9 and 37 + 36 for the upright one. Shift them together or the plus goes crooked.
        Bar(theButton, "Sign", 39, 64, 72, 18);
        if (thePlus) Bar(theButton, "Sign Stroke", 66, 37, 18, 72);
    }

    private static void Bar(Button theButton, string theName, float theLeft, float theTop, float theWidth, float theHeight)
    {
        var aBar = UiFactory.Image(theButton.GameObject, theName, Rgba.White, 8);
        // The sign must not catch the pointer meant for the button under it.
        aBar.RaycastTarget = false;
        BBLook.Place(aBar.Rect, theLeft, theTop, theWidth, theHeight);
    }

    private static Button Switch(GameObject thePanel, string theName, string theLabel, string theIcon, float theTop)
    {
        var aButton = BBLook.Button(thePanel, theName, "blue", theLabel, theIcon, itsRight, theTop, itsColumnWidth, 130, 48);
        // Puts the mark at the right end, 30 from the edge, and in the middle of the height: 25 +
        // 80 + 25 = 130.
        AddMark(aButton, itsColumnWidth - 110, 25, 80);
        return aButton;
    }

    /// <summary>The check mark a switch shows while it is on.</summary>
    private static void AddMark(Button theButton, float theLeft, float theTop, float theSize)
    {
        // No reference to the mark is returned or stored; it is reached as the button's child
        // "Mark", so renaming it affects whoever looks it up by name.
        var aMark = BBLook.Picture(theButton.GameObject, "Mark", "ui/mark_correct");
        BBLook.Place(aMark.Rect, theLeft, theTop, theSize, theSize);
        // Starts hidden, matching the blue default look, until the setting is known to be on.
        aMark.GameObject.SetActive(false);
    }
}
