/*
 * Checks which control a press, drag, touch or wheel turn reaches and what it sets off. Tests
 * place controls at known spots and feed positions to the pointer input. They run frames so that
 * the UI reacts, then read the shared list of clicks, the control states or the scroll position.
 * Tap handles simple clicks, while drags and touches call the pointer input step by step. Layout
 * must have run once before the first hit, since positions are taken from the controls' world
 * bounds.
 */
using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Events;

namespace Bumbalo.Engine.Tests.Ui;

public sealed class PointerRoutingTests
{
    private readonly UiFixture _ui = new();
    /// <summary>
    /// Holds the names in the order of the clicks, so tests can check sequence and number as well
    /// as the target.
    /// </summary>
    private readonly List<string> _clicks = new();

    /// <summary>
    /// The name serves as object name, label and entry in the click list, so it should be unique
    /// within a test.
    /// </summary>
    private Button MakeButton(UiRect parent, string name, float left, float top, float width = 200, float height = 100)
    {
        var button = UiFactory.Button(parent.GameObject, name, name);
        button.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, left, width);
        button.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, top, height);
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Press and release are both handed over before the frame runs, so a click counts even if no
    /// frame ever saw the button held. The height is counted from the top, like the insets used for
    /// placing.
    /// </summary>
    private void Tap(float x, float yFromTop, int pointer = PointerInput.MouseId)
    {
        var p = _ui.ScreenFromTop(x, yFromTop);
        _ui.Ui.Pointers.Down(p, pointer);
        _ui.Ui.Pointers.Up(p, pointer);
        _ui.Step();
    }

    [Fact]
    public void Click_GoesToTheTopmostElementOnly()
    {
        MakeButton(_ui.Root, "below", 100, 100);
        MakeButton(_ui.Root, "above", 150, 120);
        // Drawn first in the hierarchy but on a higher layer: it is on top.
        var overlay = MakeButton(_ui.Root, "overlay", 900, 100);
        MakeButton(_ui.Root, "plain", 950, 120);
        overlay.GameObject.SetSiblingIndex(0);
        overlay.Rect.SetLayer("Overlay");
        // A canvas of lower sort order lies beneath the default canvas, whatever its creation order.
        var low = UiFactory.Canvas(_ui.Scene, "low", sortOrder: -1);
        MakeButton(UiRect.Of(low.GameObject), "low canvas", 520, 100);
        MakeButton(_ui.Root, "high canvas", 560, 110);
        _ui.Step();

        // Four points: (200, 150) lies in both "below" and "above", (120, 110) only in "below",
        // (1000, 150) in "overlay" and "plain", and (600, 150) in buttons of both canvases. The
        // topmost must win each time and nothing beneath it may hear of the click.
        Tap(200, 150);
        Tap(120, 110);
        Tap(1000, 150);
        Tap(600, 150);

        Assert.Equal(new[] { "above", "below", "overlay", "high canvas" }, _clicks);
    }

    [Fact]
    public void DisabledControls_TakeNothing_AndClickThroughGroupsLetThePointerPass()
    {
        var target = MakeButton(_ui.Root, "target", 100, 100);
        // Covers "target" exactly, so whatever the tap reaches depends only on how the upper
        // button treats it.
        var locked = MakeButton(_ui.Root, "locked", 100, 100);
        locked.Interactable = false;
        var grouped = MakeButton(_ui.Root, "grouped", 400, 100);
        var group = grouped.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _ui.Step();

        Tap(150, 150);
        locked.Press();
        Tap(450, 150);
        // A disabled button still catches the pointer: "target" beneath it gets nothing. Press
        // called from code is refused as well, as is a button whose group is not interactable.
        Assert.Empty(_clicks);
        Assert.Equal(SelectionState.Disabled, locked.CurrentState);

        // Click-through: the locked button no longer hides the one below.
        locked.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        group.Interactable = true;
        Tap(150, 150);
        Tap(450, 150);
        Assert.Equal(new[] { "target", "grouped" }, _clicks);
        Assert.Equal(SelectionState.Normal, target.CurrentState);
    }

    /// <summary>
    /// Both runs press and release at the same point of the same entry, so only the distance
    /// covered in between can decide whether it is a click.
    /// </summary>
    [Theory]
    // A wobble below the drag threshold is still a click.
    [InlineData(5, true)]
    // Past it the press becomes a drag of the list, never a click.
    [InlineData(60, false)]
    public void DragIsNotAClick(float moveUp, bool clicked)
    {
        var list = MakeList(out var entries);
        _ui.Step();
        var start = Centre(entries[2]);

        _ui.Ui.Pointers.Down(start);
        _ui.Step();
        Assert.Equal(SelectionState.Pressed, entries[2].CurrentState);
        _ui.Ui.Pointers.Move(start + new Vector2(0, moveUp));
        _ui.Step();
        // Back over the pressed entry before letting go.
        _ui.Ui.Pointers.Up(start);
        _ui.Step();

        Assert.Equal(clicked ? new[] { "entry 2" } : Array.Empty<string>(), _clicks);
        Assert.NotEqual(SelectionState.Pressed, entries[2].CurrentState);
        // The value 1 is the top of the list. The drag follows the pointer back to its start, so
        // even after 60 units the list ends where it began.
        Assert.Equal(1, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Drag_ScrollsTheList_AndMaskedEntriesCannotBeHit()
    {
        var list = MakeList(out var entries);
        _ui.Step();
        var viewport = list.Viewport!.WorldBounds;
        // Entry 9 lies below the viewport's lower edge: clipped away, so not clickable.
        Assert.True(entries[9].Rect.WorldBounds.YMax < viewport.YMin);
        var hidden = Centre(entries[9]);
        _ui.Ui.Pointers.Down(hidden);
        _ui.Ui.Pointers.Up(hidden);
        _ui.Step();
        Assert.Empty(_clicks);

        // A touch drags the content up by 200 units.
        var start = Centre(entries[1]);
        _ui.Ui.Pointers.Down(start, pointerId: 0);
        _ui.Step();
        // Moves in four steps of 50 with a frame after each, as a finger would, so the list has to
        // add them up correctly to 200.
        for (int i = 1; i <= 4; i++)
        {
            _ui.Ui.Pointers.Move(start + new Vector2(0, 50 * i), pointerId: 0);
            _ui.Step();
        }
        // Must be off before the finger lifts, or the list could glide on and miss the exact
        // position checked below.
        list.Inertia = false;
        _ui.Ui.Pointers.Up(start + new Vector2(0, 200), pointerId: 0);
        _ui.Step();

        // The full 200 units count, including the stretch before the drag threshold was passed.
        // The entries need at least 12 * 76 = 912 units in a list 436 high, so the end is not
        // reached and cannot cut the movement short.
        Assert.Equal(200, list.Content!.AnchoredPosition.Y, 2);
        Assert.True(list.VerticalNormalizedPosition < 1);
        Assert.Empty(_clicks);

        // The wheel moves it by the sensitivity per notch (towards the top when turned away from the user).
        _ui.Ui.Pointers.Scroll(Centre(entries[3]), new Vector2(0, 1));
        _ui.Step();
        Assert.Equal(200 - list.ScrollSensitivity, list.Content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Each touch keeps its own pressed control under its id. Were the state shared, the second
    /// press would replace the first, or the first finger's release far away would spoil the
    /// other's click.
    /// </summary>
    [Fact]
    public void TwoTouches_AreFollowedApart()
    {
        MakeButton(_ui.Root, "left", 100, 100);
        MakeButton(_ui.Root, "right", 600, 100);
        _ui.Step();
        _ui.Ui.Pointers.Down(_ui.ScreenFromTop(150, 150), pointerId: 0);
        _ui.Ui.Pointers.Down(_ui.ScreenFromTop(650, 150), pointerId: 1);
        _ui.Step();
        _ui.Ui.Pointers.Up(_ui.ScreenFromTop(650, 150), pointerId: 1);
        // The first touch lifts elsewhere: no click for it.
        _ui.Ui.Pointers.Up(_ui.ScreenFromTop(1500, 900), pointerId: 0);
        _ui.Step();

        Assert.Equal(new[] { "right" }, _clicks);
    }

    [Fact]
    public void SliderToggleAndScrollbar_FollowThePointer()
    {
        var slider = UiFactory.Slider(_ui.Root.GameObject, "slider");
        slider.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 100, 544);
        slider.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 100, 50);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var toggle = UiFactory.Toggle(_ui.Root.GameObject, "toggle", "an");
        toggle.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 100, 300);
        toggle.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 300, 60);
        var flips = new List<bool>();
        toggle.OnValueChanged.AddListener(flips.Add);
        _ui.Step();

        // The handle's travel is the slider's width less one handle (44): 500 units from x = 122.
        _ui.Ui.Pointers.Down(_ui.ScreenFromTop(122 + 125, 125));
        _ui.Step();
        _ui.Ui.Pointers.Move(_ui.ScreenFromTop(122 + 375, 125));
        _ui.Ui.Pointers.Move(_ui.ScreenFromTop(2000, 125));
        _ui.Ui.Pointers.Up(_ui.ScreenFromTop(2000, 125));
        _ui.Step();
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values.Select(v => MathF.Round(v, 3)).ToArray());

        // The toggle spans x 100 to 400, so these taps land well inside and close to its left
        // edge. Both must flip it, first on and then off.
        Tap(300, 330);
        Tap(110, 330);
        Assert.Equal(new[] { true, false }, flips);

        var list = MakeList(out _);
        // The bar is sized in the first frame already, after the layout has sized the list.
        _ui.Step();
        var bar = list.VerticalScrollbar!;
        Assert.Equal(1, bar.Value, 3);
        var handleAtTop = bar.HandleRect!.WorldBounds;
        bar.Value = 0;
        _ui.Step();
        Assert.Equal(0, list.VerticalNormalizedPosition, 3);
        // The handle must lie wholly below its old place, which needs a handle shorter than half
        // the track. The view shows well under half of the entries' height, which keeps it so.
        Assert.True(bar.HandleRect.WorldBounds.YMax < handleAtTop.YMin, $"{handleAtTop} then {bar.HandleRect.WorldBounds}, size {bar.Size}");
    }

    /// <summary>A list of 12 entries of 76 units in a 420-unit viewport, with a scroll bar.</summary>
    private ScrollView MakeList(out Button[] entries)
    {
        var list = UiFactory.ScrollView(_ui.Root.GameObject, "list");
        list.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 1000, 400);
        list.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 500, 436);
        entries = new Button[12];
        for (int i = 0; i < entries.Length; i++)
        {
            // The loop variable is shared by all the listeners; without this copy each would
            // report "entry 12", its value after the loop.
            int n = i;
            entries[i] = UiFactory.Button(list.Content!.GameObject, $"entry {n}", $"entry {n}");
            entries[i].GameObject.AddComponent<Bumbalo.Engine.Ui.Layout.LayoutElement>().PreferredHeight = 76;
            entries[i].OnClick.AddListener(() => _clicks.Add($"entry {n}"));
        }
        var bar = UiFactory.VerticalScrollbar(_ui.Root.GameObject, "bar");
        bar.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 1420, 30);
        bar.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 500, 436);
        // The bar is a sibling of the list rather than part of it, so this assignment is what
        // makes the two follow each other.
        list.VerticalScrollbar = bar;
        return list;
    }

    /// <summary>
    /// Gives the position at the moment of the call. A point taken before a scroll stays where it
    /// was, as a finger on the glass does, and does not follow the control.
    /// </summary>
    private Vector2 Centre(Selectable control) => _ui.Ui.Screen.WorldToScreen(control.Rect.WorldBounds.Center);
}
