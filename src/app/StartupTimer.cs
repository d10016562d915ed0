using System.Diagnostics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Game.Widgets;

namespace Bumbalo.App;

/// <summary>
/// Logs, once, how long it took from the start of the process to the first drawn frame in which
/// the main menu (or the first-start language choice) takes input: "first interactive frame after N ms".
/// </summary>
public sealed class StartupTimer : ISceneSystem
{
    public const string LogPrefix = "first interactive frame after ";

    private readonly Bumbalo.Engine.Scene.Scene _scene;
    private bool _done;
    private int _frames;

    // A scene without the game's screens (the demos) is not watched for long.
    private const int GiveUpAfterFrames = 600;

    private StartupTimer(Bumbalo.Engine.Scene.Scene scene) => _scene = scene;

    public static void Install(Bumbalo.Engine.Scene.Scene scene) => scene.AddSystem(new StartupTimer(scene));

    public void Run(FramePhase phase)
    {
        if (_done || phase != FramePhase.EndOfFrame) return;
        _done = ++_frames > GiveUpAfterFrames;
        var gui = _scene.FindComponent<BBGui>();
        var shown = gui?.GetCurrentPanel();
        if (shown == null || !shown.IsShown() || (shown != gui!.itsPanelMain && shown != gui.itsPanelLanguageSelection)) return;
        _done = true;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info($"{LogPrefix}{ms:0} ms ({(shown == gui.itsPanelMain ? "main menu" : "language choice")})");
    }
}
