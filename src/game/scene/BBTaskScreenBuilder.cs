using System.Numerics;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The task screen: Back, the title on the colour of the task's kind, the stage and task pictures,
/// help, the best and the running result; the score in a scrolled window with the pointer and the
/// markers over it; Play/Stop and the metronome button; and the touch area. Also the tempo panel
/// and the play-along runtime that lives on the screen.
/// </summary>
public static class BBTaskScreenBuilder
{
    private const string itsMarkers = BBLook.itsPictures + "markers/";
    private const float itsScoreTop = 190;
    private const float itsScoreHeight = 690;
    private const float itsMarkerSize = 56;

    // Judgements differ by shape (tick, arrows, cross) and by colours that stay apart for red-green blindness.
    internal static readonly Rgba itsExactColour = new(0.10f, 0.62f, 0.25f);
    internal static readonly Rgba itsEarlyColour = new(0.15f, 0.42f, 0.92f);
    internal static readonly Rgba itsLateColour = new(0.93f, 0.52f, 0.05f);
    internal static readonly Rgba itsMissedColour = new(0.82f, 0.12f, 0.16f);
    private static readonly Rgba itsCursorColour = new(0.45f, 0.45f, 0.50f);
    private static readonly Rgba itsPointerColour = new(0.90f, 0.18f, 0.38f, 0.9f);

    /// <summary>The task screen on the screens' canvas, its tempo panel on the overlays' canvas.</summary>
    public static BBGuiTask Build(GameObject theScreens, GameObject theOverlays, int theEnviroment, ResourceLoader theResources,
        out BBGuiMetronom theMetronom)
    {
        var aTask = BBLook.Panel<BBGuiTask>(theScreens, "Task", theEnviroment);
        var aPanel = aTask.GameObject;
        BuildScore(aPanel, aTask);
        // Over the score and under the bars: a tap anywhere on the score is a beat (touch mode only).
        var aTouch = UiFactory.Image(aPanel, "Touch Area", Rgba.Clear);
        aTouch.Rect.StretchToParent();
        aTask.itsImage = aTouch;
        BuildTopBar(aPanel, aTask);
        BuildBottomBar(aPanel, aTask);
        Picture? Sprite(string theName) => theResources.LoadPicture(BBLook.itsPictures + "ui/" + theName);
        aTask.itsSpriteButtonMusicInterpreterEnabled = Sprite("button_red");
        aTask.itsSpriteButtonMusicInterpreterDisabled = Sprite("button_green");
        aTask.itsSpritePlay = Sprite("play");
        // While a run goes the button stops it (and rates it): a square, not a pause sign.
        aTask.itsSpritePause = Sprite("stop");
        aTask.itsButtonSpriteGreen = Sprite("button_green");
        aTask.itsButtonSpriteYellow = Sprite("button_yellow");
        aTask.itsButtonSpriteBlue = Sprite("button_blue");
        aTask.itsButtonSpriteBlueDark = Sprite("button_bluedark");
        aTask.itsDefaultFocus = aTask.itsButtonPlay?.GameObject;
        theMetronom = BuildMetronomPanel(theOverlays, aTask);
        return aTask;
    }

