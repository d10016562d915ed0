/*
 * Builds the start screen as a tree of objects and returns its BBGuiMain with the references
 * filled in. Build starts from a hidden panel, lays out cards, figures and buttons by pixel
 * position through BBLook, and keeps in fields what the screen's code has to reach later; no press
 * handler is attached here. Figure makes one animated picture for each name in itsAnimals. Those
 * names double as picture names under "animals/", and the loading screens pick from the same list.
 */
using Bumbalo.Engine.Animation;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Ui;

namespace Bumbalo.Game.Scene;

/// <summary>The main menu: the game's name, the current stage's animal, the practice time, one big
/// Play button and the smaller ways to the settings, achievements and help.</summary>
public static class BBMainMenuBuilder
{
    /// <summary>The animals in stage order.</summary>
    public static readonly string[] itsAnimals = ["elephant", "giraffe", "lion", "zebra", "monkey"];

    /// <summary>
    /// Positions of the panel's own children are canvas pixels, while those inside a card or button
    /// count from that parent's corner. Parts that depend on the situation are built too, but
    /// switched off.
    /// </summary>
    public static BBGuiMain Build(GameObject theCanvas, int theEnviroment)
    {
        var aMain = BBLook.Panel<BBGuiMain>(theCanvas, "Main Menu", theEnviroment);
        var aPanel = aMain.GameObject;

        var aTitleCard = BBLook.Card(aPanel, "Title Card", BBLook.itsCard, 40);
        BBLook.Place(aTitleCard.Rect, 560, 40, 800, 170);
        var aTitle = BBLook.Text(aTitleCard.GameObject, "Title", 128, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        // The name is set as plain content instead of through Label, so it stays the same in every
        // language.
        aTitle.Content = "Bumbalo";
        aTitle.Rect.StretchToParent(new Padding(10, 10, 0, 10));

        var aFigures = UiFactory.Element(aPanel, "Animals");
        BBLook.Place(aFigures, 130, 250, 620, 620);
        // ToArray runs Figure once per name, in order, so index i here is the animal of stage i +
        // 1 in the list above.
        aMain.itsAnimals = itsAnimals.Select(theName => Figure(aFigures.GameObject, theName)).ToArray();
        aMain.itsAnimalsArea = aFigures;

        // This card covers the top of the animals' area (y 240 to 430 against 250 to 870). The
        // card is switched off, not the text, so showing the notice means activating the parent of
        // itsDeviceNotice.
        var aNoticeCard = BBLook.Card(aPanel, "Device Notice Card", BBLook.itsCard);
        BBLook.Place(aNoticeCard.Rect, 60, 240, 880, 190);
        aMain.itsDeviceNotice = BBLook.Text(aNoticeCard.GameObject, "Device Notice", 36, BBLook.itsInk);
        aMain.itsDeviceNotice.Rect.StretchToParent(Padding.All(14));
        aNoticeCard.GameObject.SetActive(false);

        var aTimeCard = BBLook.Card(aPanel, "Practice Time Card", BBLook.itsCard);
        BBLook.Place(aTimeCard.Rect, 40, 880, 460, 160);
        aMain.itsExerciseTime = BBLook.Text(aTimeCard.GameObject, "Practice Time", BBLook.itsBodySize, BBLook.itsInk);
        aMain.itsExerciseTime.Rect.StretchToParent(Padding.All(12));

        // Who is at the computer, and the way to someone else.
        aMain.itsButtonPlayer = BBLook.Button(aPanel, "Player", "yellow", "", null, 40, 40, 480, 170);
        // With no label and no icon, Button adds no children of its own, which leaves the face
        // free for this layout. Picture turns the raycast target off, so a press on the animal
        // still belongs to the button.
        var aPlayerAnimal = BBLook.Picture(aMain.itsButtonPlayer.GameObject, "Animal", "animals/elephant");
        BBLook.Place(aPlayerAnimal.Rect, 20, 18, 134, 134);
        aMain.itsPlayerAnimal = aPlayerAnimal;
        aMain.itsPlayerName = BBLook.Text(aMain.itsButtonPlayer.GameObject, "Name", 56, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aMain.itsPlayerName.Rect, 170, 20, 296, 76);
        var aSwitch = BBLook.Label(aMain.itsButtonPlayer.GameObject, "Switch", "Spieler wechseln", 38, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aSwitch.Rect, 170, 96, 296, 56);

        // Shown while a class is announced on the network, or this player is in one.
        aMain.itsButtonClass = BBLook.Button(aPanel, "Class", "bluedark", "", null, 530, 880, 430, 160);
        var aClassIcon = BBLook.Picture(aMain.itsButtonClass.GameObject, "Icon", "ui/icon_music");
        BBLook.Place(aClassIcon.Rect, 22, 24, 112, 112);
        aMain.itsClassText = BBLook.Text(aMain.itsButtonClass.GameObject, "Name", 40, Rgba.White, TextAnchor.MiddleCenter, true);
        // The left padding of 140 keeps the text clear of the icon, which ends at 22 + 112 = 134.
        aMain.itsClassText.Rect.StretchToParent(new Padding(140, 20, 12, 14));
        aMain.itsButtonClass.GameObject.SetActive(false);

        aMain.itsButtonPlay = BBLook.Button(aPanel, "Play", "green", "Spielen", "play", 1000, 270, 720, 210, 84);
        // Continue has exactly the place and size of Play, so only one of the two may be active at
        // a time; Play is the one after Build. Move or resize them together.
        aMain.itsButtonContinue = BBLook.Button(aPanel, "Continue", "green", "Weiter", "play", 1000, 270, 720, 210, 84);
        aMain.itsButtonContinue.GameObject.SetActive(false);
        aMain.itsButtonSettings = BBLook.Button(aPanel, "Settings", "blue", "Einstellungen", "icon_settings", 1000, 530, 720, 140);
        aMain.itsButtonAchievements = BBLook.Button(aPanel, "Achievements", "yellow", "Erfolge", "icon_trophy", 1000, 700, 720, 140);
        aMain.itsButtonHelp = BBLook.Button(aPanel, "Help", "bluedark", "Hilfe", "icon_help", 1000, 870, 720, 140);
        aMain.itsButtonQuit = BBLook.Button(aPanel, "Quit", "red", "Beenden", "icon_close", 1500, 50, 380, 130, 52);
        aMain.itsDefaultFocus = aMain.itsButtonPlay.GameObject;
        return aMain;
    }

    /// <summary>
    /// The figures fill the same square and lie on top of each other, so each starts hidden and the
    /// one wanted has to be activated.
    /// </summary>
    private static GameObject Figure(GameObject theParent, string theAnimal)
    {
        var aFigure = BBLook.Picture(theParent, theAnimal, "animals/" + theAnimal);
        aFigure.Rect.StretchToParent();
        var aAnimator = aFigure.GameObject.AddComponent<Animator>();
        aAnimator.AddState("Idle", FigureMotion.Bob(14, 1.8f));
        if (theAnimal == "elephant")
        {
            // The elephant greets: it rocks and nods in turn, as if it were talking to the child.
            aAnimator.AddState("Idle2", FigureMotion.Combine(FigureMotion.Sway(5, 2.2f), FigureMotion.Bob(10, 2.2f)));
            aAnimator.AddState("Talk", FigureMotion.Combine(FigureMotion.Pulse(0.04f, 0.4f), FigureMotion.Bob(6, 0.8f)));
            // The panel above is still inactive, so the component gets its animator before it
            // first comes alive.
            aFigure.GameObject.AddComponent<Results.BBElephant>().itsAnimator = aAnimator;
        }
        aFigure.GameObject.SetActive(false);
        return aFigure.GameObject;
    }
}
