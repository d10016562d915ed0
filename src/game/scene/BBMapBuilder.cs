using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Rhythms;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>The map: the tall road picture scrolling under a bar with Back and the overall progress,
/// a drum button with the stage's number and bar on each spot of the road.</summary>
public static class BBMapBuilder
{
    public const float itsMapWidth = 1920;
    public const float itsMapHeight = 2880;
    private const float itsTopBar = 172;
    private const float itsDrumSize = 250;

    /// <summary>Centres of the stage spots in pixels of the map picture (y from the top).</summary>
    public static readonly Vector2[] itsSpots = [new(560, 360), new(1340, 880), new(620, 1420), new(1320, 1960), new(700, 2500)];

    /// <summary>The spot of the own rhythms, at the end of the road after the last stage.</summary>
    public static readonly Vector2 itsRhythmSpot = new(1400, 2650);

    public static BBGuiMap Build(GameObject theCanvas, int theEnviroment, out Scrollbar theScrollbar)
    {
        var aMap = BBLook.Panel<BBGuiMap>(theCanvas, "Map", theEnviroment);
        var aPanel = aMap.GameObject;

        // The viewport takes every press and drag; the stage drums are pictures that only look like buttons.
        var aViewport = UiFactory.Image(aPanel, "Viewport", Rgba.Clear);
        aViewport.Rect.StretchToParent(new Padding(0, 0, itsTopBar, 0));
        aViewport.GameObject.AddComponent<RectMask>();
        var aContent = UiFactory.Element(aViewport.GameObject, "Content");
        aContent.AnchorMin = new Vector2(0, 1);
        aContent.AnchorMax = new Vector2(0, 1);
        aContent.Pivot = new Vector2(0, 1);
        aContent.SizeDelta = new Vector2(itsMapWidth, itsMapHeight);
        var aRoad = aContent.GameObject.CreateChild("Road").AddComponent<RawImage>();
        aRoad.PictureName = BBLook.itsPictures + "map/background";
        aRoad.RaycastTarget = false;
        aRoad.Rect.StretchToParent();
        for (int i = 0; i < itsSpots.Length; i++) aMap.itsButtonRects.Add(StageButton(aContent.GameObject, i + 1, itsSpots[i]));
        aMap.itsRhythmIndex = aMap.itsButtonRects.Count;
        aMap.itsButtonRects.Add(RhythmButton(aContent.GameObject, aMap));

        var aScroll = aViewport.GameObject.AddComponent<BBGuiScrollRect>();
        aScroll.itsCanvas = theCanvas;
        aScroll.viewport = aViewport.Rect;
        aScroll.content = aContent;
        aViewport.GameObject.AddComponent<BBGuiMapScrollview>().itsMap = aMap;

        var aBar = BBLook.Card(aPanel, "Top Bar", BBLook.itsCard, 0);
        BBLook.Place(aBar.Rect, 0, 0, 1920, itsTopBar);
        aBar.RaycastTarget = true;
        aMap.itsButtonBack = BBLook.BackButton(aPanel);
        var aTitle = BBLook.Label(aPanel, "Title", "Karte", BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aTitle.Rect, 560, 28, 500, 116);
        var aLabel = BBLook.Label(aPanel, "Progress Label", "Fortschritt", BBLook.itsBodySize, BBLook.itsInk, TextAnchor.MiddleRight);
        BBLook.Place(aLabel.Rect, 1040, 28, 330, 116);
        aMap.itsProgressbar = BBLook.ProgressBar(aPanel, "Progress", 44);
        BBLook.Place(UiRect.Of(aMap.itsProgressbar.GameObject), 1390, 48, 420, 76);

        theScrollbar = UiFactory.VerticalScrollbar(aPanel, "Scrollbar");
        BBLook.Place(theScrollbar.Rect, 1870, itsTopBar + 16, 36, 1080 - itsTopBar - 32);
        aScroll.itsScrollbar = theScrollbar;
        aMap.itsDefaultFocus = aMap.itsButtonRects[0].GameObject;
        return aMap;
    }

    // The same drum with a note on it; below it the stage's bar, or an "Add" card while it is empty.
    private static UiRect RhythmButton(GameObject theContent, BBGuiMap theMap)
    {
        var aSpot = itsRhythmSpot;
        var aDrum = BBLook.Picture(theContent, "My Rhythms", "map/stage_button");
        aDrum.RaycastTarget = true;
        BBLook.Place(aDrum.Rect, aSpot.X - itsDrumSize / 2, aSpot.Y - itsDrumSize / 2, itsDrumSize, itsDrumSize);
        aDrum.GameObject.AddComponent<BBGuiKeyTarget>();
        var aIcon = BBLook.Picture(aDrum.GameObject, "Note", "ui/icon_music");
        aIcon.Color = BBLook.itsInk;
        BBLook.Place(aIcon.Rect, 65, 65, 120, 120);
        var aName = BBLook.Card(aDrum.GameObject, "Name Card", BBLook.itsCream, 24);
        BBLook.Place(aName.Rect, -85, -78, 420, 70);
        var aNameText = BBLook.Label(aName.GameObject, "Name", BBRhythms.itsStageName, 40, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aNameText.Rect.StretchToParent(new Padding(10, 4, 10, 4));
        theMap.itsRhythmBar = BBLook.ProgressBar(aDrum.GameObject, "Progress", 40);
        BBLook.Place(UiRect.Of(theMap.itsRhythmBar.GameObject), -35, itsDrumSize + 4, 320, 72);
        var aAdd = BBLook.Card(aDrum.GameObject, "Add Card", new Rgba(0.27f, 0.62f, 0.95f), 30);
        BBLook.Place(aAdd.Rect, -35, itsDrumSize + 4, 320, 72);
        var aAddText = BBLook.Label(aAdd.GameObject, "Add", "+ Hinzufügen", 40, Rgba.White, TextAnchor.MiddleCenter, true);
        aAddText.Rect.StretchToParent(new Padding(10, 4, 10, 4));
        theMap.itsRhythmAddCard = aAdd.GameObject;
        return aDrum.Rect;
    }

    private static UiRect StageButton(GameObject theContent, int theID, Vector2 theSpot)
    {
        var aDrum = BBLook.Picture(theContent, "Stage " + theID, "map/stage_button");
        // A target of the pointer for the hover look only: presses and drags go on up to the viewport.
        aDrum.RaycastTarget = true;
        BBLook.Place(aDrum.Rect, theSpot.X - itsDrumSize / 2, theSpot.Y - itsDrumSize / 2, itsDrumSize, itsDrumSize);
        aDrum.GameObject.AddComponent<BBGuiKeyTarget>();
        var aNumber = BBLook.Text(aDrum.GameObject, "Number", 104, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aNumber.Content = theID.ToString();
        BBLook.Place(aNumber.Rect, 45, 45, 160, 150);
        var aBar = BBLook.ProgressBar(aDrum.GameObject, "Progress", 40);
        BBLook.Place(UiRect.Of(aBar.GameObject), -35, itsDrumSize + 4, 320, 72);
        return aDrum.Rect;
    }
}
