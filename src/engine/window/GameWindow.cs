using System.Diagnostics;
using System.Numerics;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Render;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>
/// The desktop window: resizable, F11 switches full screen. It drives the real loop
/// (<see cref="IFrameDriver"/>: it closes when the user closes it; the loop paces the frames
/// to the scene's target frame rate, which the window sets from its options) and joins each
/// frame (<see cref="ISceneSystem"/>): in the input phase it hands the keys and the pointer
/// to the scene and the UI, in the draw phase it draws the UI.
/// The mouse is the pointer; touch screens reach the game as the mouse, as the desktop sends them.
/// </summary>
public sealed class GameWindow : IFrameDriver, ISceneSystem, IDisposable
{
    private static readonly (PointerButton Button, RL.MouseButton Code)[] Buttons =
    [
        (PointerButton.Left, RL.MouseButton.Left),
        (PointerButton.Right, RL.MouseButton.Right),
        (PointerButton.Middle, RL.MouseButton.Middle),
    ];

    private readonly UiSystem _ui;
    private readonly WindowOptions _options;
    private readonly RaylibBackend _backend = new();
    // An unchanged screen is drawn again when the desktop asks for it; where that cannot be heard,
    // this often (seconds), in case a desktop without a compositor lost part of the picture.
    private const double RefreshSeconds = 2.0;

    private readonly ShownFrame _shown = new();
    private readonly HiddenDrawing _hiddenDrawing = new();
    private readonly RaylibCanvas _canvas = new();
    private readonly ChangedArea _changed = new();
    private Rgba _canvasClearedTo;
    private double _shownAt = double.NegativeInfinity;
    private bool _wasFocused;
    private bool _closeRequested;
    private readonly bool[] _held = new bool[Buttons.Length];
    private Vector2 _lastMouse = new(float.NaN);

    public GameWindow(UiSystem ui, WindowOptions? options = null)
    {
        _ui = ui;
        _options = options ?? new WindowOptions();
    }

    /// <summary>True when an X display (native or XWayland) answers, so a window can be opened on it.</summary>
    public static bool DisplayAvailable => X11Display.CanOpen();

    public bool IsOpen { get; private set; }

    public bool ShouldClose => _closeRequested || (IsOpen && RL.Raylib.WindowShouldClose());

    /// <summary>Frames shown so far, <see cref="FramesUnchanged"/> of them without drawing.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames that showed exactly what the frame before showed, so nothing was drawn.</summary>
    public long FramesUnchanged { get; private set; }

    /// <summary>
    /// Whether drawing that cannot show (outside the window, under something opaque) is left out;
    /// off only to check that leaving it out changes no pixel.
    /// </summary>
    public bool LeavesOutHidden { get; set; } = true;

    /// <summary>
    /// Whether a frame that changes only part of the screen repaints only that part over the last
    /// frame; off only to check that doing so changes no pixel.
    /// </summary>
    public bool RepaintsChangedOnly { get; set; } = true;

    /// <summary>
    /// For measuring: every frame painted in part is drawn again whole off-screen and compared with
    /// it (slow); the figures gather in <see cref="RepaintCheck"/>, and the two pictures of a frame
    /// that differs go into this folder.
    /// </summary>
    public string? ChecksRepaintsInto { get; set; }

    /// <summary>Frames painted in part and checked, channel values that differed from the whole drawing, and by how much at most.</summary>
    public (long Frames, long Differing, int Largest) RepaintCheck { get; private set; }

    /// <summary>Frames drawn by painting only their changed part, and the sum of the shares of the window they painted.</summary>
    public (long Frames, double Shares) PaintedInPart { get; private set; }

    /// <summary>Where the last frame's drawing went, for measuring (all zero when it was not drawn).</summary>
    public FrameParts LastFrameParts { get; private set; }

    /// <summary>Path of the screenshot once it is written.</summary>
    public string? ScreenshotWritten { get; private set; }

    private readonly Queue<(string Path, Action<bool>? Done)> _requestedShots = new();

    /// <summary>Writes a PNG of the next drawn frame and keeps the window open; the callback hears whether it was written.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _requestedShots.Enqueue((path, done));

