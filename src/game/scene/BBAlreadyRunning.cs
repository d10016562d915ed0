using Bumbalo.Engine.Input;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;
using ORC;

namespace Bumbalo.Game.Scene;

/// <summary>
/// What a second start on a profile that a running game holds shows instead of the game: a short
/// message in the player's language and an OK button (Enter and Escape too). It touches nothing of
/// the profile; <see cref="itsDone"/> is called when the player has read it.
/// </summary>
public sealed class BBAlreadyRunning : ORCObject
{
    public const string itsTitle = "Bumbalo ist schon offen";
    public const string itsText = "Spiel im Bumbalo-Fenster weiter, das schon offen ist.";

    public Action? itsDone;
    public Button? itsButtonOK;

    private bool itsClosed;

    /// <summary>The screen in the language of <paramref name="theTranslations"/> (a .po file; German without one).</summary>
    public static BBAlreadyRunning Build(Engine.Scene.Scene theScene, string? theTranslations)
    {
        GetText.Clear();
        if (theTranslations != null && File.Exists(theTranslations)) GetText.ReadTranslationFromFile(theTranslations);
        var aCamera = theScene.CreateObject("Camera").AddComponent<Camera>();
        aCamera.IsMain = true;
        aCamera.ClearColor = new Rgba(0.98f, 0.95f, 0.88f);
        var aRoot = UiFactory.Canvas(theScene, "Already Running").GameObject;
        var aCard = UiFactory.Image(aRoot, "Card", Rgba.White, 28);
        Place(aCard.Rect, 360, 1200, 300, 480);
        var aTitle = UiFactory.Text(aCard.GameObject, "Title", GetText.GetTranslation(itsTitle), 64, new Rgba(0.15f, 0.2f, 0.35f), TextAnchor.MiddleCenter);
        aTitle.Style = FontStyle.Bold;
        Place(aTitle.Rect, 40, 1120, 40, 90);
        var aText = UiFactory.Text(aCard.GameObject, "Text", GetText.GetTranslation(itsText), 44, new Rgba(0.1f, 0.1f, 0.15f), TextAnchor.MiddleCenter);
        aText.Wrap = true;
        Place(aText.Rect, 60, 1080, 150, 170);
        var aButton = UiFactory.Button(aCard.GameObject, "OK", GetText.GetTranslation("OK"), 44);
        Place(aButton.Rect, 450, 300, 350, 96);
        var aScreen = aRoot.AddComponent<BBAlreadyRunning>();
        aScreen.itsButtonOK = aButton;
        aButton.OnClick.AddListener(aScreen.Close);
        return aScreen;
    }

    public void Close()
    {
        if (itsClosed) return;
        itsClosed = true;
        itsDone?.Invoke();
    }

    protected override void Update()
    {
        var aInput = Scene.Input;
        if (aInput.GetKeyDown(Key.Enter) || aInput.GetKeyDown(Key.Escape)) Close();
    }

    private static void Place(UiRect theRect, float theLeft, float theWidth, float theTop, float theHeight)
    {
        theRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, theLeft, theWidth);
        theRect.SetInsetAndSizeFromParentEdge(RectEdge.Top, theTop, theHeight);
    }
}
