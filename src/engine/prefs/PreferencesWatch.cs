using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Prefs;

/// <summary>Every few seconds of real time, puts the settings file back if it was deleted while the game runs.</summary>
public sealed class PreferencesWatch : ISceneSystem
{
    private const double IntervalSeconds = 2;

    private readonly Scene.Scene _scene;
    private readonly FilePreferences _preferences;
    private double _next;

    private PreferencesWatch(Scene.Scene scene, FilePreferences preferences)
    {
        _scene = scene;
        _preferences = preferences;
    }

    public static void Install(Scene.Scene scene, FilePreferences preferences) => scene.AddSystem(new PreferencesWatch(scene, preferences));

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame) return;
        double now = _scene.Time.RealtimeSinceStartup;
        if (now < _next) return;
        _next = now + IntervalSeconds;
        _preferences.RestoreIfRemoved();
    }
}
