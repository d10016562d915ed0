/*
 * Checks the animated decoration by running the headless frame loop and reading the resulting
 * rotations, positions and states. The UI system is installed into the scene before a test builds
 * its own element, adds the component to it and steps the clock. Time comes from the frames, so
 * seconds here are simulated and the ranges allow for about a frame.
 */
using Bumbalo.Engine.Animation;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Results;

/// <summary>The moving decoration of the reward screen and the main menu: rotators, confetti, the elephant.</summary>
public sealed class FigureTests : IDisposable
{
    private readonly GameTestScene _game = new();

    public FigureTests() => UiSystem.Install(_game.Scene, _game.Resources);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ARotator_TurnsByItsSpeedOnTheFrameClock()
    {
        var rotator = UiFactory.Element(_game.Scene, "Rays", null).GameObject.AddComponent<BBRotator>();
        Assert.Equal(5f, rotator.itsRotationSpeed);
        rotator.itsRotationSpeed = -90;
        _game.Loop.RunFor(1.0);
        // At -90 degrees a second, one second should give -90. The range leaves room for the loop
        // running a frame more or less.
        Assert.InRange(UiRect.Of(rotator.GameObject).Rotation, -91f, -88f);
    }

    [Fact]
    public void Confetti_AFewHundredPieces_FallTurnAndFadeNearTheBottom_ThenFallAgain()
    {
        var canvas = UiFactory.Canvas(_game.Scene, "Reward");
        var area = UiFactory.Element(canvas.GameObject, "Confetti");
        area.StretchToParent();
        // The area is switched off while the component is added, so the confetti comes to life
        // only with the activation below, when its area is already stretched to the canvas.
        area.GameObject.SetActive(false);
        var confetti = area.GameObject.AddComponent<BBConfetti>();
        area.GameObject.SetActive(true);
        _game.Loop.Step();
        Assert.Equal(300, confetti.GetPieceCount());
        var before = confetti.GetPieces().ToList();
        Assert.All(before, p => Assert.True(p.itsPosition.Y > 1070));  // above the top, less one frame of falling

        _game.Loop.RunFor(4.0);

        var after = confetti.GetPieces().ToList();
        Assert.Contains(after, p => p.itsPosition.Y < 1080 && p.itsAlpha == 1f);
        // A piece fades with its height over the floor: in the lower half of the fade zone its
        // alpha must be under a half, while higher up there are still pieces at full alpha.
        Assert.Contains(after, p => p.itsPosition.Y < confetti.itsFadeHeight / 2 && p.itsAlpha < 0.5f);
        var turned = area.GameObject.Children.Select(c => UiRect.Of(c).Rotation).Distinct().Count();
        Assert.True(turned > 200);

        _game.Loop.RunFor(10.0);
        Assert.True(confetti.GetPieces().Count(p => p.itsPosition.Y is > 0 and < 1080) > 100, "the shower goes on");
    }

    [Fact]
    public void TheElephant_AlternatesIdle2AndTalk_EveryTwoToFiveSeconds()
    {
        var figure = UiFactory.Element(_game.Scene, "Elephant", null).GameObject;
        var animator = figure.AddComponent<Animator>();
        animator.AddState("Idle", FigureMotion.Still());
        animator.AddState("Idle2", FigureMotion.Sway());
        animator.AddState("Talk", FigureMotion.Pulse());
        var elephant = figure.AddComponent<BBElephant>();
        // A fixed seed makes the random pauses the same on each run.
        elephant.itsRandom = new Random(3);

        var switches = new List<(double Time, string? State)>();
        string? last = null;
        // This makes 30 seconds at 60 frames a second. Even if each state lasted the full five
        // seconds, changes near 0, 5, 10, 15, 20 and 25 would give the six that are asked for.
        for (int i = 0; i < 60 * 30; i++)
        {
            _game.Loop.Step();
            if (animator.CurrentStateName != last) switches.Add((_game.Scene.Time.Time, last = animator.CurrentStateName));
        }

        Assert.True(switches.Count >= 6);
        Assert.Equal("Idle2", switches[0].State);
        for (int i = 1; i < switches.Count; i++)
        {
            Assert.Equal(i % 2 == 0 ? "Idle2" : "Talk", switches[i].State);
            // A change is seen only at the next frame, so a pause of five seconds can measure
            // slightly longer; the 0.05 allows for that.
            Assert.InRange(switches[i].Time - switches[i - 1].Time, 2.0, 5.05);
        }
    }
}