    // The score in a clipped window; the pointer and the result markers sit over it and scroll with it.
    private static void BuildScore(GameObject thePanel, BBGuiTask theTask)
    {
        var aCard = BBLook.Card(thePanel, "Score Card", BBLook.itsCard, 28);
        BBLook.Place(aCard.Rect, BBScoreTemplateFactory.itsScoreAreaLeft - 20, itsScoreTop - 10, BBScoreTemplateFactory.itsScoreAreaWidth + 40, itsScoreHeight + 20);
        var aViewport = UiFactory.Image(thePanel, "Score Viewport", Rgba.Clear);
        BBLook.Place(aViewport.Rect, BBScoreTemplateFactory.itsScoreAreaLeft, itsScoreTop, BBScoreTemplateFactory.itsScoreAreaWidth, itsScoreHeight);
        aViewport.GameObject.AddComponent<RectMask>();
        var aArea = UiFactory.Element(aViewport.GameObject, "Score Area");
        aArea.AnchorMin = new Vector2(0, 1);
        aArea.AnchorMax = new Vector2(1, 1);
        aArea.Pivot = new Vector2(0.5f, 1);
        aArea.SizeDelta = new Vector2(0, itsScoreHeight);
        aArea.AnchoredPosition = Vector2.Zero;
        var aScore = BBScoreTemplateFactory.CreatePanel(aArea);
        var aOverlay = UiFactory.Element(aArea.GameObject, "Score Overlay");
        aOverlay.StretchToParent();
        var aScroll = aViewport.GameObject.AddComponent<BBGuiScrollRect>();
        aScroll.itsCanvas = thePanel.Parent;
        aScroll.viewport = aViewport.Rect;
        aScroll.content = aArea;
        var aScrollbar = UiFactory.VerticalScrollbar(thePanel, "Score Scrollbar");
        BBLook.Place(aScrollbar.Rect, BBScoreTemplateFactory.itsScoreAreaLeft + BBScoreTemplateFactory.itsScoreAreaWidth + 6, itsScoreTop, 28, itsScoreHeight);
        aScroll.itsScrollbar = aScrollbar;

        var aRuntime = thePanel.AddComponent<BBGuiRuntime>();
        aRuntime.itsScorepartwise = aScore;
        aRuntime.itsScrollbar = aScrollbar;
        aRuntime.itsScrollRect = aScroll;
        aRuntime.itsBatchingParent = aOverlay;
        var aPointer = UiFactory.Image(aOverlay.GameObject, "Pointer", itsPointerColour, 4);
        aPointer.RaycastTarget = false;
        aPointer.Rect.Pivot = new Vector2(0.5f, 0f);
        aPointer.Rect.SizeDelta = new Vector2(10, BBScoreTemplateFactory.itsStaffHeight);
        aPointer.GameObject.SetActive(false);
        aRuntime.itsPointer = aPointer.Rect;
        aRuntime.itsHitMarkerHit = MarkerTemplate("Exact", "marker_exact", itsExactColour);
        aRuntime.itsHitMarkerEarly = MarkerTemplate("Early", "marker_early", itsEarlyColour);
        aRuntime.itsHitMarkerLate = MarkerTemplate("Late", "marker_late", itsLateColour);
        aRuntime.itsHitMarkerMiss = MarkerTemplate("Missed", "marker_missed", itsMissedColour);
        aRuntime.itsMarkerCursor = MarkerTemplate("Cursor", "marker_cursor", itsCursorColour);
        theTask.itsGuiScorepartwise = aScore;
        theTask.itsGuiRuntime = aRuntime;
    }

    /// <summary>A judgement or cursor mark: a tinted picture that fades and then removes itself.</summary>
    public static Template MarkerTemplate(string theName, string thePicture, Rgba theColour) => new(theName, aParent =>
    {
        var aImage = UiFactory.Image(aParent, theName + " Marker", theColour);
        aImage.PictureName = itsMarkers + thePicture;
        aImage.PreserveAspect = true;
        aImage.RaycastTarget = false;
        aImage.Rect.SizeDelta = new Vector2(itsMarkerSize, itsMarkerSize);
        var aMarker = aImage.GameObject.AddComponent<BBGuiHitMarker>();
        aMarker.itsImage = aImage;
        // Hidden markers would pile up over a long piece.
        aMarker.itsDestroyOnFadeout = true;
        return aImage.GameObject;
    });

    private static void BuildTopBar(GameObject thePanel, BBGuiTask theTask)
    {
        var aBar = BBTaskTopBar.Build(thePanel, "icon_music");
        theTask.itsButtonBack = aBar.itsButtonBack;
        theTask.itsImageTitleBackground = aBar.itsTitleBackground;
        theTask.itsTitle = aBar.itsTitle;
        theTask.itsImageStage = aBar.itsImageStage;
        theTask.itsImageTask = aBar.itsImageTask;
        theTask.itsProgressBarStatus = aBar.itsProgressBarStatus;
        theTask.itsProgressBarRuntime = aBar.itsProgressBarRuntime;
        theTask.itsButtonHelp = aBar.itsButtonHelp;
    }

