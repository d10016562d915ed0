/*
 * Exercises the static object registry and the static debug logger on a headless scene. Components
 * register when they are added to a scene object and leave when that object is destroyed, and the
 * tests observe this through lookups and events. Logger tests read either the platform log,
 * captured by a listener, or the sinks and cached entries of an ORCDebug component. Since registry
 * and logger are static, the constructor resets them before each test and Dispose does so again
 * afterwards.
 */
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using ORC;

namespace Bumbalo.Game.Tests.Core;

public sealed class RegistryAndLogTests : IDisposable
{
    private readonly HeadlessLoop _loop;
    private readonly Engine.Scene.Scene _scene;
    private readonly List<(LogLevel Level, string Message)> _platformLog = new();
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _listener;

    public RegistryAndLogTests()
    {
        // Leftovers of an earlier test would change which instance a lookup finds, so both statics
        // are emptied before the scene is created.
        ORCAccessor.Clear();
        ORCDebug.ForgetInstance();
        _loop = HeadlessLoop.CreateWithScene(out _scene);
        _listener = (l, m) => _platformLog.Add((l, m));
        // Tests here log errors on purpose; the listener still receives them while standard error
        // stays quiet.
        Log.WriteToStandardError = false;
        Log.AddListener(_listener);
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.WriteToStandardError = true;
        ORCDebug.ForgetInstance();
        ORCAccessor.Clear();
    }

    [Fact]
    public void TwoInstances_TheLaterWins_UntilItIsDestroyed()
    {
        var first = _scene.CreateObject("a").AddComponent<Screen>();
        var second = _scene.CreateObject("b").AddComponent<Screen>();
        Assert.Same(second, ORCAccessor.GetObject<Screen>());

        second.GameObject.Destroy();
        // Destroy is followed by a loop step before the registry is checked; by then the removal
        // must have happened.
        _loop.Step();

        Assert.Same(first, ORCAccessor.GetObject<Screen>());
        Assert.Equal(new[] { first }, ORCAccessor.GetObjects<Screen>());
    }

    [Fact]
    public void LookupByBaseType_FindsADerivedInstance_AndEventsFire()
    {
        var added = new List<object?>();
        // Subscribed for the base type, yet a derived instance triggers it. It fires a single
        // time, so the second SpecialScreen below is missing from the list.
        ORCAccessor.AddEventAddOnce(typeof(Screen), (_, e) => added.Add((e as ORCAccessorEventargs)?.GetObject()));
        var awoken = new List<object?>();

        var special = new SpecialScreen();
        // Must be attached before AddComponent, because waking happens during that call: the
        // assertions below hold without a loop step.
        special.EventOnAwake.AddListener((s, _) => awoken.Add(s));
        _scene.CreateObject("s").AddComponent(special);
        var later = _scene.CreateObject("t").AddComponent<SpecialScreen>();

        Assert.Same(later, ORCAccessor.GetObject<Screen>());
        // The list runs from newest to oldest, in line with the single lookup returning the latest
        // instance.
        Assert.Equal(new Screen[] { later, special }, ORCAccessor.GetObjects<Screen>());
        Assert.Equal(new object?[] { special }, added);
        Assert.Equal(new object?[] { special }, awoken);
        Assert.Equal(1, special.AwakeCalls);
    }

    [Fact]
    public void Destruction_RaisesEventOnDestroy_ThenLeavesTheRegistry_ThenCallsORCDestroy()
    {
        var screen = _scene.CreateObject("a").AddComponent<Screen>();
        var seen = new List<string>();
        // Each handler records whether a lookup still succeeds at that moment, so the expected
        // list proves both the order of the calls and the point at which the registry lets go.
        screen.EventOnDestroy.AddListener((s, _) => seen.Add($"EventOnDestroy, still found: {ORCAccessor.GetObject<Screen>() == s}"));
        // Listening on ORCObject, the base of Screen, shows that removal is also announced to base
        // types.
        ORCAccessor.AddEventRemove(typeof(ORCObject), (_, e) => seen.Add("removed " + ((ORCAccessorEventargs)e!).GetObject().GetType().Name));
        screen.Destroyed = () => seen.Add($"ORCDestroy, still found: {ORCAccessor.GetObject<Screen>() != null}");

        screen.GameObject.Destroy();
        _loop.Step();

        Assert.Equal(new[] { "EventOnDestroy, still found: True", "removed Screen", "ORCDestroy, still found: False" }, seen);
    }

