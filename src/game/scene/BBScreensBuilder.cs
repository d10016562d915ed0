/*
 * Creates the UI camera and the stacked canvases, then calls one builder per screen and stores
 * what it returns in the BBGui it was given. After that it connects screens to each other and to
 * helper components added to the BBGui object: class joining, the report export, the keyboard
 * focus. The order matters, because later steps read panels that earlier ones stored. The
 * environment constants passed to the builders are indexes into the array from BuildEnviroments.
 */
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Results;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>
/// Builds the screens and hands them to the screen manager: the backgrounds ("environments"), the
/// full-screen panels, the overlays, the fade and the keyboard's focus ring. Canvases from the back:
/// backgrounds, screens, overlays, the black fade, the loading screens (they show on the black),
/// the focus ring.
/// </summary>
public static class BBScreensBuilder
{
    /// <summary>
    /// These four numbers are positions in the array BuildEnviroments returns; reorder one and the
    /// other has to follow, or screens appear on the wrong background.
    /// </summary>
    public const int itsEnviromentSavanna = 0;
    public const int itsEnviromentMap = 1;
    public const int itsEnviromentStage = 2;
    public const int itsEnviromentLoading = 3;
    /// <summary>
    /// Counts the panels in the itsPanelLoading list. The separate itsPanelLoading2 comes on top,
    /// so four loading panels are built.
    /// </summary>
    public const int itsNumberOfLoadingScreens = 3;

