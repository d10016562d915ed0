using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Demo;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Bench.game;

/// <summary>
/// Bytes allocated per steady frame, headless, part by part, on each screen of <see cref="Screens"/>:
/// a screen is built, left to settle (fades, first layouts, JIT), then measured. A new screen
/// joins by adding a line to the list.
/// </summary>
internal static class SteadyScreens
{
    private const int SettleFrames = 600;
    private const int MeasuredFrames = 600;

    private sealed record Stage(Scene Scene, HeadlessLoop Loop, ResourceLoader Resources, UserFolders Folders);

    /// <summary>Name, and what puts the screen into a headless scene (null: the bare scene); false when it cannot.</summary>
    private static readonly (string Name, Func<Stage, bool>? Open)[] Screens =
    [
        ("empty scene", null),
        ("UI demo", stage => UiDemo.Build(stage.Scene) != null),
        ("main menu", stage => Game(stage, gui => gui.OpenPanelMain())),
        ("map", stage => Game(stage, gui => gui.OpenPanelMap(true))),
        ("stage screen", stage => Game(stage, gui => gui.OpenPanelStage(BBData.GetStages().First(), true))),
        ("task screen", stage => Game(stage, gui => gui.OpenPanelTask(BBData.GetStages().First().GetTasks()[0]))),
    ];

    public static List<(string Name, PhaseAllocations Figures)> Measure()
    {
        var results = new List<(string, PhaseAllocations)>();
        foreach (var (name, open) in Screens)
        {
            var figures = MeasureOne(open);
            if (figures != null) results.Add((name, figures));
            else Console.WriteLine($"  {name}: cannot be opened headless");
        }
        return results;
    }

    private static PhaseAllocations? MeasureOne(Func<Stage, bool>? open)
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var probe = PhaseAllocations.Open(scene);
        var resources = ResourceLoader.ForContent(null);
        UiSystem.Install(scene, resources, new NullBackend());
        string profile = Directory.CreateTempSubdirectory("bumbalo-bench-").FullName;
        using var audio = AudioSystem.CreateHeadless(followsSceneTime: true, sounds: resources);
        audio.Install(scene);
        try
        {
            if (open != null && !open(new Stage(scene, loop, resources, UserFolders.InProfile(profile)))) return null;
            probe.Close(scene);
            loop.RunFrames(SettleFrames);
            probe.Measure(loop.Step, MeasuredFrames);
            foreach (var root in scene.Roots.ToArray()) scene.DestroyImmediate(root);
            return probe;
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    // Builds the game into the scene, lets it start, then opens one of its screens.
    private static bool Game(Stage stage, Action<BBGui> open)
    {
        var preferences = new MemoryPreferences();
        preferences.SetString("Language", "de");
        BBSceneBuilder.Build(stage.Scene, preferences, stage.Resources, new HeadlessPlatform(), stage.Folders);
        stage.Loop.RunUntil(() => stage.Scene.FindComponent<BBGui>() is { itsIsInitialized: true }, 300);
        var gui = stage.Scene.FindComponent<BBGui>();
        if (gui is not { itsIsInitialized: true }) return false;
        open(gui);
        return true;
    }
}
