/*
 * Checks the timing, easing and ending of tweens by stepping a headless scene at 60 frames a
 * second. A tween shows its start value in the first frame after it is made, so one of n frames
 * ends in step n + 1. That extra frame explains the step counts throughout.
 */
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Tweening;

namespace Bumbalo.Engine.Tests.Ui;

public sealed class TweenTests
{
    private readonly UiFixture _ui = new();
    private TweenRunner Tweens => _ui.Ui.Tweens;

    /// <summary>
    /// 5 s are 300 frames. After 1 + 150 steps half the time is over and the value is 15; step 300
    /// is one frame short of the end, and step 301 reaches 20.
    /// </summary>
    [Fact]
    public void LinearTween_ShowsTheStartThisFrame_AndEndsAfterItsTimeOfFrames()
    {
        var owner = _ui.Scene.CreateObject("owner");
        var seen = new List<float>();
        int completed = 0;
        Tweens.Value(owner, 10, 20, 5).OnUpdate(seen.Add).OnComplete(() => completed++);

        _ui.Step();
        Assert.Equal(new[] { 10f }, seen);
        _ui.Step(150);
        Assert.Equal(15, seen[^1], 3);
        _ui.Step(149);
        Assert.Equal(0, completed);
        Assert.True(seen[^1] < 20);
        _ui.Step();
        Assert.Equal(20, seen[^1]);
        Assert.Equal(1, completed);
        _ui.Step(10);
        // One start value and 300 further ones; the ten extra steps add no update.
        Assert.Equal(301, seen.Count);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.Count);
    }

    // Quadratic ease-in-out of a colour's alpha over 5 s, as a fading marker uses it.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(75, 0.875f)]
    [InlineData(150, 0.5f)]
    [InlineData(225, 0.125f)]
    [InlineData(300, 0)]
    public void EaseInOutQuad_FadesSlowlyAtBothEnds(int frames, float alpha)
    {
        var red = new Rgba(1, 0, 0, 1);
        Rgba shown = red;
        Tweens.Color(null, red, red.WithAlpha(0), 5).SetEase(Ease.InOutQuad).OnUpdate(c => shown = c);

        // At 75 of 300 frames t is 0.25, so the eased part is 2 × 0.25² = 0.125 and alpha is
        // 0.875. The curve mirrors this at 225 frames.
        _ui.Step(frames + 1);

        Assert.Equal(alpha, shown.A, 3);
        Assert.Equal(1, shown.R);
    }

    /// <summary>
    /// Covers four early ends: stopping one tween, cancelling an owner's tweens, destroying the
    /// owner and cancelling everything. Only b's first tween runs its full second and reports its
    /// end.
    /// </summary>
    [Fact]
    public void Stopping_EndsWithoutTheEndCallback()
    {
        var a = _ui.Scene.CreateObject("a");
        var b = _ui.Scene.CreateObject("b");
        var ends = new List<string>();
        var single = Tweens.Value(a, 0, 1, 1).OnComplete(() => ends.Add("single"));
        Tweens.Value(a, 0, 1, 1).OnComplete(() => ends.Add("a"));
        Tweens.Value(b, 0, 1, 1).OnComplete(() => ends.Add("b"));
        var destroyed = _ui.Scene.CreateObject("gone");
        Tweens.Value(destroyed, 0, 1, 1).OnComplete(() => ends.Add("gone"));
        _ui.Step(10);

        single.Stop();
        Assert.False(single.IsRunning);
        Tweens.Cancel(a);
        destroyed.Destroy();
        Assert.True(Tweens.IsTweening(b));
        _ui.Step(60);
        Assert.Equal(new[] { "b" }, ends);

        Tweens.Value(a, 0, 1, 1).OnComplete(() => ends.Add("late a"));
        Tweens.Value(b, 0, 1, 1).OnComplete(() => ends.Add("late b"));
        _ui.Step();
        Tweens.CancelAll();
        _ui.Step(70);
        Assert.Equal(new[] { "b" }, ends);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void TimeScale_Delay_AndChainedTweens()
    {
        var values = new List<float>();
        _ui.Scene.Time.TimeScale = 0.5f;
        var scaled = Tweens.Value(null, 0, 1, 1);
        var real = Tweens.Value(null, 0, 1, 1).SetIgnoreTimeScale();
        var delayed = Tweens.Value(null, 0, 1, 1).SetIgnoreTimeScale().SetDelay(0.5f);
        // A tween started from an end callback runs on at once, as looping animations do.
        Tweens.Value(null, 0, 1, 0.5f).SetIgnoreTimeScale()
            .OnComplete(() => Tweens.Value(null, 1, 0, 0.5f).SetIgnoreTimeScale().OnUpdate(values.Add));
        // One second passes after the start frame: the scaled tween has had 0.5 s, the real one is
        // done, and the delayed one has run for 1 - 0.5 = 0.5 s.
        _ui.Step(61);

        Assert.Equal(0.5f, scaled.Value, 3);
        Assert.False(real.IsRunning);
        Assert.Equal(1, real.Value);
        Assert.Equal(0.5f, delayed.Value, 3);
        // The chained pair needs two half seconds, and this frame leaves room for the second
        // tween's own start frame.
        _ui.Step();
        Assert.Equal(1, values[0]);
        Assert.Equal(0, values[^1]);
    }
}