    private static void BuildBottomBar(GameObject thePanel, BBGuiTask theTask)
    {
        var aPlay = BBLook.Button(thePanel, "Play", "green", "Start", "play", 960 - 230, 1080 - 170, 460, 140);
        // The label changes with the state (Start, Stopp); the screen sets it, not a fixed translation.
        var aLabel = aPlay.GameObject.FindChild("Label")!.GetComponent<Text>()!;
        aLabel.GameObject.GetComponent<Localisation.BBGuiText>()?.Destroy();
        theTask.itsButtonPlay = aPlay;
        theTask.itsButtonPlayText = aLabel;
        theTask.itsButtonPlayImage = aPlay.GameObject.FindChild("Icon")?.GetComponent<Image>();
        theTask.itsButtonMusicInterpreter = BBLook.Button(thePanel, "Metronome", "yellow", "", "icon_metronome", 960 + 260, 1080 - 160, 120, 120);
        BuildPractice(thePanel, theTask);
        // Beside Play, only while a run goes on without its microphone (the practice tools give way).
        var aLost = BBLook.Label(thePanel, "Microphone Lost", itsMicrophoneLost, 42, itsMissedColour, TextAnchor.MiddleLeft, true);
        BBLook.Place(aLost.Rect, 50, 1080 - 185, 650, 170);
        aLost.GameObject.SetActive(false);
        theTask.itsTextMicrophoneLost = aLost;
        var aKitLost = BBLook.Label(thePanel, "Kit Lost", itsKitLost, 42, itsMissedColour, TextAnchor.MiddleLeft, true);
        BBLook.Place(aKitLost.Rect, 50, 1080 - 185, 650, 170);
        aKitLost.GameObject.SetActive(false);
        theTask.itsTextKitLost = aKitLost;
    }

    // Left of Play: slower, the tempo, faster and the trainer; right of the metronome: the loop's
    // line. The measure numbers over the score mark the loop.
    private static void BuildPractice(GameObject thePanel, BBGuiTask theTask)
    {
        var aPractice = thePanel.AddComponent<BBGuiPractice>();
        aPractice.itsGuiTask = theTask;
        theTask.itsPractice = aPractice;
        const float aTop = 1080 - 160;
        aPractice.itsButtonSlower = SymbolButton(thePanel, "Slower", "–", 30, aTop);
        aPractice.itsTextTempo = BBLook.Text(thePanel, "Practice Tempo", 50, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aPractice.itsTextTempo.Rect, 140, aTop, 170, 120);
        aPractice.itsButtonFaster = SymbolButton(thePanel, "Faster", "+", 310, aTop);
        aPractice.itsButtonTrainer = BBLook.Button(thePanel, "Trainer", "yellow", "Trainer: aus", null, 440, aTop, 260, 120, 34);
        var aTrainerLabel = aPractice.itsButtonTrainer.GameObject.FindChild("Label")!.GetComponent<Text>()!;
        // The label carries the number of clean passes; the screen sets it, not a fixed translation.
        aTrainerLabel.GameObject.GetComponent<Localisation.BBGuiText>()?.Destroy();
        aPractice.itsTextTrainer = aTrainerLabel;
        aPractice.itsTextStatus = BBLook.Text(thePanel, "Practice Status", 34, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aPractice.itsTextStatus.Rect, 1370, aTop - 20, 530, 160);
        aPractice.itsTextNote = BBLook.Text(thePanel, "Practice Note", 30, itsMissedColour, TextAnchor.MiddleCenter, true);
        BBLook.Place(aPractice.itsTextNote.Rect, 200, 885, 1520, 40);
        aPractice.itsLoopMarks = thePanel.AddComponent<BBGuiLoopMarks>();
        aPractice.itsLoopMarks.itsInk = BBLook.itsInk;
    }

    // A blue button with a sign that needs no translation.
    private static Button SymbolButton(GameObject thePanel, string theName, string theSymbol, float theLeft, float theTop)
    {
        var aButton = BBLook.Button(thePanel, theName, "blue", "", null, theLeft, theTop, 110, 120);
        var aSign = BBLook.Text(aButton.GameObject, "Sign", 72, Rgba.White, TextAnchor.MiddleCenter, true);
        aSign.Content = theSymbol;
        aSign.RaycastTarget = false;
        aSign.Rect.StretchToParent(new Padding(0, 8, 0, 14));
        return aButton;
    }

    // A shade over the task screen (it takes the pointer) and a titled card on it.
    private static Image ShadedCard(BBGuiPanel thePanel, string theTitle, float theLeft, float theTop, float theWidth, float theHeight)
    {
        var aShade = UiFactory.Image(thePanel.GameObject, "Shade", BBLook.itsShade);
        aShade.Rect.StretchToParent();
        var aCard = BBLook.Card(thePanel.GameObject, "Card", BBLook.itsCream, 40);
        BBLook.Place(aCard.Rect, theLeft, theTop, theWidth, theHeight);
        var aTitle = BBLook.Label(aCard.GameObject, "Title", theTitle, BBLook.itsTitleSize, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aTitle.Rect, 40, 30, theWidth - 80, 100);
        return aCard;
    }

