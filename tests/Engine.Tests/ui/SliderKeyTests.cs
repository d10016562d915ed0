/*
 * Checks how a slider reacts to arrow keys and to direct steps. StepByArrow is tried for the
 * slider directions, with its return value telling whether the arrow was used. Step is then
 * checked for its limits, its step size, the change event and the Interactable switch.
 */
using Bumbalo.Engine.Ui.Controls;

namespace Bumbalo.Engine.Tests.Ui;

public sealed class SliderKeyTests
{
    private readonly UiFixture _ui = new();

    // Arrow (x right, y up) on a slider at 0.5 of 0…1: along it one step towards the end the arrow
    // points at, across it nothing (the caller moves the focus instead).
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 1, 0, true, 0.6f)]
    [InlineData(SliderDirection.LeftToRight, -1, 0, true, 0.4f)]
    [InlineData(SliderDirection.LeftToRight, 0, 1, false, 0.5f)]
    [InlineData(SliderDirection.RightToLeft, 1, 0, true, 0.4f)]
    [InlineData(SliderDirection.BottomToTop, 0, 1, true, 0.6f)]
    [InlineData(SliderDirection.TopToBottom, 0, 1, true, 0.4f)]
    [InlineData(SliderDirection.TopToBottom, 1, 0, false, 0.5f)]
    public void Arrow_AlongTheSlider_StepsItsValue_AcrossItIsLeftAlone(SliderDirection direction, int x, int y, bool taken, float expected)
    {
        var slider = UiFactory.Slider(_ui.Root.GameObject, "slider");
        slider.Direction = direction;
        slider.Value = 0.5f;
        _ui.Step();

        // A step is a tenth of the 0…1 range here. False leaves the value at 0.5.
        Assert.Equal(taken, slider.StepByArrow(x, y));
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Steps_StopAtTheEnds_FollowKeyStepAndWholeNumbers_AndNeedInput()
    {
        var slider = UiFactory.Slider(_ui.Root.GameObject, "slider");
        slider.KeyStep = 0.02f;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        _ui.Step();

        slider.Step(2);
        slider.Step(-5);
        // Two steps of 0.02 give 0.04; five back would give -0.06 and stop at 0. The listener
        // hears the limited value, once per step.
        Assert.Equal(new[] { 0.04f, 0f }, values.Select(v => MathF.Round(v, 4)).ToArray());

        slider.KeyStep = 0;
        slider.MinValue = 10;
        slider.MaxValue = 20;
        slider.WholeNumbers = true;
        slider.Value = 20;
        // With KeyStep 0 a step is worth 1 on this whole-number range, so -3 leads from 20 to 17.
        slider.Step(1);
        Assert.Equal(20, slider.Value);
        slider.Step(-3);
        Assert.Equal(17, slider.Value);

        slider.Interactable = false;
        slider.Step(-1);
        Assert.Equal(17, slider.Value);
    }
}
