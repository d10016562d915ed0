using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Scene;

namespace Bumbalo.Bench;

/// <summary>
/// The game's scene in a real window, as a player sees it after choosing German, in a throw-away
/// profile. Audio is headless so that the figures do not depend on a sound server.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    private readonly DesktopPlatform itsPlatform;
    private readonly AudioSystem itsAudio;
    private readonly string itsProfile;

    public Scene Scene { get; }
    public UiSystem Ui { get; }
    public GameWindow Window { get; }

    private WindowedGame(DesktopPlatform thePlatform, Scene theScene, UiSystem theUi, GameWindow theWindow, AudioSystem theAudio, string theProfile)
    {
        itsPlatform = thePlatform;
        Scene = theScene;
        Ui = theUi;
        Window = theWindow;
        itsAudio = theAudio;
        itsProfile = theProfile;
    }

    /// <summary>Null when the window cannot be opened.</summary>
    public static WindowedGame? Open()
    {
        var aPlatform = new DesktopPlatform();
        var aScene = new Scene(new StopwatchClock());
        var aResources = ResourceLoader.ForContent(null);
        var aUi = UiSystem.Install(aScene, aResources);
        var aWindow = new GameWindow(aUi);
        if (!aWindow.Open())
        {
            aWindow.Dispose();
            aPlatform.Dispose();
            return null;
        }
        var aAudio = AudioSystem.Open(new AudioOptions { Headless = true, Sounds = aResources });
        aAudio.Install(aScene);
        var aPreferences = new MemoryPreferences();
        aPreferences.SetString("Language", "de");
        string aProfile = Directory.CreateTempSubdirectory("bumbalo-bench-").FullName;
        BBSceneBuilder.Build(aScene, aPreferences, aResources, aPlatform, UserFolders.InProfile(aProfile));
        return new WindowedGame(aPlatform, aScene, aUi, aWindow, aAudio, aProfile);
    }

    /// <summary>A busy machine (other builds, other games) slows every figure; say how busy it was.</summary>
    public static void PrintLoad()
    {
        if (File.Exists("/proc/loadavg"))
            Console.WriteLine($"load average (1, 5, 15 min): {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))} on {Environment.ProcessorCount} cores");
    }

    public void Dispose()
    {
        Directory.Delete(itsProfile, recursive: true);
        itsAudio.Dispose();
        Window.Dispose();
        itsPlatform.Dispose();
    }
}