    /// <summary>
    /// Fills theGui in place and returns nothing. It creates new objects and components on each
    /// call, so it is meant to run once per scene.
    /// </summary>
    public static void Build(Engine.Scene.Scene theScene, BBGui theGui, ResourceLoader theResources)
    {
        // The performance controller receives an array of the effects found on the camera at this
        // moment; one added to the camera later isn't in it.
        var aCamera = theScene.CreateObject("UI Camera").AddComponent<Camera>();
        aCamera.IsMain = true;
        aCamera.ClearColor = new Rgba(0.99f, 0.95f, 0.85f);
        // Off while a child plays: the camera's effects (and decoration, as screens add it).
        aCamera.GameObject.AddComponent<Playalong.BBPerformanceController>().itsPostProcessingBehaviours =
            aCamera.GameObject.GetComponents<PostEffect>().ToArray();

        var aBackgrounds = UiFactory.Canvas(theScene, "Backgrounds", -10).GameObject;
        var aScreens = UiFactory.Canvas(theScene, "Screens", 0).GameObject;
        // The reward screen lies over the task screen and under the boxes it may open.
        var aReward = UiFactory.Canvas(theScene, "Reward", 10).GameObject;
        var aOverlays = UiFactory.Canvas(theScene, "Overlays", 20).GameObject;
        var aFade = UiFactory.Canvas(theScene, "Fade", 40).GameObject;
        var aLoading = UiFactory.Canvas(theScene, "Loading", 50).GameObject;
        var aFocus = UiFactory.Canvas(theScene, "Focus", 100).GameObject;

        theGui.itsEnviroments = BuildEnviroments(aBackgrounds);
        theGui.itsPanelLanguageSelection = BBOverlayBuilder.LanguageSelection(aScreens, itsEnviromentSavanna);
        theGui.itsPanelMain = BBMainMenuBuilder.Build(aScreens, itsEnviromentSavanna);
        theGui.itsPanelPlayers = BBPlayersBuilder.Players(aScreens, itsEnviromentSavanna);
        theGui.itsPanelPlayerForm = BBPlayersBuilder.Form(aScreens, itsEnviromentSavanna);
        // The map's scrollbar comes back separately because the screen manager keeps its own
        // reference to it.
        theGui.itsPanelMap = BBMapBuilder.Build(aScreens, itsEnviromentMap, out var aMapScrollbar);
        theGui.itsPanelMapScrollbar = aMapScrollbar;
        theGui.itsPanelTasks = BBStageBuilder.Build(aScreens, itsEnviromentStage, theResources);
        // Gets two canvases, since the task screen and what belongs over it lie on different
        // layers. The result stays in a local because the pause panel below needs it, so this call
        // has to come first.
        var aTask = BBTaskScreenBuilder.Build(aScreens, aOverlays, itsEnviromentStage, theResources, out var aMetronom);
        theGui.itsPanelTask = aTask;
        theGui.itsPanelMetronom = aMetronom;
        theGui.itsPanelPause = BBTaskScreenBuilder.BuildPausePanel(aOverlays, aTask);
        BBCalibrationBuilder.Build(aScreens, theGui, itsEnviromentStage);
        theGui.itsPanelQuiz = BBQuizScreenBuilder.Build(aScreens, itsEnviromentStage, theResources);
        for (int i = 0; i < itsNumberOfLoadingScreens; i++) theGui.itsPanelLoading.Add(BBOverlayBuilder.Loading(aLoading, i, itsEnviromentLoading));
        // Takes the index after the loop's last, 3 after 0 to 2, so no two loading panels are
        // built with the same number.
        theGui.itsPanelLoading2 = BBOverlayBuilder.Loading(aLoading, itsNumberOfLoadingScreens, itsEnviromentLoading);
        theGui.itsPanelSettings = BBSettingsBuilder.Build(aScreens, itsEnviromentSavanna);
        theGui.itsPanelClassTeacher = BBClassroomBuilder.Teacher(aScreens, itsEnviromentSavanna);
        theGui.itsPanelClassJoin = BBClassroomBuilder.Pupil(aScreens, itsEnviromentSavanna);
        theGui.itsPanelHelp = BBHelpBuilder.Help(aOverlays);
        theGui.itsPanelCredits = BBHelpBuilder.Credits(aOverlays);
        theGui.itsPanelMicrophoneCheck = BBMicrophoneCheckBuilder.Build(aOverlays);
        theGui.itsPanelHistory = BBHistoryBuilder.Build(aOverlays);
        theGui.itsPanelReview = BBHelpBuilder.Review(aOverlays);
        // Built after the main menu because the two are linked next: the menu gets the reward's
        // animals and the reward gets the object that holds the menu's animals.
        var aRewardPanel = BBRewardBuilder.Build(aReward, theResources, out var aRewardAnimals);
        theGui.itsPanelReward = aRewardPanel;
        // The type test gives access to the menu's own fields. It also fails on null, in which
        // case the links are skipped without an error.
        if (theGui.itsPanelMain is BBGuiMain aMain)
        {
            aMain.itsAnimalsReward = aRewardAnimals;
            aMain.itsGuiReward = aRewardPanel;
            // Uses the parent of the first menu animal, on the assumption that the animals share
            // one. With an empty list the result is null.
            aRewardPanel.itsPanelAnimals = aMain.itsAnimals.FirstOrDefault()?.Parent;
        }
        theGui.itsPanelAchievements = BBAchievementsBuilder.Build(aOverlays);
        theGui.itsPanelMessage = BBOverlayBuilder.Message(aOverlays);
        theGui.GameObject.AddComponent<BBWebPages>().itsGui = theGui;
        // One join component serves the start runner, the join panel and the main menu. They must
        // get this same instance to see the same class connection.
        var aClassJoin = theGui.GameObject.AddComponent<Classroom.BBClassJoin>();
        var aClassStart = theGui.GameObject.AddComponent<Classroom.BBClassStartRunner>();
        (aClassStart.itsGui, aClassStart.itsJoin) = (theGui, aClassJoin);
        if (theGui.itsPanelClassJoin is BBGuiClassJoin aJoinPanel) (aJoinPanel.itsGui, aJoinPanel.itsJoin) = (theGui, aClassJoin);
        if (theGui.itsPanelMain is BBGuiMain aMenu) aMenu.itsClassJoin = aClassJoin;
        var aReport = theGui.GameObject.AddComponent<BBReportExport>();
        aReport.itsGui = theGui;
        // Hands over a method bound to this report component, so the settings screen can start the
        // export without knowing the component.
        if (theGui.itsPanelSettings is BBGuiSettings aSettings) aSettings.itsReportAll = aReport.WriteAll;
        if (theGui.itsPanelPlayerForm is BBGuiPlayerForm aForm) aForm.itsReport = aReport.WriteOne;
        theGui.itsBlackFade = BBOverlayBuilder.BlackFade(aFade);

        // The list is copied from the fields as they are now, so it must stay below the
        // assignments above. It holds seven named panels and the three loading panels, ten in
        // total; a screen added to the game isn't included unless it is named here.
        theGui.itsPanelsToWarm = [theGui.itsPanelMain, theGui.itsPanelMap, theGui.itsPanelTasks, theGui.itsPanelQuiz, theGui.itsPanelMessage,
            theGui.itsPanelLanguageSelection, theGui.itsPanelLoading2, .. theGui.itsPanelLoading];

        var aKeyboard = theGui.GameObject.AddComponent<BBGuiKeyboard>();
        aKeyboard.itsGui = theGui;
        // Four bars, one for each side of the ring. They get neither position nor size here; that
        // is left to the keyboard component holding them.
        aKeyboard.itsRing = Enumerable.Range(0, 4).Select(i => FocusBar(aFocus, i)).ToArray();
    }

