using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Engine.Ui.Controls;

/// <summary>
/// Builds common elements with a sensible default look. Every call makes a new object
/// (with a rectangle) under the parent; place it afterwards with the rectangle's calls.
/// </summary>
public static class UiFactory
{
    public static readonly Rgba ButtonColor = new(0.20f, 0.55f, 0.85f);
    public static readonly Rgba TrackColor = new(0.85f, 0.87f, 0.90f);
    public static readonly Rgba FillColor = new(0.30f, 0.75f, 0.40f);

    /// <summary>An empty element.</summary>
    public static UiRect Element(Scene.Scene scene, string name, GameObject? parent)
    {
        var obj = scene.CreateObject(name, parent);
        return UiRect.Of(obj);
    }

    public static UiRect Element(GameObject parent, string name) => Element(parent.Scene, name, parent);

    /// <summary>A root canvas that fills the reference canvas.</summary>
    public static Canvas Canvas(Scene.Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        UiRect.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static Image Image(GameObject parent, string name, Rgba color, float cornerRadius = 0)
    {
        var image = Element(parent, name).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Text(GameObject parent, string name, string content, float size = 36, Rgba? color = null,
        TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = Element(parent, name).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color ?? Rgba.Black;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded button with a centred label (the button's object has the image, its child the text).</summary>
    public static Button Button(GameObject parent, string name, string label, float fontSize = 36)
    {
        var background = Image(parent, name, ButtonColor, 18);
        var button = background.GameObject.AddComponent<Button>();
        var text = Text(background.GameObject, "Label", label, fontSize, Rgba.White, TextAnchor.MiddleCenter);
        text.Style = FontStyle.Bold;
        text.Rect.StretchToParent(new Padding(12, 12, 6, 6));
        return button;
    }

    /// <summary>A box that shows a tick while on, with a label right of it.</summary>
    public static Toggle Toggle(GameObject parent, string name, string label, float fontSize = 36)
    {
        var root = Element(parent, name);
        var box = Image(root.GameObject, "Box", TrackColor, 8);
        box.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 48);
        box.Rect.AnchorMin = box.Rect.AnchorMin with { Y = 0.5f };
        box.Rect.AnchorMax = box.Rect.AnchorMax with { Y = 0.5f };
        box.Rect.SizeDelta = new Vector2(48, 48);
        var check = Image(box.GameObject, "Checkmark", FillColor, 6);
        check.Rect.StretchToParent(Padding.All(9));
        var text = Text(root.GameObject, "Label", label, fontSize, Rgba.Black, TextAnchor.MiddleLeft);
        text.Rect.StretchToParent(new Padding(64, 0, 0, 0));
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        // The whole row takes the click, not only the box.
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Rgba.Clear;
        return toggle;
    }

    /// <summary>A horizontal slider 0–1: a track, a fill up to the value and a round handle.</summary>
    public static Slider Slider(GameObject parent, string name)
    {
        const float handle = 44, bar = 20;
        var root = Element(parent, name);
        root.GameObject.AddComponent<Image>().Color = Rgba.Clear;
        var track = Image(root.GameObject, "Track", TrackColor, bar / 2);
        track.RaycastTarget = false;
        CentreBand(track.Rect, 0, bar);
        var fillArea = Element(root.GameObject, "Fill Area");
        CentreBand(fillArea, handle / 2, bar);
        var fill = Image(fillArea.GameObject, "Fill", FillColor, bar / 2);
        fill.RaycastTarget = false;
        // From the track's left end to the handle's centre.
        fill.Rect.SizeDelta = new Vector2(handle / 2, 0);
        fill.Rect.AnchoredPosition = new Vector2(-handle / 4, 0);
        var handleArea = Element(root.GameObject, "Handle Area");
        handleArea.StretchToParent(new Padding(handle / 2, handle / 2, 0, 0));
        var knob = Image(handleArea.GameObject, "Handle", ButtonColor, handle / 2);
        knob.Rect.SizeDelta = new Vector2(handle, handle);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        slider.HandleRect = knob.Rect;
        slider.TargetGraphic = knob;
        return slider;
    }

    /// <summary>A vertical scroll bar (value 1 = top); the handle fills its share of the track.</summary>
    public static Scrollbar VerticalScrollbar(GameObject parent, string name)
    {
        var track = Image(parent, name, TrackColor, 10);
        var area = Element(track.GameObject, "Sliding Area");
        area.StretchToParent(Padding.All(4));
        var handle = Image(area.GameObject, "Handle", ButtonColor, 8);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.Rect;
        bar.TargetGraphic = handle;
        bar.Direction = SliderDirection.BottomToTop;
        bar.Value = 1;
        return bar;
    }

    /// <summary>Stretches horizontally (less the inset at each end) and centres a band of this height.</summary>
    private static void CentreBand(UiRect rect, float inset, float height)
    {
        rect.StretchToParent(new Padding(inset, inset, 0, 0));
        rect.AnchorMin = rect.AnchorMin with { Y = 0.5f };
        rect.AnchorMax = rect.AnchorMax with { Y = 0.5f };
        rect.SizeDelta = rect.SizeDelta with { Y = height };
    }

    /// <summary>
    /// A vertical scroll view: a clipping viewport over a content column that lays out its
    /// children top to bottom and grows with them.
    /// </summary>
    public static ScrollView ScrollView(GameObject parent, string name, float spacing = 8)
    {
        var background = Image(parent, name, new Rgba(1, 1, 1, 0.85f), 12);
        var viewport = Element(background.GameObject, "Viewport");
        viewport.StretchToParent(Padding.All(8));
        viewport.GameObject.AddComponent<RectMask>();
        var content = Element(viewport.GameObject, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<Layout.VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<Layout.ContentSizeFitter>();
        fitter.VerticalFit = Layout.FitMode.PreferredSize;
        var view = background.GameObject.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = content;
        return view;
    }
}
