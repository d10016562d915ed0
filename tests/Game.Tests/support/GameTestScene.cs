using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Scene;
using ORC;

namespace Bumbalo.Game.Tests.Support;

/// <summary>
/// A fresh headless game scene for one test: the static state (registry, log module, settings
/// facade, translation table, catalogue) is reset, the content folder is served as packaged
/// resources, the log module is placed, and platform log lines are collected. Dispose resets again.
/// </summary>
public sealed class GameTestScene : IDisposable
{
    private readonly Action<LogLevel, string> _listener;

    public GameTestScene(string? contentRoot = null, double frameSeconds = 1.0 / 60)
    {
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        Loop = HeadlessLoop.CreateWithScene(out var scene, frameSeconds);
        Scene = scene;
        Resources = new ResourceLoader(contentRoot ?? Fixtures.Catalogue);
        BBGlobals.Configure(Preferences, Resources.ContentUrl);
        Scene.SetService(Resources);
        Debug = Scene.CreateObject("Debug").AddComponent<ORCDebug>();
        _listener = (level, message) =>
        {
            lock (PlatformLog) PlatformLog.Add((level, message));
        };
        Log.WriteToStandardError = false;
        Log.AddListener(_listener);
    }

    public HeadlessLoop Loop { get; }
    public Engine.Scene.Scene Scene { get; }
    public ResourceLoader Resources { get; }
    public MemoryPreferences Preferences { get; } = new();
    public ORCDebug Debug { get; }
    public List<(LogLevel Level, string Message)> PlatformLog { get; } = new();

    /// <summary>A new scene object carrying one component.</summary>
    public T Add<T>(string name) where T : Component, new() => Scene.CreateObject(name).AddComponent<T>();

    /// <summary>Platform log lines of this level that contain the fragment.</summary>
    public int CountLog(LogLevel level, string fragment)
    {
        lock (PlatformLog) return PlatformLog.Count(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public bool HasLog(LogLevel level, string fragment) => CountLog(level, fragment) > 0;

    /// <summary>Framework log entries of this level and category that contain the fragment.</summary>
    public int CountEntries(ORCeDebugLevel level, string category, string fragment) =>
        Debug.CachedLogs.Count(e => e.GetLevel() == level && e.GetCategory() == category && e.GetMessage().Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.WriteToStandardError = true;
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
    }
}
