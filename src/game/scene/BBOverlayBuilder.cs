using Bumbalo.Engine.Animation;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>The message box, the black fade, the loading screens and the first-start language choice.</summary>
public static class BBOverlayBuilder
{
    /// <summary>The language choice comes before any language is known, so it asks in all three.</summary>
    private const string itsChooseLanguage = "Wähle deine Sprache\nChoose your language\nChoisis ta langue";

    public static BBGuiMessage Message(GameObject theCanvas)
    {
        var aMessage = BBLook.Panel<BBGuiMessage>(theCanvas, "Message", -1);
        var aPanel = aMessage.GameObject;
        // The shade takes the pointer, so nothing below the box is pressed while it is open.
        var aShade = UiFactory.Image(aPanel, "Shade", BBLook.itsShade);
        aShade.Rect.StretchToParent();
        var aCard = BBLook.Card(aPanel, "Card", BBLook.itsCream, 40);
        BBLook.Place(aCard.Rect, 360, 200, 1200, 680);
        aMessage.itsTitle = BBLook.Text(aCard.GameObject, "Title", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aMessage.itsTitle.Rect, 40, 30, 1120, 110);
        aMessage.itsText = BBLook.Text(aCard.GameObject, "Text", 48, BBLook.itsInk);
        BBLook.Place(aMessage.itsText.Rect, 60, 150, 1080, 330);
        aMessage.itsButtonYes = BBLook.Button(aCard.GameObject, "Yes", "green", "Ja", "mark_correct", 640, 510, 440, 130);
        aMessage.itsButtonCancel = BBLook.Button(aCard.GameObject, "Cancel", "red", "Abbrechen", "icon_close", 120, 510, 440, 130);
        aMessage.itsButtonOK = BBLook.Button(aCard.GameObject, "OK", "green", "OK", "mark_correct", 380, 510, 440, 130);
        aMessage.itsDefaultFocus = aMessage.itsButtonYes.GameObject;
        return aMessage;
    }

    public static BBGuiBlackFade BlackFade(GameObject theCanvas)
    {
        var aImage = UiFactory.Image(theCanvas, "Black Fade", Rgba.Black);
        aImage.Rect.StretchToParent();
        var aFade = aImage.GameObject.AddComponent<BBGuiBlackFade>();
        aFade.itsImage = aImage;
        aImage.GameObject.SetActive(false);
        return aFade;
    }

    /// <summary>A loading screen with the turning drum and one of the animals walking on the spot.</summary>
    public static BBGuiLoading Loading(GameObject theCanvas, int theIndex, int theEnviroment)
    {
        var aLoading = BBLook.Panel<BBGuiLoading>(theCanvas, "Loading " + theIndex, theEnviroment);
        var aPanel = aLoading.GameObject;
        // The loading screens lie above the black of the fade, so they bring their own sky.
        var aSky = BBLook.Card(aPanel, "Sky", new Rgba(0.16f, 0.36f, 0.62f), 0);
        aSky.Rect.StretchToParent();
        var aDrum = BBLook.Picture(aPanel, "Drum", "ui/loading");
        BBLook.Place(aDrum.Rect, 1060, 290, 360, 360);
        // A loading screen that stood still would look hung.
        aDrum.GameObject.AddComponent<Animator>().AddState("Turn", FigureMotion.Spin(-90)).RestsWhenQuiet = false;
        string aAnimal = BBMainMenuBuilder.itsAnimals[theIndex % BBMainMenuBuilder.itsAnimals.Length];
        var aFigure = BBLook.Picture(aPanel, "Animal", "animals/" + aAnimal);
        BBLook.Place(aFigure.Rect, 420, 240, 520, 520);
        aFigure.GameObject.AddComponent<Animator>().AddState("Walk", FigureMotion.Walk()).RestsWhenQuiet = false;
        var aText = BBLook.Label(aPanel, "Text", "Lädt …", 80, Rgba.White, TextAnchor.MiddleCenter, true);
        BBLook.Place(aText.Rect, 360, 820, 1200, 140);
        return aLoading;
    }

    public static BBGuiLanguageSelection LanguageSelection(GameObject theCanvas, int theEnviroment)
    {
        var aSelection = BBLook.Panel<BBGuiLanguageSelection>(theCanvas, "Language Selection", theEnviroment);
        var aPanel = aSelection.GameObject;
        var aCard = BBLook.Card(aPanel, "Title Card", BBLook.itsCard, 40);
        BBLook.Place(aCard.Rect, 460, 70, 1000, 300);
        var aTitle = BBLook.Text(aCard.GameObject, "Title", 64, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aTitle.Content = itsChooseLanguage;
        aTitle.Rect.StretchToParent(Padding.All(16));
        aSelection.itsButtonGerman = Flag(aPanel, "German", "flag_de", "Deutsch", 150);
        aSelection.itsButtonEnglish = Flag(aPanel, "English", "flag_en", "English", 740);
        aSelection.itsButtonFrench = Flag(aPanel, "French", "flag_fr", "Français", 1330);
        aSelection.itsDefaultFocus = aSelection.itsButtonGerman.GameObject;
        return aSelection;
    }

    // Each language is named in itself, so it needs no translation.
    private static Button Flag(GameObject thePanel, string theName, string theFlag, string theLanguage, float theLeft)
    {
        var aButton = BBLook.Button(thePanel, theName, "blue", "", null, theLeft, 440, 440, 480);
        var aFlag = BBLook.Picture(aButton.GameObject, "Flag", "ui/" + theFlag);
        BBLook.Place(aFlag.Rect, 50, 40, 340, 260);
        var aText = BBLook.Text(aButton.GameObject, "Language", 64, Rgba.White, TextAnchor.MiddleCenter, true);
        aText.Content = theLanguage;
        BBLook.Place(aText.Rect, 20, 320, 400, 120);
        return aButton;
    }
}