    /// <summary>Opens the window and joins the scene's frames; false (logged) when no window can be opened.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!DisplayAvailable)
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            Log.Error(string.IsNullOrEmpty(display)
                ? "no display to open the window on (DISPLAY is not set); use --headless"
                : $"no display to open the window on (no X server answers at DISPLAY={display}); use --headless");
            return false;
        }
        RaylibLog.Install();
        // No multisampling: software GL (Xvfb, virtual machines) spends most of a frame on it.
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        RL.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            Log.Error("the window cannot be opened (no usable display or graphics driver)");
            return false;
        }
        IsOpen = true;
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        // The library's own frame limiter waits by spinning a core; the real loop sleeps instead.
        RL.Raylib.SetTargetFPS(0);
        RL.Rlgl.DisableBackfaceCulling();
        GlfwButtonHook.Install();
        if (_options.FullScreen) RL.Raylib.ToggleBorderlessWindowed();
        _ui.Screen.SetWindowSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        _ui.DrawnByHost = true;
        _ui.Scene.Time.TargetFrameRate = _options.TargetFrameRate;
        _ui.Scene.AddSystem(this);
        _ui.Resources.PictureLoaded += picture => _backend.Prefetch([picture]);
        Log.Info($"window open: {RL.Raylib.GetScreenWidth()} × {RL.Raylib.GetScreenHeight()} pixels");
        return true;
    }

    public void RequestClose() => _closeRequested = true;

    /// <summary>Bytes of picture textures the window holds now.</summary>
    public long TextureBytes => _backend.TextureBytes;

    public void Run(FramePhase phase)
    {
        if (!IsOpen) return;
        if (phase == FramePhase.Input) ReadInput();
        else if (phase == FramePhase.Draw) DrawFrame();
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        _backend.UnloadAll();
        _canvas.Unload();
        GlfwButtonHook.Uninstall();
        RL.Raylib.CloseWindow();
        IsOpen = false;
        _ui.DrawnByHost = false;
    }

    private void ReadInput()
    {
        TakeQueuedPresses();
        if (Transitions(RL.KeyboardKey.F11).Contains(true)) RL.Raylib.ToggleBorderlessWindowed();
        _ui.Screen.SetWindowSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        var input = _ui.Scene.Input;
        input.HasFocus = RL.Raylib.IsWindowFocused();
        foreach (var (key, code) in RaylibKeyMap.All)
        {
            var steps = Transitions(code);
            foreach (bool down in steps)
            {
                if (down) input.PressKey(key);
                else input.ReleaseKey(key);
            }
            if (steps.Count == 0 && RaylibKeyMap.Repeats(key) && RL.Raylib.IsKeyPressedRepeat(code)) input.PressKey(key);
        }
        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.TypeText(char.ConvertFromUtf32(c));
        ReadPointer();
        // Deliver now, so that this frame's steps already see the pointer's effects.
        _ui.Events.ProcessPending();
    }

    private readonly Dictionary<int, int> _queuedPresses = new();

    // The library queues every press as it arrives; only the queue keeps a press and release
    // that both came between two frames (a quick tap of a key).
    private void TakeQueuedPresses()
    {
        _queuedPresses.Clear();
        for (int code = RL.Raylib.GetKeyPressed(); code != 0; code = RL.Raylib.GetKeyPressed())
            _queuedPresses[code] = _queuedPresses.GetValueOrDefault(code) + 1;
    }

    private IReadOnlyList<bool> Transitions(RL.KeyboardKey code)
    {
        bool isDown = RL.Raylib.IsKeyDown(code);
        bool wasDown = isDown ? !RL.Raylib.IsKeyPressed(code) : RL.Raylib.IsKeyReleased(code);
        return KeyTransitions.Between(wasDown, isDown, _queuedPresses.GetValueOrDefault((int)code));
    }

    private void ReadPointer()
    {
        var mouse = RL.Raylib.GetMousePosition();
        var screen = _ui.Screen.WindowToScreen(mouse);
        if (mouse != _lastMouse)
        {
            _ui.Pointers.Move(screen);
            _lastMouse = mouse;
        }
        if (GlfwButtonHook.Installed) ReadHookedButtons(screen);
        else ReadButtonStates(screen);
        var wheel = RL.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) _ui.Pointers.Scroll(screen, wheel);
    }

    // Every press and release since the last frame, in order: a quick click is a click too.
    private void ReadHookedButtons(Vector2 screen)
    {
        while (GlfwButtonHook.TryTake(out var happened))
        {
            int i = Array.FindIndex(Buttons, b => (int)b.Code == happened.Button);
            if (i < 0 || happened.Down == _held[i]) continue;
            if (happened.Down) _ui.Pointers.Down(screen, PointerInput.MouseId, Buttons[i].Button);
            else _ui.Pointers.Up(screen, PointerInput.MouseId, Buttons[i].Button);
            _held[i] = happened.Down;
        }
    }

    private void ReadButtonStates(Vector2 screen)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (button, code) = Buttons[i];
            if (RL.Raylib.IsMouseButtonPressed(code) && !_held[i])
            {
                _ui.Pointers.Down(screen, PointerInput.MouseId, button);
                _held[i] = true;
            }
            if (!RL.Raylib.IsMouseButtonReleased(code)) continue;
            // A click that goes down and up between two frames may be reported as a release
            // alone; the press is made up here (one that is not reported at all is lost).
            if (!_held[i]) _ui.Pointers.Down(screen, PointerInput.MouseId, button);
            _ui.Pointers.Up(screen, PointerInput.MouseId, button);
            _held[i] = false;
        }
    }

    // Every picture of the scene, shown or not, is decoded on worker threads from the first frame on,
    // and uploaded one per frame, so no screen waits for its pictures when it is first shown.
    private void PrefetchPictures()
    {
        if (FramesDrawn == 0)
        {
            var pictures = new HashSet<Resources.Picture>();
            foreach (var root in _ui.Scene.Roots)
            {
                foreach (var image in root.GetComponentsInChildren<Ui.Graphics.Image>(includeInactive: true))
                    if (image.Picture != null) pictures.Add(image.Picture);
                foreach (var image in root.GetComponentsInChildren<Ui.Graphics.RawImage>(includeInactive: true))
                    if (image.Picture != null) pictures.Add(image.Picture);
            }
            _backend.Prefetch(pictures);
            QueueFontSizes();
        }
        else if (_fontSizes.TryDequeue(out var size))
        {
            _backend.PrepareFont(size.Font, size.Pixels);
        }
        else
        {
            _backend.UploadDecoded(1);
        }
    }

    private readonly Queue<(Ui.Graphics.UiFont Font, float Pixels)> _fontSizes = new();

    // The glyph atlases of every text of the scene at the current window size, one per frame.
    private void QueueFontSizes()
    {
        var seen = new HashSet<(Ui.Graphics.UiFont, int)>();
        foreach (var root in _ui.Scene.Roots)
            foreach (var text in root.GetComponentsInChildren<Ui.Graphics.Text>(includeInactive: true))
            {
                if (text.ResolvedFont is not { } font) continue;
                float pixels = text.FontSize * _ui.Screen.Scale;
                if (seen.Add((font, (int)pixels))) _fontSizes.Enqueue((font, pixels));
            }
    }

    private void DrawFrame()
    {
        long started = Stopwatch.GetTimestamp();
        PrefetchPictures();
        _backend.ReleaseUnused();
        long prepared = Stopwatch.GetTimestamp();
        var frame = _ui.BuildFrame();
        int width = RL.Raylib.GetScreenWidth(), height = RL.Raylib.GetScreenHeight();
        if (LeavesOutHidden) _hiddenDrawing.Drop(frame, width, height);
        else _hiddenDrawing.Forget();
        long built = Stopwatch.GetTimestamp();
        double now = _ui.Scene.Time.RealtimeSinceStartup;
        bool focused = RL.Raylib.IsWindowFocused();
        if (focused != _wasFocused)
        {
            _shown.Invalidate();
            _wasFocused = focused;
        }
        bool screenshotDue = _options.ScreenshotPath != null && ScreenshotWritten == null && _ui.Scene.Time.FrameCount >= _options.ScreenshotFrame;
        FramesDrawn++;
        if (GlfwButtonHook.TakeRefresh()) _shown.Invalidate();
        bool refreshDue = !GlfwButtonHook.Installed && now - _shownAt >= RefreshSeconds;
        if (!screenshotDue && _requestedShots.Count == 0 && !refreshDue && _shown.Shows(frame, width, height))
        {
            // The screen would not change: only the input is read, as the end of drawing does.
            RL.Raylib.PollInputEvents();
            FramesUnchanged++;
            LastFrameParts = new FrameParts(Stopwatch.GetElapsedTime(started, prepared).TotalMilliseconds,
                Stopwatch.GetElapsedTime(prepared, built).TotalMilliseconds, 0, 0);
            return;
        }
        // The bars beside the canvas (another aspect ratio than 16:9) take the main camera's colour,
        // unless the frame begins by filling the whole window anyway.
        var bars = _hiddenDrawing.ScreenFill ?? _hiddenDrawing.Darkened((_ui.MainCamera?.ClearColor ?? Rgba.Black).WithAlpha(1));
        // A frame that changes most of the screen, or one cheap to draw anyway, goes straight onto it:
        // copying the target would only add to it. One that changes a part is painted into the
        // target, whole the first time.
        bool onCanvas = RepaintsChangedOnly && RaylibCanvas.Usable && !HasEffects(frame) && _shown.TryChangedArea(frame, width, height, _changed)
            && RepaintCost.PaintingInPartPays(frame, _changed, width, height);
        bool inPart = onCanvas && _canvas.Holds(width, height) && bars == _canvasClearedTo;
        // Forgotten until the frame is through, so a frame that failed half-way is drawn again, whole.
        _shown.Invalidate();
        _canvas.Valid = false;
        RL.Raylib.BeginDrawing();
        long submitted = 0;
        try
        {
            _backend.ScreenClearedTo = bars;
            if (onCanvas && !_canvas.Begin(width, height)) onCanvas = inPart = false;
            if (inPart)
            {
                _backend.RenderChanged(frame, _ui.Screen, _changed);
                PaintedInPart = (PaintedInPart.Frames + 1, PaintedInPart.Shares + (double)_changed.Pixels / ((long)width * height));
                if (ChecksRepaintsInto != null) CheckRepaint(frame, bars);
            }
            else
            {
                RL.Raylib.ClearBackground(new RL.Color(bars.RByte, bars.GByte, bars.BByte, (byte)255));
                _backend.Render(frame, _ui.Screen);
            }
            if (onCanvas)
            {
                _canvas.EndAndPresent();
                _canvas.Valid = true;
                _canvasClearedTo = bars;
            }
            if (screenshotDue) TakeScreenshot(_options.ScreenshotPath!);
            while (_requestedShots.TryDequeue(out var shot))
            {
                bool written = WriteScreenshot(shot.Path);
                shot.Done?.Invoke(written);
            }
        }
        finally
        {
            submitted = Stopwatch.GetTimestamp();
            _canvas.End();
            // A frame that failed must end as well, or the window would stop reading input.
            RL.Raylib.EndDrawing();
        }
        LastFrameParts = new FrameParts(
            Stopwatch.GetElapsedTime(started, prepared).TotalMilliseconds,
            Stopwatch.GetElapsedTime(prepared, built).TotalMilliseconds,
            Stopwatch.GetElapsedTime(built, submitted).TotalMilliseconds,
            Stopwatch.GetElapsedTime(submitted).TotalMilliseconds);
        _shown.Remember(frame, width, height);
        _shownAt = now;
        // The start-up time is measured up to here.
        if (FramesDrawn == 1) Log.Info("first frame shown");
    }

    private void CheckRepaint(DrawList frame, Rgba bars)
    {
        _canvas.End();
        var (differing, largest) = _canvas.CompareWithWhole(() =>
        {
            RL.Raylib.ClearBackground(new RL.Color(bars.RByte, bars.GByte, bars.BByte, (byte)255));
            _backend.Render(frame, _ui.Screen);
        }, ChecksRepaintsInto);
        var (frames, allDiffering, allLargest) = RepaintCheck;
        RepaintCheck = (frames + 1, allDiffering + differing, Math.Max(allLargest, largest));
    }

    private static bool HasEffects(DrawList frame)
    {
        for (int i = 0; i < frame.PassCount; i++)
            if (frame.PassAt(i).Effects.Count > 0) return true;
        return false;
    }

    private void TakeScreenshot(string path)
    {
        if (WriteScreenshot(path)) ScreenshotWritten = Path.GetFullPath(path);
        RequestClose();
    }

    private static bool WriteScreenshot(string path)
    {
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot folder for '{full}' cannot be made: {e.Message}");
            return false;
        }
        // What is still queued in the drawing batch must reach the screen before it is read.
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        bool ok = RL.Raylib.ExportImage(image, full);
        RL.Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot written to {full}");
        else Log.Error($"screenshot {full} cannot be written");
        return ok;
    }
}
