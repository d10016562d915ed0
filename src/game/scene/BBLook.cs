using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Localisation;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The game's look, shared by every screen: colours, text sizes a child reads easily, the
/// picture buttons and bars of the content, and placing by the top-left corner of the
/// 1920 × 1080 canvas.
/// </summary>
public static class BBLook
{
    public const string itsPictures = "data/pictures/";
    public const float itsTitleSize = 72;
    public const float itsBodySize = 44;
    public const float itsButtonTextSize = 52;

    public static readonly Rgba itsInk = new(0.13f, 0.16f, 0.29f);
    public static readonly Rgba itsCream = new(1f, 0.97f, 0.88f);
    public static readonly Rgba itsCard = new(1f, 0.98f, 0.93f, 0.94f);
    public static readonly Rgba itsShade = new(0f, 0f, 0f, 0.55f);

    /// <summary>Places by the parent's top-left corner: x from the left, y from the top.</summary>
    public static UiRect Place(UiRect theRect, float theLeft, float theTop, float theWidth, float theHeight)
    {
        theRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, theLeft, theWidth);
        theRect.SetInsetAndSizeFromParentEdge(RectEdge.Top, theTop, theHeight);
        return theRect;
    }

    /// <summary>A label that shows the translation of a source text and follows language changes.</summary>
    public static Text Label(GameObject theParent, string theName, string theSource, float theSize, Rgba theColor,
        TextAnchor theAlignment = TextAnchor.MiddleCenter, bool theBold = false)
    {
        var aText = UiFactory.Text(theParent, theName, "", theSize, theColor, theAlignment);
        if (theBold) aText.Style = FontStyle.Bold;
        if (theSource.Length > 0) aText.GameObject.AddComponent<BBGuiText>().itsText = theSource;
        return aText;
    }

    /// <summary>A text set by its screen's code.</summary>
    public static Text Text(GameObject theParent, string theName, float theSize, Rgba theColor,
        TextAnchor theAlignment = TextAnchor.MiddleCenter, bool theBold = false)
    {
        var aText = UiFactory.Text(theParent, theName, "", theSize, theColor, theAlignment);
        if (theBold) aText.Style = FontStyle.Bold;
        return aText;
    }

    public static Image Picture(GameObject theParent, string theName, string thePicture, bool thePreserveAspect = true)
    {
        var aImage = UiFactory.Image(theParent, theName, Rgba.White);
        aImage.PictureName = itsPictures + thePicture;
        aImage.PreserveAspect = thePreserveAspect;
        aImage.RaycastTarget = false;
        return aImage;
    }

    /// <summary>A card: a rounded plain surface under texts, so they read well on any background.</summary>
    public static Image Card(GameObject theParent, string theName, Rgba theColor, float theRadius = 28)
    {
        var aImage = UiFactory.Image(theParent, theName, theColor, theRadius);
        aImage.RaycastTarget = false;
        return aImage;
    }

    /// <summary>
    /// A button on one of the content's button pictures (9-sliced), placed by its top-left corner,
    /// with an optional icon on the left and a translated label; it clicks, and the keyboard reaches it.
    /// </summary>
    public static Button Button(GameObject theParent, string theName, string theColour, string theLabel, string? theIcon,
        float theLeft, float theTop, float theWidth, float theHeight, float theTextSize = itsButtonTextSize)
    {
        var aImage = UiFactory.Image(theParent, theName, Rgba.White);
        aImage.PictureName = itsPictures + "ui/button_" + theColour;
        aImage.Slices = Padding.All(48);
        Place(aImage.Rect, theLeft, theTop, theWidth, theHeight);
        var aButton = aImage.GameObject.AddComponent<Button>();
        aButton.Colors = new ColorBlock(Rgba.White, new Rgba(1f, 1f, 0.92f), new Rgba(0.78f, 0.78f, 0.78f), new Rgba(0.7f, 0.7f, 0.7f, 0.6f));
        aImage.GameObject.AddComponent<BBGuiButton>();
        aImage.GameObject.AddComponent<BBGuiKeyTarget>();
        float aTextLeft = 24;
        if (theIcon != null)
        {
            float aIconSize = theHeight - 36;
            var aIcon = Picture(aImage.GameObject, "Icon", "ui/" + theIcon);
            Place(aIcon.Rect, theLabel.Length > 0 ? 22 : (theWidth - aIconSize) / 2, 18, aIconSize, aIconSize);
            aTextLeft = 22 + aIconSize + 8;
        }
        if (theLabel.Length > 0)
        {
            var aText = Label(aImage.GameObject, "Label", theLabel, theTextSize, Rgba.White, TextAnchor.MiddleCenter, true);
            aText.Rect.StretchToParent(new Padding(aTextLeft, 24, 8, 14));
        }
        return aButton;
    }

    /// <summary>The Back button, always in the top-left corner.</summary>
    public static Button BackButton(GameObject thePanel) => Button(thePanel, "Back", "blue", "Zurück", "icon_back", 30, 28, 320, 116, 48);

    /// <summary>A bar of the content's pictures (background, fill, frame) with its label in the middle.</summary>
    public static BBGuiProgressbar ProgressBar(GameObject theParent, string theName, float theTextSize = 40) =>
        ProgressBar<BBGuiProgressbar>(theParent, theName, theTextSize);

    /// <summary>The same bar with a bar component of its own kind.</summary>
    public static T ProgressBar<T>(GameObject theParent, string theName, float theTextSize = 40) where T : BBGuiProgressbar, new()
    {
        // A light track instead of the dark background picture: the label must read on it as on the fill.
        var aBack = UiFactory.Image(theParent, theName, itsCream, 30);
        aBack.RaycastTarget = false;
        var aFill = UiFactory.Image(aBack.GameObject, "Fill", Rgba.White);
        aFill.PictureName = itsPictures + "ui/progress_fill";
        aFill.Slices = new Padding(30, 30, 30, 30);
        aFill.RaycastTarget = false;
        aFill.Rect.AnchorMin = new Vector2(0, 0);
        aFill.Rect.AnchorMax = new Vector2(0, 1);
        aFill.Rect.SizeDelta = new Vector2(4, 0);
        var aFrame = UiFactory.Image(aBack.GameObject, "Frame", Rgba.White);
        aFrame.PictureName = itsPictures + "ui/progress_frame";
        aFrame.Slices = Padding.All(30);
        aFrame.RaycastTarget = false;
        aFrame.Rect.StretchToParent();
        var aText = Text(aBack.GameObject, "Text", theTextSize, itsInk, TextAnchor.MiddleCenter, true);
        aText.Rect.StretchToParent(new Padding(8, 8, 0, 4));
        var aBar = aBack.GameObject.AddComponent<T>();
        aBar.itsForeground = aFill.Rect;
        aBar.itsForegroundGraphic = aFill;
        aBar.itsText = aText;
        // The rounded ends of the fill picture need this much width to look right.
        aBar.itsPadding = 28;
        return aBar;
    }

    /// <summary>
    /// A masked window placed by its top-left corner whose content column lays its children out top
    /// to bottom and grows with them; drag and wheel scroll it.
    /// </summary>
    public static BBGuiScrollRect ScrollColumn(GameObject theParent, GameObject theCanvas, string theName,
        float theLeft, float theTop, float theWidth, float theHeight, float theSpacing, Padding thePadding)
    {
        var aViewport = UiFactory.Image(theParent, theName, Rgba.Clear);
        Place(aViewport.Rect, theLeft, theTop, theWidth, theHeight);
        aViewport.GameObject.AddComponent<RectMask>();
        var aContent = UiFactory.Element(aViewport.GameObject, "Content");
        aContent.AnchorMin = new Vector2(0, 1);
        aContent.AnchorMax = new Vector2(1, 1);
        aContent.Pivot = new Vector2(0.5f, 1);
        aContent.SizeDelta = Vector2.Zero;
        var aColumn = aContent.GameObject.AddComponent<VerticalLayoutGroup>();
        aColumn.Spacing = theSpacing;
        aColumn.Padding = thePadding;
        aColumn.ChildForceExpandHeight = false;
        aContent.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var aScroll = aViewport.GameObject.AddComponent<BBGuiScrollRect>();
        aScroll.itsCanvas = theCanvas;
        aScroll.viewport = aViewport.Rect;
        aScroll.content = aContent;
        return aScroll;
    }

    /// <summary>A full-screen panel object (stretched over the canvas) with its component. It starts
    /// hidden, so the panel comes alive the first time it is shown, with all its fields set.</summary>
    public static T Panel<T>(GameObject theCanvas, string theName, int theEnviroment) where T : BBGuiPanel, new()
    {
        var aRect = UiFactory.Element(theCanvas, theName);
        aRect.StretchToParent();
        aRect.GameObject.SetActive(false);
        var aPanel = aRect.GameObject.AddComponent<T>();
        aPanel.itsEnviroment = theEnviroment;
        return aPanel;
    }
}
