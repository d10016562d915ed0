/*
 * Checks when an Animator lets its motion come to rest and what keeps it moving or wakes it. Each
 * test builds a figure in a UiFixture, steps the fixture frame by frame and reads the figure's
 * Motion and the animator's IsResting. The waiting times are all derived from the input's
 * QuietAfter, so they follow that setting when it changes.
 */
using System.Numerics;
using Bumbalo.Engine.Animation;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>Endless motion settles when the player leaves the game alone, so the screen can stop redrawing.</summary>
public sealed class AnimatorRestTests
{
    /// <summary>
    /// Turns seconds into steps, so it has to match the frame rate at which the fixture steps.
    /// </summary>
    private const int Fps = 60;
    private readonly UiFixture _ui = new();

    /// <summary>
    /// With a next state named, the figure plays "Idle" for the duration and then goes on to a
    /// still state; without one it stays in "Idle".
    /// </summary>
    private (Animator Animator, UiRect Figure) Figure(FigureMotion motion, float duration = 0, string? next = null)
    {
        var figure = _ui.Element(_ui.Root, "figure", 800, 400, 200, 200);
        // Gives the figure something visible, so that its motion reaches the draw list compared
        // below.
        UiFactory.Image(figure.GameObject, "picture", Rgba.White).Rect.StretchToParent();
        var animator = figure.GameObject.AddComponent<Animator>();
        animator.AddState("Idle", motion, duration, next);
        if (next != null) animator.AddState(next, FigureMotion.Still());
        return (animator, figure);
    }

    private List<MotionPose> Poses(UiRect figure, int frames)
    {
        var poses = new List<MotionPose>();
        for (int i = 0; i < frames; i++)
        {
            _ui.Step();
            poses.Add(figure.Motion);
        }
        return poses;
    }

    [Fact]
    public void AfterTheQuietPeriod_TheFigureSettlesSmoothly_AndTheDrawListStopsChanging()
    {
        var (animator, figure) = Figure(FigureMotion.Combine(FigureMotion.Bob(14, 1.8f), FigureMotion.Sway(5, 2.2f)));
        double quiet = _ui.Scene.Input.Quiet.QuietAfter;
        // Stops two frames before the quiet period is over, so the figure must still be awake.
        var awake = Poses(figure, (int)(quiet * Fps) - 2);
        Assert.True(awake.Distinct().Count() > awake.Count / 2, "the figure should move while the player is around");
        Assert.False(animator.IsResting);

        // This second holds the last two frames of the quiet period and the whole way to the rest
        // pose.
        var settling = Poses(figure, Fps);
        Assert.True(animator.IsResting);
        Assert.Equal(MotionPose.Identity, settling[^1]);
        // No jump to the rest pose: each frame moves it only a little.
        for (int i = 1; i < settling.Count; i++)
            Assert.True(Vector2.Distance(settling[i].Offset, settling[i - 1].Offset) < 1 && MathF.Abs(settling[i].Rotation - settling[i - 1].Rotation) < 0.5f,
                $"frame {i} of the settling jumps: {settling[i - 1]} to {settling[i]}");

        var shown = new ShownFrame();
        // The first resting frame is the reference: each of the next 300 must build the same
        // picture for the same screen size, or the screen would have to be redrawn.
        shown.Remember(_ui.Ui.BuildFrame(), 1920, 1080);
        for (int i = 0; i < 5 * Fps; i++)
        {
            _ui.Step();
            Assert.True(shown.Shows(_ui.Ui.BuildFrame(), 1920, 1080), $"the resting screen changed in frame {i}");
        }
    }

    public static TheoryData<string> Inputs => new() { "key", "pointer move", "pointer press", "wheel" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void AnyInput_WakesTheFigureAtOnce(string input)
    {
        var (animator, figure) = Figure(FigureMotion.Bob(14, 1.8f));
        // Two seconds more than the quiet period leave time for the settling to finish.
        _ui.Step((int)((_ui.Scene.Input.Quiet.QuietAfter + 2) * Fps));
        Assert.True(animator.IsResting);

        var at = _ui.Screen(100, 100);
        switch (input)
        {
            case "key": _ui.Scene.Input.PressKey(Key.Space); break;
            case "pointer move": _ui.Ui.Pointers.Move(at); break;
            case "pointer press": _ui.Ui.Pointers.Down(at); _ui.Ui.Pointers.Up(at); break;
            case "wheel": _ui.Ui.Pointers.Scroll(at, new Vector2(0, 1)); break;
        }
        // The animator takes notice of the input when the scene is stepped, so one frame has to
        // pass before the check.
        _ui.Step();
        Assert.False(animator.IsResting);
        var poses = Poses(figure, 10);
        Assert.NotEqual(MotionPose.Identity, poses[^1]);
        // Ten different poses in ten frames show that the motion runs on without a stalled frame.
        Assert.Equal(poses.Count, poses.Distinct().Count());
        // And it settles again only after a whole quiet period.
        _ui.Step((int)((_ui.Scene.Input.Quiet.QuietAfter - 1) * Fps));
        Assert.False(animator.IsResting);
    }

    public static TheoryData<string> NeverPaused => new() { "game busy", "state kept moving", "one-shot state" };

    [Theory]
    [MemberData(nameof(NeverPaused))]
    public void MotionTheGameShowsOnPurpose_IsNeverPaused(string kind)
    {
        // The duration of 30 seconds must be longer than the time watched below, QuietAfter plus 4
        // seconds and one frame; otherwise the one-shot state would end and the figure stand still
        // for that reason.
        var (animator, figure) = kind == "one-shot state"
            ? Figure(FigureMotion.Spin(20), duration: 30, next: "Done")
            : Figure(FigureMotion.Spin(20));
        var quietClock = _ui.Scene.Input.Quiet;
        var holder = new object();
        // The clock is held in the name of an object, and the same one is passed to Release later.
        if (kind == "game busy") quietClock.Hold(holder);
        _ui.Step(1);
        if (kind == "state kept moving") animator.CurrentState!.RestsWhenQuiet = false;

        var poses = Poses(figure, (int)((quietClock.QuietAfter + 4) * Fps));
        Assert.False(animator.IsResting);
        // A spin of 20 per second turns by 20 / 60, about 0.33, in a frame. The last step must
        // still have that full size, so a figure that is slowing down fails too.
        Assert.Equal(poses[^2].Rotation + 20f / Fps, poses[^1].Rotation, 2);

        if (kind != "game busy") return;
        // Once the piece is over the player is taken to have just been watching it.
        quietClock.Release(holder);
        // The quiet period starts over at the release: one second short of it the figure still
        // moves, and two seconds later, one past it, the figure is at rest.
        _ui.Step((int)((quietClock.QuietAfter - 1) * Fps));
        Assert.False(animator.IsResting);
        _ui.Step(2 * Fps);
        Assert.True(animator.IsResting);
    }
}
