/*
 * Checks how key presses and releases made between two frames show up in what a component reads
 * during its update. Each case feeds a string of events to the scene's input, steps the headless
 * loop and compares what the probe noted. One more step without events then shows that the down
 * flag lasts a single frame while the held state stays.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Tests.Input;

public class InputStateTests
{
    [Theory]
    [InlineData("", false, false)]
    [InlineData("press", true, true)]
    [InlineData("press release", true, false)]
    [InlineData("held release press", true, true)]
    [InlineData("held release", false, false)]
    public void KeyEventsOfOneFrame_InTheirOrder(string events, bool downThisFrame, bool heldAfter)
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var input = scene.Input;
        var probe = scene.CreateObject("probe").AddComponent<Probe>();
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e == "held")
            {
                // The step of its own spends this press's down flag, so the events after it meet a
                // key that is merely held.
                input.PressKey(Key.Space);
                loop.Step();
            }
            else if (e == "press") input.PressKey(Key.Space);
            else input.ReleaseKey(Key.Space);
        }

        loop.Step();
        Assert.Equal((downThisFrame, heldAfter), (probe.Down, probe.Held));

        loop.Step();
        Assert.Equal((false, heldAfter), (probe.Down, probe.Held));
    }

    private sealed class Probe : Component
    {
        public bool Down { get; private set; }
        public bool Held { get; private set; }

        protected override void Update()
        {
            Down = Scene.Input.GetKeyDown(Key.Space);
            Held = Scene.Input.GetKey(Key.Space);
        }
    }
}