    /// <summary>
    /// Builds one full-size background per environment constant and returns them in that order.
    /// </summary>
    private static GameObject[] BuildEnviroments(GameObject theCanvas)
    {
        // The main menu stands at the top of the map's road, by the waterhole.
        var aSavanna = theCanvas.CreateChild("Savanna").AddComponent<RawImage>();
        aSavanna.PictureName = BBLook.itsPictures + "map/background";
        // Cuts the top 1080 units out of the tall map picture. Texture coordinates run from the
        // bottom, so a map 4320 high would give a height of 0.25 starting at 0.75. The cut follows
        // the map builder's height, which must be at least 1080 to stay inside the picture.
        aSavanna.UvRect = new RectF(0, 1 - 1080f / BBMapBuilder.itsMapHeight, 1, 1080f / BBMapBuilder.itsMapHeight);
        aSavanna.RaycastTarget = false;
        aSavanna.Rect.StretchToParent();
        var aMap = Plain(theCanvas, "Map Sky", new Rgba(0.93f, 0.84f, 0.6f));
        var aStage = Plain(theCanvas, "Stage Sand", new Rgba(0.99f, 0.93f, 0.76f));
        var aLoading = Plain(theCanvas, "Loading Night", new Rgba(0.16f, 0.36f, 0.62f));
        // The order has to match the constants at the top: savanna 0, map 1, stage 2, loading 3.
        var aAll = new[] { aSavanna.GameObject, aMap, aStage, aLoading };
        // Nothing shows until the environment that is wanted gets switched on.
        foreach (var aEnviroment in aAll) aEnviroment.SetActive(false);
        return aAll;
    }

    /// <summary>
    /// A single colour across the whole canvas, which ignores the pointer.
    /// </summary>
    private static GameObject Plain(GameObject theCanvas, string theName, Rgba theColor)
    {
        var aImage = UiFactory.Image(theCanvas, theName, theColor);
        aImage.RaycastTarget = false;
        aImage.Rect.StretchToParent();
        return aImage.GameObject;
    }

    private static UiRect FocusBar(GameObject theCanvas, int theIndex)
    {
        var aBar = UiFactory.Image(theCanvas, "Focus " + theIndex, new Rgba(1f, 0.55f, 0.05f), 4);
        // The focus canvas lies in front of the others, so a bar that took the pointer would block
        // the control it frames.
        aBar.RaycastTarget = false;
        // Hidden until there is a focus to show.
        aBar.GameObject.SetActive(false);
        return aBar.Rect;
    }
}