    /// <summary>
    /// The pause screen over a held run (a shade over the task screen, a card with Resume, Restart
    /// and Back to the stage), and the count-in's big beat number over the score.
    /// </summary>
    public static BBGuiPause BuildPausePanel(GameObject theOverlays, BBGuiTask theTask)
    {
        var aPause = theTask.GameObject.AddComponent<BBRunPause>();
        aPause.itsGuiTask = theTask;
        aPause.itsGuiRuntime = theTask.itsGuiRuntime;
        theTask.itsRunPause = aPause;
        // On a round card of its own, so the number reads over the notes.
        var aCountCard = BBLook.Card(theTask.GameObject, "Count-in", BBLook.itsCream, 130);
        BBLook.Place(aCountCard.Rect, 830, 300, 260, 260);
        var aCount = BBLook.Text(aCountCard.GameObject, "Beat", 200, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        aCount.Rect.StretchToParent();
        aCount.RaycastTarget = false;
        aCountCard.GameObject.SetActive(false);
        aPause.itsTextCountIn = aCount;

        var aPanel = BBLook.Panel<BBGuiPause>(theOverlays, "Pause", -1);
        aPanel.itsRunPause = aPause;
        var aCard = ShadedCard(aPanel, "Pause", 510, 150, 900, 780);
        var aHint = BBLook.Label(aCard.GameObject, "Hint", itsPauseHint, 40, BBLook.itsInk, TextAnchor.MiddleCenter);
        BBLook.Place(aHint.Rect, 60, 140, 780, 110);
        aPanel.itsButtonResume = BBLook.Button(aCard.GameObject, "Resume", "green", "Weiterspielen", "play", 150, 270, 600, 130);
        aPanel.itsButtonRestart = BBLook.Button(aCard.GameObject, "Restart", "yellow", "Neu starten", "icon_music", 150, 430, 600, 130);
        aPanel.itsButtonBack = BBLook.Button(aCard.GameObject, "Back", "blue", "Zur Etappe", "icon_back", 150, 590, 600, 130);
        aPanel.itsDefaultFocus = aPanel.itsButtonResume.GameObject;
        return aPanel;
    }

    internal const string itsPauseHint = "Es wird ein Takt vorgezählt, dann geht es genau hier weiter.";

    internal const string itsKitLost = "Das Schlagzeug ist nicht angeschlossen. Bumbalo zählt deine Schläge erst wieder, wenn es zurück ist.";
    internal const string itsMicrophoneLost = "Das Mikrofon ist weg. Bumbalo hört deine Schläge erst wieder, wenn es zurück ist.";

    // The tempo panel: a shade over the screen and a card with the tempo, its slider and Play.
    private static BBGuiMetronom BuildMetronomPanel(GameObject theOverlays, BBGuiTask theTask)
    {
        var aPanel = BBLook.Panel<BBGuiMetronom>(theOverlays, "Tempo", -1);
        aPanel.itsGuiTask = theTask;
        var aCard = ShadedCard(aPanel, "Tempo", 460, 230, 1000, 620);
        aPanel.itsBPMText = BBLook.Text(aCard.GameObject, "Tempo Value", 64, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        BBLook.Place(aPanel.itsBPMText.Rect, 40, 150, 920, 90);
        aPanel.itsSlider = UiFactory.Slider(aCard.GameObject, "Tempo Slider");
        BBLook.Place(aPanel.itsSlider.Rect, 100, 270, 800, 100);
        // From the keyboard: Left and Right go one tempo step down and up; Enter goes up, round to the slowest after the fastest.
        var aTarget = aPanel.itsSlider.GameObject.AddComponent<BBGuiKeyTarget>();
        aTarget.itsPress = aPanel.StepUp;
        aTarget.itsAdjust = aPanel.Step;
        aPanel.itsButtonPlay = BBLook.Button(aCard.GameObject, "Play", "green", "Start", "play", 290, 440, 420, 130);
        var aClose = BBLook.Button(aCard.GameObject, "Close", "red", "", "icon_close", 870, 20, 110, 110);
        aClose.OnClick.AddListener(() => aPanel.HandleBackKey());
        aPanel.itsDefaultFocus = aPanel.itsButtonPlay.GameObject;
        return aPanel;
    }
}
