/*
 * Tests the game's own widgets on a real UI system: progress bar, scroll area, and the click sound
 * of buttons and toggles. The constructor installs that system before a test builds anything, and
 * the two helpers at the end assemble a bar or a scroll area of a given size. Gliding, coasting
 * and pointer input are worked off frame by frame, so tests step the loop before they read the
 * result, except where a change must show at once.
 */
using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Tests.Ui;

public sealed class WidgetTests : IDisposable
{
    private readonly GameTestScene _game = new();
    private readonly UiSystem _ui;

    public WidgetTests() => _ui = UiSystem.Install(_game.Scene, _game.Resources);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ProgressBar_GlidesTowardsItsTarget_NeverPastOne_AndJumpsWhenAskedTo()
    {
        // The padding is the fill's smallest width and progress shares out the rest: 4 + progress
        // * 400, so 4 when empty, 204 at half and 404 when full.
        var (bar, fill) = Bar(404, padding: 4);
        _game.Loop.Step();
        Assert.Equal(4, fill.Width, 3);

        // The target is capped at 1, so the glide cannot overshoot. It slows as it nears: 0.8 to
        // 0.9 after one second, 1 to three decimals after eleven.
        bar.SetProgress(2f);
        Assert.Equal(1f, bar.itsProgressTarget);
        _game.Loop.RunFor(1);
        Assert.InRange(bar.itsProgressCurrent, 0.8f, 0.9f);
        _game.Loop.RunFor(10);
        Assert.Equal(1f, bar.itsProgressCurrent, 3);
        Assert.Equal(404, fill.Width, 1);

        // No frame runs between this call and the checks, so current value, target and fill width
        // must all change within it.
        bar.SetProgressImmediately(0.5f);
        Assert.Equal((0.5f, 0.5f), (bar.itsProgressCurrent, bar.itsProgressTarget));
        Assert.Equal(4 + 0.5f * 400, fill.Width, 3);
    }

