using System.Numerics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Engine.Ui.Tweening;

namespace Bumbalo.Engine.Ui;

/// <summary>
/// The UI of a scene, one per scene (a scene service). Its part of every frame:
/// input phase: pointer samples become handler calls;
/// layout phase: tweens step, then the automatic layout runs;
/// draw phase: the draw list is built and handed to <see cref="Backend"/> (headless), unless
/// a window draws it (<see cref="DrawnByHost"/>).
/// </summary>
public sealed class UiSystem : ISceneSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _activeCameras = new();
    private readonly FrameBuilder _frameBuilder;
    private readonly Comparison<Camera> _drawingOrder;

    private UiSystem(Scene.Scene scene, ResourceLoader resources)
    {
        Scene = scene;
        Resources = resources;
        Fonts = new FontLibrary(resources);
        Pictures = new PictureLibrary(resources);
        Tweens = new TweenRunner(scene);
        Layout = new LayoutEngine();
        Events = new PointerRouter(this);
        _frameBuilder = new FrameBuilder(this);
        // Made once: the cameras are sorted every frame.
        _drawingOrder = (a, b) => a.Depth.CompareTo(b.Depth) is var d && d != 0 ? d : _cameras.IndexOf(a).CompareTo(_cameras.IndexOf(b));
    }

    /// <summary>Adds the UI to a scene (as a system and a service).</summary>
    public static UiSystem Install(Scene.Scene scene, ResourceLoader? resources = null, IRenderBackend? backend = null)
    {
        var existing = scene.GetService<UiSystem>();
        if (existing != null)
        {
            Log.Warning("the scene already has a UI; the second install is ignored");
            return existing;
        }
        var ui = new UiSystem(scene, resources ?? ResourceLoader.ForContent()) { Backend = backend };
        scene.AddSystem(ui);
        scene.SetService(ui.Tweens);
        return ui;
    }

    /// <summary>The scene's UI, installed with the default content folder when it has none yet.</summary>
    public static UiSystem For(Scene.Scene scene) => scene.GetService<UiSystem>() ?? Install(scene);

    internal static Vector2 ReferenceSizeOf(Scene.Scene scene) =>
        scene.GetService<UiSystem>()?.Screen.ReferenceSize ?? ScreenSpace.DefaultReferenceSize;

    public Scene.Scene Scene { get; }
    public ResourceLoader Resources { get; }
    public ScreenSpace Screen { get; } = new();
    public DrawLayers Layers { get; } = new();
    public FontLibrary Fonts { get; }
    public PictureLibrary Pictures { get; }
    public TweenRunner Tweens { get; }
    public LayoutEngine Layout { get; }

    /// <summary>Where pointer samples wait for the next input phase.</summary>
    public PointerInput Pointers { get; } = new();

    public PointerRouter Events { get; }
    public Raycaster Raycaster => Events.Raycaster;

    /// <summary>Receives every frame's draw list when no window draws it; null skips drawing.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>Set by the window, which then draws the frames itself.</summary>
    public bool DrawnByHost { get; set; }

    /// <summary>The draw list of the last frame drawn.</summary>
    public DrawList LastFrame { get; } = new();

    /// <summary>Active cameras in drawing order (by depth, then by when they came alive).</summary>
    public IReadOnlyList<Camera> ActiveCameras
    {
        get
        {
            _activeCameras.Clear();
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled) _activeCameras.Add(c);
            _activeCameras.Sort(_drawingOrder);
            return _activeCameras;
        }
    }

    /// <summary>The camera marked main, else the first active one; null without cameras.</summary>
    public Camera? MainCamera
    {
        get
        {
            var cameras = ActiveCameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsMain) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    public void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input:
                if (Pointers.Pending > 0) Scene.Input.Quiet.NoteInput();
                Events.ProcessPending();
                break;
            case FramePhase.Layout:
                Tweens.Step();
                Layout.Run();
                break;
            case FramePhase.Draw:
                if (!DrawnByHost && Backend != null) Render(Backend);
                break;
        }
    }

    /// <summary>Builds the frame's draw list and gives it to a backend.</summary>
    public void Render(IRenderBackend backend)
    {
        BuildFrame();
        backend.Render(LastFrame, Screen);
    }

    /// <summary>Builds the draw list of the scene as it is now (into <see cref="LastFrame"/>).</summary>
    public DrawList BuildFrame()
    {
        _frameBuilder.Build(LastFrame);
        return LastFrame;
    }

    internal void RegisterCamera(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void UnregisterCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>Pass index of elements that name no camera: the main camera's, else the camera-less pass.</summary>
    internal int MainPassIndex(IReadOnlyList<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsMain) return i;
        return cameras.Count > 0 ? 0 : cameras.Count;
    }
}
