/*
 * Builds the game's scene with BBSceneBuilder on a headless loop and runs some frames before
 * checking what the scene has set up. Preferences live in memory and the user folders in a
 * temporary profile, which each test case gets anew. The checks cover the frame rate, screen
 * sleep, the log file, the catalogue and the language.
 */
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Localisation;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Scene;

public sealed class SceneBuilderTests : IDisposable
{
    private readonly string _profile = Directory.CreateTempSubdirectory("bumbalo-profile-").FullName;

    public void Dispose()
    {
        // The log lies in the user folders of the profile, so the shared debug instance is dropped
        // before the profile is deleted.
        ORCDebug.ForgetInstance();
        Directory.Delete(_profile, recursive: true);
    }

    [Fact]
    public void BuiltScene_Runs_KeepsTheScreenAwakeAt60Fps_AndWritesTheFrameworkLog()
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        // Starts from another rate, so that 60 at the end shows that the built scene set it.
        scene.Time.TargetFrameRate = 30;
        var platform = new HeadlessPlatform();
        var folders = UserFolders.InProfile(_profile);

        // The profile folder also serves as the resource folder, so the scene must build and run
        // without a catalogue.
        BBSceneBuilder.Build(scene, new MemoryPreferences(), new ResourceLoader(_profile), platform, folders);
        loop.RunFrames(120);
        ORCDebug.LogError("probe line", "SceneBuilderTests");

        Assert.Equal(60, scene.Time.TargetFrameRate);
        Assert.False(platform.ScreenSleepAllowed);
        string log = File.ReadAllText(Path.Combine(folders.Documents, "ORCLog.txt"));
        Assert.Contains("probe line", log);
    }

    [Fact]
    public void BuiltScene_LoadsTheCatalogue_AndTheStoredLanguage()
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var store = new MemoryPreferences();
        // Stored before the build, since the scene takes its language from the preferences; the
        // German source text "Einstellungen" then reads "Settings".
        store.SetString("Language", "en");

        BBSceneBuilder.Build(scene, store, new ResourceLoader(Fixtures.Catalogue), new HeadlessPlatform(), UserFolders.InProfile(_profile));
        loop.RunFrames(10);

        Assert.Equal([1, 2], BBData.GetStages().Select(s => s.GetID()));
        Assert.Equal("Settings", GetText.GetTranslation("Einstellungen"));
        Assert.Equal(SystemLanguage.English, BBGlobals.GetSettingLanguage());
    }
}
