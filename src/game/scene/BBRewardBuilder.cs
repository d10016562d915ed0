/*
 * Builds the reward screen and returns its BBGuiReward with the grade's pictures, texts and moving
 * parts assigned. Build lays the parts from back to front, from the backdrop to the confetti, and
 * leaves the bar, the timing card, the stars and the animals to helpers. The animals go out
 * separately through theAnimals, in the order of BBMainMenuBuilder.itsAnimals. Animals and
 * confetti start hidden and have to be activated before they show.
 */
using System.Numerics;
using Bumbalo.Engine.Animation;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Results;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The reward screen over the task screen: the grade's colour, its title and text on a card, the
/// current animal in front of the turning rays between two spinning stars, the bar with its star,
/// the timing summary, one big button on, and confetti above it all.
/// </summary>
public static class BBRewardBuilder
{
    public static BBGuiReward Build(GameObject theCanvas, ResourceLoader theResources, out GameObject[] theAnimals)
    {
        // Handed on to Bar and Timing as a delegate, so they load pictures by the same path rule
        // without knowing the loader. The result may be null and is stored unchecked.
        Picture? Sprite(string theName) => theResources.LoadPicture(BBLook.itsPictures + theName);

        var aReward = BBLook.Panel<BBGuiReward>(theCanvas, "Reward", -1);
        var aPanel = aReward.GameObject;
        // The backdrop takes the pointer: nothing of the task screen is pressed through it.
        aReward.itsCameraReward = UiFactory.Image(aPanel, "Backdrop", Rgba.White);
        aReward.itsCameraReward.Rect.StretchToParent();

        // Created before the animals so that it lies behind them. Its middle is at 560 + 400 =
        // 960, the same as that of the animals' box at 710 + 250.
        var aRays = BBLook.Picture(aPanel, "Rays", "ui/reward_rays");
        BBLook.Place(aRays.Rect, 560, 210, 800, 800);
        aRays.Color = new Rgba(1f, 1f, 1f, 0.55f);
        // The rays' rotator is handed to the screen, which can thus control it; the stars'
        // rotators are reached only through their own objects.
        aReward.itsRotor = aRays.GameObject.AddComponent<BBRotator>();

        var aTitleCard = BBLook.Card(aPanel, "Title Card", BBLook.itsCard, 40);
        BBLook.Place(aTitleCard.Rect, 310, 30, 1300, 220);
        aReward.itsTitle = BBLook.Text(aTitleCard.GameObject, "Title", 96, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aReward.itsTitle.Rect, 20, 10, 1260, 120);
        aReward.itsText = BBLook.Text(aTitleCard.GameObject, "Text", 56, BBLook.itsInk);
        BBLook.Place(aReward.itsText.Rect, 20, 130, 1260, 80);

        var aAnimals = UiFactory.Element(aPanel, "Animals");
        BBLook.Place(aAnimals, 710, 290, 500, 440);
        // ToArray creates the figures now and once, so the caller's array holds the very objects
        // that hang in the scene.
        theAnimals = BBMainMenuBuilder.itsAnimals.Select(theName => Animal(aAnimals.GameObject, theName)).ToArray();
        aReward.itsPanelAnimalsReward = aAnimals.GameObject;
        // Two switches guard an animal: this group and the figure itself are both inactive, so
        // both must be turned on before one is seen.
        aAnimals.GameObject.SetActive(false);

        // The stars are 260 wide, so their middles are at 460 and 1460, each 500 from the screen's
        // middle at 960.
        aReward.itsStarImageLeft = Star(aPanel, "Star Left", 330);
        aReward.itsStarImageRight = Star(aPanel, "Star Right", 1330);
        aReward.itsSpriteBronze = Sprite("ui/star_bronze");
        aReward.itsSpriteSilver = Sprite("ui/star_silver");
        aReward.itsSpriteGold = Sprite("ui/star_gold");
        aReward.itsSprite100 = Sprite("ui/star_top");

        aReward.itsProgressbar = Bar(aPanel, Sprite);
        aReward.itsTimingStrip = Timing(aPanel, Sprite);

        // Starts 40 to the right of the timing card, which ends at 50 + 1360 = 1410.
        aReward.itsButtonYes = BBLook.Button(aPanel, "Yes", "green", "Weiter", "play", 1450, 900, 420, 150, 60);
        aReward.itsDefaultFocus = aReward.itsButtonYes.GameObject;

        // Comes last so that it lies above the other parts. It stays inactive, so no confetti is
        // shown until the screen switches it on.
        var aConfetti = UiFactory.Element(aPanel, "Confetti");
        aConfetti.StretchToParent();
        aConfetti.GameObject.AddComponent<BBConfetti>();
        aConfetti.GameObject.SetActive(false);
        aReward.itsConfetti = aConfetti.GameObject;
        return aReward;
    }

