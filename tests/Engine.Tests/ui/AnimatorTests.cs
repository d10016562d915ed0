/*
 * Checks how an Animator picks its state, follows triggers and timed states, and blends poses.
 * MakeFigure sets up one animator with a fixed set of states and transitions; the tests then play
 * or trigger states, step the UI fixture and compare the figure's Motion with values worked out
 * from the elapsed frames.
 */
using System.Numerics;
using Bumbalo.Engine.Animation;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Tests.Ui;

public sealed class AnimatorTests
{
    private readonly UiFixture _ui = new();

    private Animator MakeFigure(out UiRect figure)
    {
        figure = _ui.Element(_ui.Root, "figure", 800, 400, 200, 200);
        var animator = figure.GameObject.AddComponent<Animator>();
        // Without a blend a state's pose shows in full from its first frame, so expected values
        // can be worked out directly.
        animator.CrossFade = 0;
        animator.AddState("Idle", FigureMotion.Bob(10, 1));
        animator.AddState("Idle2", FigureMotion.Sway(6, 2));
        animator.AddState("Walk", FigureMotion.Walk());
        animator.AddState("Run", FigureMotion.Jump(60, 0.8f));
        animator.AddState("Success", FigureMotion.Spin(180));
        animator.AddState("Talk", FigureMotion.Pulse(), duration: 1, next: "Idle");
        animator.AddTransition("Cheer", "Success");
        // This transition is tied to Success, unlike Cheer, which names no source state.
        animator.AddTransition("Calm", "Idle", fromState: "Success");
        return animator;
    }

    [Fact]
    public void FirstStatePlays_AndItsMovementMovesTheFigureWithoutTouchingItsPlace()
    {
        var animator = MakeFigure(out var figure);
        var placed = figure.AnchoredPosition;
        // 15 frames at 60 a second are 0.25 s, a quarter of Idle's one-second period.
        _ui.Step(15);

        Assert.Equal("Idle", animator.CurrentStateName);
        // A quarter of the bob's period: at the top of the sine.
        Assert.Equal(10, figure.Motion.Offset.Y, 1);
        Assert.Equal(placed, figure.AnchoredPosition);
        // The element's lower edge lies 400 + 200 = 600 below the top of a 1080-high screen. World
        // y points up, so that is 480, plus 10 from the motion.
        Assert.Equal(1080 - 600 + 10, figure.WorldBounds.YMin, 1);

        animator.Enabled = false;
        _ui.Step();
        Assert.Equal(MotionPose.Identity, figure.Motion);
    }

    [Fact]
    public void Triggers_FollowTheirTransitions_OrNameAState()
    {
        var animator = MakeFigure(out var figure);
        _ui.Step();

        // Refused because the current state is Idle and Calm leads out of Success alone.
        Assert.False(animator.SetTrigger("Calm"));
        Assert.True(animator.SetTrigger("Cheer"));
        _ui.Step(30);
        Assert.Equal("Success", animator.CurrentStateName);
        // Half a second at 180 degrees a second.
        Assert.Equal(90, figure.Motion.Rotation, 1);
        Assert.True(animator.SetTrigger("Calm"));
        Assert.Equal("Idle", animator.CurrentStateName);

        // No transition is called Talk, so the trigger falls back to the state of that name. Dance
        // matches neither and leaves the state as it was.
        Assert.True(animator.SetTrigger("Talk"));
        Assert.False(animator.SetTrigger("Dance"));
        Assert.Equal("Talk", animator.CurrentStateName);
        // A timed state hands over to its follower.
        _ui.Step(61);
        Assert.Equal("Idle", animator.CurrentStateName);

        Assert.True(animator.Play(Animator.StateId("Walk")));
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.False(animator.Play(Animator.StateId("Fly")));
        Assert.Equal("Walk", animator.CurrentStateName);
    }

    [Fact]
    public void CrossFade_BlendsFromThePoseShownLast()
    {
        var animator = MakeFigure(out var figure);
        animator.CrossFade = 0.5f;
        animator.Play("Success");
        // One frame more than the half-second fade, so the spin is shown unblended before the next
        // change.
        _ui.Step(31);
        float before = figure.Motion.Rotation;
        Assert.True(before > 45);

        animator.Play("Walk");
        _ui.Step();

        // One frame into a half-second blend the figure has barely turned back.
        Assert.InRange(figure.Motion.Rotation, before * 0.9f, before);
        // Together with the step above this makes 31 frames, just past the fade; from here the
        // pose must be Walk's own at the current StateTime, with nothing left of the spin.
        _ui.Step(30);
        Assert.Equal(FigureMotion.Walk().Evaluate(animator.StateTime).Rotation, figure.Motion.Rotation, 3);
        Assert.Equal(Vector2.One, figure.Motion.Scale);
    }
}