    [Fact]
    public void LogError_WithoutModule_WritesTheMessageAndTheNotRunningError_Once()
    {
        // No ORCDebug component exists in this scene. Errors fall through to the platform log, the
        // info entry is dropped, and the hint about the missing module follows only the first
        // error.
        ORCDebug.LogError("x", "BBData");
        ORCDebug.LogInfo("ignored", "BBData");
        ORCDebug.LogError("y", "BBData");

        Assert.Equal(new[]
        {
            (LogLevel.Error, "x"),
            (LogLevel.Error, "ORCDebug: the debug module is not running in the current scene"),
            (LogLevel.Error, "y"),
        }, _platformLog);
    }

    [Fact]
    public void Sink_ReceivesEntriesAtOrAboveItsLevel_AndTheFileHasSixFields()
    {
        string file = Path.Combine(Path.GetTempPath(), $"orclog-{Guid.NewGuid():N}.txt");
        var core = _scene.CreateObject("core");
        core.AddComponent<ORCDebug>();
        // The sink stores whatever it is handed, so the filtering seen below must come from the
        // module asking for its minimum level.
        var sink = new RecordingSink();
        ORCDebug.AddLogger(sink);
        core.AddComponent(new ORCDebugFile { itsFilePath = file });
        try
        {
            foreach (var level in new[] { ORCeDebugLevel.eDebug, ORCeDebugLevel.eInfo, ORCeDebugLevel.eWarning, ORCeDebugLevel.eError, ORCeDebugLevel.eFatal })
                ORCDebug.Log(level, "BBData", "m" + level, core);

            Assert.Equal(new[] { ORCeDebugLevel.eError, ORCeDebugLevel.eFatal }, sink.Levels);
            string[] lines = File.ReadAllLines(file);
            Assert.Matches("^=+$", lines[0]);
            // The ruler line is as long as the header text. Two characters of slack are allowed
            // because the printed time can change length between writing and checking, as from
            // 9:59:59 to 10:00:00.
            Assert.InRange(lines[0].Length, ("FileLogger started: " + DateTime.Now).Length - 2, ("FileLogger started: " + DateTime.Now).Length + 2);
            var fields = lines[1].Split(';');
            Assert.True(fields.Length >= 6);
            // The range covers fields 1 to 4: level, category, message and the name of the context
            // object. The first data line is already the error, so the lower levels did not reach
            // the file.
            Assert.Equal(new[] { "eError", "BBData", "meError", "core" }, fields[1..5]);
            // Errors carry the caller's stack, without the logger's own frames.
            string text = File.ReadAllText(file);
            Assert.Contains(nameof(Sink_ReceivesEntriesAtOrAboveItsLevel_AndTheFileHasSixFields), text);
            Assert.DoesNotContain("ORCDebug.Log(", text);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ShortForms_KeepTheCallersStack_WithoutTheLoggersFrames()
    {
        var module = _scene.CreateObject("core").AddComponent<ORCDebug>();

        ORCDebug.LogError("x");
        ORCDebug.LogFatal("y", "BBData");

        // Assert.All passes on an empty list; the index access after it is what fails if nothing
        // was cached.
        Assert.All(module.CachedLogs, aEntry =>
        {
            // The top frame has to be this test method, which holds only if the logger's own
            // frames are cut off.
            string aFirst = aEntry.GetStackTrace().Split('\n')[0];
            Assert.Contains(nameof(ShortForms_KeepTheCallersStack_WithoutTheLoggersFrames), aFirst);
        });
        Assert.Equal("uncategorized", module.CachedLogs[0].GetCategory());
    }

    [Fact]
    public void TearingDownTheModuleWithItsFileSink_ReportsNoMissingModule()
    {
        string file = Path.Combine(Path.GetTempPath(), $"orclog-{Guid.NewGuid():N}.txt");
        var core = _scene.CreateObject("core");
        core.AddComponent<ORCDebug>();
        core.AddComponent(new ORCDebugFile { itsFilePath = file });
        try
        {
            // Module and file sink go down together. An empty platform log shows that nothing was
            // logged during the teardown after the module had gone.
            _scene.DestroyImmediate(core);

            Assert.Empty(_platformLog);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private class Screen : ORCObject
    {
        /// <summary>
        /// Lets a test run code at the moment ORCDestroy is called; when left null, the call does
        /// nothing.
        /// </summary>
        public Action? Destroyed { get; set; }

        public override void ORCDestroy() => Destroyed?.Invoke();
    }

    private sealed class SpecialScreen : Screen
    {
        public int AwakeCalls { get; private set; }

        public override void ORCAwake() => AwakeCalls++;
    }

    private sealed class RecordingSink : IORCLogger
    {
        public List<ORCeDebugLevel> Levels { get; } = new();

        public ORCeDebugLevel GetMinimumLogLevel() => ORCeDebugLevel.eError;

        public void Log(ORCDebugLog theEntry) => Levels.Add(theEntry.GetLevel());
    }
}