    // One figure per animal with the five reward states; the screen shows the current stage's.
    private static GameObject Animal(GameObject theParent, string theAnimal)
    {
        var aFigure = BBLook.Picture(theParent, theAnimal, "animals/" + theAnimal);
        aFigure.Rect.StretchToParent();
        var aAnimator = aFigure.GameObject.AddComponent<Animator>();
        // The two idle states keep the default for RestsWhenQuiet, unlike the three movements
        // after them.
        aAnimator.AddState("Idle", FigureMotion.Bob(10, 1.8f));
        aAnimator.AddState("Idle2", FigureMotion.Combine(FigureMotion.Sway(4, 2.4f), FigureMotion.Bob(6, 2.4f)));
        // The grade's movement answers the child's run; it plays on even if nobody touches anything.
        aAnimator.AddState("Walk", FigureMotion.Walk(14, 5, 0.5f)).RestsWhenQuiet = false;
        aAnimator.AddState("Run", FigureMotion.Walk(26, 8, 0.28f)).RestsWhenQuiet = false;
        // Jump and sway get the same 0.7, which keeps the two parts in step when they are
        // combined.
        aAnimator.AddState("Success", FigureMotion.Combine(FigureMotion.Jump(90, 0.7f), FigureMotion.Sway(8, 0.7f))).RestsWhenQuiet = false;
        aFigure.GameObject.AddComponent<BBAnimatorReward>().itsAnimator = aAnimator;
        aFigure.GameObject.SetActive(false);
        return aFigure.GameObject;
    }

    private static Image Star(GameObject thePanel, string theName, float theLeft)
    {
        // Gold is only the starting picture; the screen holds the four grade sprites beside these
        // images and can replace it.
        var aStar = BBLook.Picture(thePanel, theName, "ui/star_gold");
        BBLook.Place(aStar.Rect, theLeft, 380, 260, 260);
        aStar.GameObject.AddComponent<BBRotator>();
        return aStar;
    }

    private static BBGuiProgressbarReward Bar(GameObject thePanel, Func<string, Picture?> theSprite)
    {
        var aBar = BBLook.ProgressBar<BBGuiProgressbarReward>(thePanel, "Progress", 52);
        var aObject = aBar.GameObject;
        // The bar ends at 460 + 900 = 1360, 20 before its star. Both share the middle line at 815:
        // 770 + 45 and 750 + 65.
        BBLook.Place(UiRect.Of(aObject), 460, 770, 900, 90);
        // A child of the panel, not of the bar, so hiding or moving the bar alone leaves the star
        // where it is.
        var aStar = BBLook.Picture(thePanel, "Bar Star", "ui/star_empty");
        BBLook.Place(aStar.Rect, 1380, 750, 130, 130);
        aBar.itsImageStar = aStar;
        aBar.itsSpriteEmpty = theSprite("ui/star_empty");
        aBar.itsSpriteBronze = theSprite("ui/star_bronze");
        aBar.itsSpriteSilver = theSprite("ui/star_silver");
        aBar.itsSpriteGold = theSprite("ui/star_gold");
        aBar.itsSprite100 = theSprite("ui/star_top");
        return aBar;
    }

    private static BBGuiTimingStrip Timing(GameObject thePanel, Func<string, Picture?> theSprite)
    {
        var aCard = BBLook.Card(thePanel, "Timing", BBLook.itsCard, 30);
        BBLook.Place(aCard.Rect, 50, 880, 1360, 170);
        var aTiming = aCard.GameObject.AddComponent<BBGuiTimingStrip>();
        aTiming.itsLine = BBLook.Text(aCard.GameObject, "Line", 44, BBLook.itsInk);
        // The line ends at 8 + 70 = 78 and the band runs from 84 to 156, so both fit into the
        // card's height of 170.
        BBLook.Place(aTiming.itsLine.Rect, 20, 8, 1320, 70);
        // A light band, so the strip reads as one line of beats on the card.
        var aBand = BBLook.Card(aCard.GameObject, "Band", new Rgba(1f, 1f, 1f, 1f), 20);
        BBLook.Place(aBand.Rect, 20, 84, 1320, 72);
        aTiming.itsStrip = UiFactory.Element(aBand.GameObject, "Strip");
        aTiming.itsStrip.StretchToParent(new Padding(10, 0, 10, 0));
        // The colours come from the task screen's builder, so a beat has the same colour in the
        // summary as there. Change them in that builder to keep both alike.
        aTiming.itsColorExact = BBTaskScreenBuilder.itsExactColour;
        aTiming.itsColorEarly = BBTaskScreenBuilder.itsEarlyColour;
        aTiming.itsColorLate = BBTaskScreenBuilder.itsLateColour;
        aTiming.itsColorMissed = BBTaskScreenBuilder.itsMissedColour;
        // One sprite for each of the four judgements, in addition to the colour, so they can also
        // be told apart by picture.
        aTiming.itsSpriteExact = theSprite("markers/marker_exact");
        aTiming.itsSpriteEarly = theSprite("markers/marker_early");
        aTiming.itsSpriteLate = theSprite("markers/marker_late");
        aTiming.itsSpriteMissed = theSprite("markers/marker_missed");
        return aTiming;
    }
}