    [Fact]
    public void ScrollRect_ContentShorterThanTheView_NeverMoves()
    {
        // Content of 300 in a view of 500 leaves no way to scroll, so neither an offset nor a
        // position may move it.
        var scroll = ScrollRect(viewportHeight: 500, contentHeight: 300);

        scroll.OffsetContent(120);
        scroll.verticalNormalizedPosition = 0;

        Assert.Equal(0, scroll.content!.AnchoredPosition.Y);
        Assert.Equal(0, scroll.verticalNormalizedPosition);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 700f)]
    [InlineData(0.5f, 350f)]
    [InlineData(-3f, 700f)]
    [InlineData(7f, 0f)]
    public void ScrollRect_Position_OneIsTheTop_ZeroTheBottom(float position, float y)
    {
        var scroll = ScrollRect(viewportHeight: 300, contentHeight: 1000);

        // The way to scroll is 1000 - 300 = 700 and Y is (1 - position) * 700, so 0.5 gives 350.
        // Positions are clamped first: -3 acts as 0 and 7 as 1.
        scroll.verticalNormalizedPosition = position;

        Assert.Equal(y, scroll.content!.AnchoredPosition.Y, 3);
        Assert.Equal(Math.Clamp(position, 0, 1), scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ScrollRect_AFlingOfForty_Slows10_8_6_5_4_3_2_1_AndStops()
    {
        var scroll = ScrollRect(viewportHeight: 300, contentHeight: 3000);
        _game.Loop.Step();
        scroll.offsets.AddRange([10f, 10f, 10f, 10f]);
        // Four offsets of 10 add up to 40; a starting speed of 10 means the sum is averaged over
        // four.
        scroll.velocity = 40f / scroll.offsetsAveraged;

        var speeds = new List<float> { scroll.velocity };
        // One step more than the slowdown needs, to show that the speed stays at 0.
        for (int i = 0; i < 9; i++)
        {
            _game.Loop.Step();
            speeds.Add(scroll.velocity);
        }

        Assert.Equal([10f, 8f, 6f, 5f, 4f, 3f, 2f, 1f, 0f, 0f], speeds);
        // The sum begins with 8, not 10: a frame lowers the speed first and then moves the content
        // by the new one, 29 in all.
        Assert.Equal(8 + 6 + 5 + 4 + 3 + 2 + 1, scroll.content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ScrollRect_DragAndRelease_MovesWithTheFinger_ThenCoasts()
    {
        var scroll = ScrollRect(viewportHeight: 300, contentHeight: 3000);
        var viewport = scroll.viewport!;
        _game.Loop.Step();
        var start = _ui.Screen.WorldToScreen(ScreenRig.Centre(viewport));

        _ui.Pointers.Down(start);
        _game.Loop.Step();
        // Six moves of 20 with a frame after each, so the content should have followed by 120
        // before the release.
        for (int i = 1; i <= 6; i++)
        {
            _ui.Pointers.Move(start + new Vector2(0, 20 * i));
            _game.Loop.Step();
        }
        float afterDrag = scroll.content!.AnchoredPosition.Y;
        // Lets go 20 beyond the last move. The content must end past 140, which the drag alone
        // does not reach.
        _ui.Pointers.Up(start + new Vector2(0, 140));
        _game.Loop.Step();

        Assert.Equal(120, afterDrag, 1);
        Assert.True(scroll.velocity > 0);
        _game.Loop.RunFor(1);
        Assert.Equal(0, scroll.velocity);
        Assert.True(scroll.content.AnchoredPosition.Y > 140);
    }

    [Fact]
    public void ScrollRect_WheelForward_ScrollsUp()
    {
        var scroll = ScrollRect(viewportHeight: 300, contentHeight: 3000);
        _game.Loop.Step();
        // Starts half way down; at the top there would be nothing left to scroll up.
        scroll.verticalNormalizedPosition = 0.5f;
        float before = scroll.content!.AnchoredPosition.Y;

        _ui.Pointers.Scroll(_ui.Screen.WorldToScreen(ScreenRig.Centre(scroll.viewport!)), new Vector2(0, 1));
        _game.Loop.Step();

        Assert.True(scroll.content.AnchoredPosition.Y < before);
    }

    [Fact]
    public void Buttons_Click_TogglesOnlyWhenSwitchedOn()
    {
        var sound = _game.Add<ClickCounter>("Sound");
        var canvas = UiFactory.Canvas(_game.Scene).GameObject;
        var button = UiFactory.Button(canvas, "Button", "Los");
        button.GameObject.AddComponent<BBGuiButton>();
        var toggle = UiFactory.Toggle(canvas, "Toggle", "Musik");
        toggle.GameObject.AddComponent<BBGuiToggle>();
        _game.Loop.Step();

        button.Press();
        toggle.IsOn = true;
        // Switching off must stay silent, so the count is one for the button and one for switching
        // on.
        toggle.IsOn = false;

        Assert.Equal(2, sound.itsClicks);
    }

    /// <summary>
    /// The fill is a child of the bar and is handed over with the padding before the first frame
    /// runs.
    /// </summary>
    private (BBGuiProgressbar Bar, UiRect Fill) Bar(float width, float padding)
    {
        var canvas = UiFactory.Canvas(_game.Scene);
        var back = UiFactory.Image(canvas.GameObject, "Bar", Rgba.White);
        back.Rect.SetSize(width, 40);
        var fill = UiFactory.Image(back.GameObject, "Fill", Rgba.Black);
        var bar = back.GameObject.AddComponent<BBGuiProgressbar>();
        bar.itsForeground = fill.Rect;
        bar.itsPadding = padding;
        return (bar, fill.Rect);
    }

    private BBGuiScrollRect ScrollRect(float viewportHeight, float contentHeight)
    {
        var canvas = UiFactory.Canvas(_game.Scene);
        var viewport = UiFactory.Image(canvas.GameObject, "Viewport", Rgba.White);
        viewport.Rect.SetSize(400, viewportHeight);
        var content = UiFactory.Element(viewport.GameObject, "Content");
        // Anchors and pivot sit on the view's top edge, so Y is 0 at the top and grows as lower
        // content comes into view. The width stretches with the view, hence the 0 in SizeDelta.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var scroll = viewport.GameObject.AddComponent<BBGuiScrollRect>();
        scroll.itsCanvas = canvas.GameObject;
        scroll.viewport = viewport.Rect;
        scroll.content = content;
        return scroll;
    }
}
