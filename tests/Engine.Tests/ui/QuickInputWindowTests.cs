/*
 * Sends real key and mouse input to a small window through xdotool and counts what reaches a
 * component inside it. The loop runs on the test's thread, while a background task finds the
 * window by its title, sends the input and then asks the loop to stop. Counter notes key presses
 * in its Update and clicks through its pointer handlers. The totals are compared after both the
 * loop and the task have ended.
 */
using System.Diagnostics;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Window;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>
/// Key taps and clicks too quick for any frame to see the key or button down, sent through the
/// X server's test extension; skipped without a display or xdotool.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class QuickInputWindowTests
{
    /// <summary>
    /// Rounds of input; each round sends one A, one Space and one click, so all four counters must
    /// end at this number.
    /// </summary>
    private const int Taps = 4;

    [SkippableFact]
    public void QuickTapsAndClicks_AreEachSeenOnce()
    {
        Skip.IfNot(GameWindow.DisplayAvailable, "no X display answers (DISPLAY unset or no server there)");
        Skip.IfNot(Xdotool("version").Code == 0, "xdotool is not installed (scripts/test installs it)");
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene);
        // The process id and a fresh GUID keep the title apart from other windows, so the search
        // by name finds this one.
        string title = $"quick-input-{Environment.ProcessId}-{Guid.NewGuid():N}";
        // Ten frames a second: the few milliseconds between a quick press and its release nearly always fall between two frames.
        using var window = new GameWindow(ui, new WindowOptions { Title = title, Width = 320, Height = 180, TargetFrameRate = 10 });
        Skip.IfNot(window.Open(), "the display does not open a window");
        var canvas = UiFactory.Canvas(scene, "Pad");
        var pad = UiFactory.Image(canvas.GameObject, "Pad", Rgba.White);
        pad.Rect.StretchToParent();
        var counter = pad.GameObject.AddComponent<Counter>();
        var loop = new RealLoop(scene, window);

        string? failure = null;
        // Runs beside the loop, because loop.Run holds this thread and the input can be seen only
        // while frames go on.
        var driver = Task.Run(() =>
        {
            try
            {
                string id = FindWindow(title);
                Check("windowraise", id);
                Check("windowfocus", "--sync", id);
                // 160, 90 is the middle of the 320 × 180 window, and the pad fills the canvas, so
                // the clicks land on it.
                Check("mousemove", "--window", id, "160", "90");
                for (int i = 0; i < Taps; i++)
                {
                    // Apart by a few frames, so two taps never share one.
                    Check("key", "a");
                    // At 10 frames a second, 350 ms is about three frames. The four rounds sleep 4
                    // × 3 × 350 ms = 4.2 s in all.
                    Thread.Sleep(350);
                    Check("key", "space");
                    Thread.Sleep(350);
                    Check("click", "1");
                    Thread.Sleep(350);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                // Kept for the test's thread to assert on; an exception of another type comes out
                // of driver.Wait() instead.
                failure = e.Message;
            }
            finally
            {
                // Reached after a failure too, so the loop does not run on to its frame limit.
                loop.RequestStop();
            }
        });
        // 600 frames at 10 a second are about a minute, which bounds the run if no stop is
        // requested.
        loop.Run(frameLimit: 600);
        driver.Wait();

        Assert.Null(failure);
        Assert.Equal((Taps, Taps, Taps, Taps), (counter.KeyA, counter.Space, counter.Downs, counter.Ups));
        Assert.False(counter.HeldAtEnd, "a quick tap left a key held");
    }

    /// <summary>
    /// Asks every 100 ms for up to 10 s, since the window may not be visible yet, and takes the
    /// first id if several are printed.
    /// </summary>
    private static string FindWindow(string title)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            var (code, output) = Xdotool("search", "--onlyvisible", "--name", $"^{title}$");
            string? id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null) return id.Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window named {title} appeared");
    }

    private static void Check(params string[] arguments)
    {
        var (code, output) = Xdotool(arguments);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({code}): {output}");
    }

    /// <summary>
    /// Gives the exit code with standard output and error joined. A program that cannot be started
    /// gives -1, so the check at the top of the test skips rather than throws.
    /// </summary>
    private static (int Code, string Output) Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            // Read before waiting: a process that fills a redirected pipe nobody empties would
            // never exit.
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private sealed class Counter : Component, IPointerDownHandler, IPointerUpHandler
    {
        public int KeyA { get; private set; }
        public int Space { get; private set; }
        public int Downs { get; private set; }
        public int Ups { get; private set; }
        public bool HeldAtEnd { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => Downs++;

        public void OnPointerUp(PointerEventData eventData) => Ups++;

        protected override void Update()
        {
            if (Scene.Input.GetKeyDown(Key.A)) KeyA++;
            if (Scene.Input.GetKeyDown(Key.Space)) Space++;
            // Overwritten each frame, so after the run it tells the state in the last frame; a
            // lost release would leave it true.
            HeldAtEnd = Scene.Input.GetKey(Key.A) || Scene.Input.GetKey(Key.Space);
        }
    }
}
