using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Tools.SoundGen;
using RL = Raylib_cs;

namespace Bumbalo.Game.Tests.Support;

/// <summary>
/// The whole game in a real window, opened by the play-task starter on stage 1, task 5 (72 BPM)
/// in microphone mode, the microphone hearing a file of wood-block strokes. Sound runs on the
/// frame clock, so nothing is played into a sound server other tests may listen to.
/// </summary>
public sealed class TaskWindowRig : IDisposable
{
    private TaskWindowRig(Engine.Scene.Scene theScene, UiSystem theUi, GameWindow theWindow)
    {
        Scene = theScene;
        Ui = theUi;
        Window = theWindow;
        Loop = new RealLoop(theScene, theWindow);
    }

    public Engine.Scene.Scene Scene { get; }
    public UiSystem Ui { get; }
    public GameWindow Window { get; }
    public RealLoop Loop { get; }
    public GameObject Root { get; private set; } = null!;
    public BBPlayTaskStarter Starter { get; private set; } = null!;
    private AudioSystem? Audio { get; set; }

    /// <summary>Opens the window and the game, or gives null and why (no display, no window).</summary>
    /// <param name="theStrokes">Each stroke's key (units) and how far off it is played (seconds).</param>
    public static TaskWindowRig? TryOpen(string theFolder, IEnumerable<(int Key, double Deviation)> theStrokes, out string theProblem)
    {
        theProblem = "no X display answers (DISPLAY unset or no server there)";
        if (!GameWindow.DisplayAvailable) return null;
        double aUnit = 60.0 / (72 * 256);
        var aMix = new Mix(10);
        foreach (var (aKey, aDeviation) in theStrokes) aMix.Add(DrumKit.WoodBlock(1500, 0.012), 1 + aKey * aUnit + aDeviation, 0.7f);
        string aWav = Path.Combine(theFolder, "strokes.wav");
        File.WriteAllBytes(aWav, WavWriter.Encode(aMix));

        var aResources = new ResourceLoader(ShippedContent.Root);
        var aScene = new Engine.Scene.Scene(new StopwatchClock());
        var aUi = UiSystem.Install(aScene, aResources);
        var aWindow = new GameWindow(aUi);
        if (!aWindow.Open())
        {
            theProblem = "the display does not open a window";
            aWindow.Dispose();
            return null;
        }
        var aRig = new TaskWindowRig(aScene, aUi, aWindow);
        aRig.Audio = AudioSystem.Open(new AudioOptions { Headless = true, MicrophoneFile = aWav, Sounds = aResources });
        aRig.Audio.Install(aScene);
        var aPreferences = new MemoryPreferences();
        aPreferences.SetString(nameof(BBSetting.Language), "de");
        aPreferences.SetInt(nameof(BBSetting.Headphones), 1);
        Log.WriteToStandardError = false;
        aRig.Root = BBSceneBuilder.Build(aScene, aPreferences, aResources, new HeadlessPlatform(), UserFolders.InProfile(Path.Combine(theFolder, "profile")));
        aRig.Starter = aRig.Root.AddComponent<BBPlayTaskStarter>();
        aRig.Starter.itsStageID = 1;
        aRig.Starter.itsTaskNumber = "5";
        aRig.Starter.itsMicrophoneMode = true;
        return aRig;
    }

    /// <summary>The mean blue of an area of a picture in window pixels (y down); 255 when it lies outside.</summary>
    public static float MeanBlue(RL.Image theImage, RectF theArea)
    {
        long aSum = 0, aCount = 0;
        for (int y = (int)theArea.Y; y < (int)theArea.YMax; y++)
        {
            for (int x = (int)theArea.X; x < (int)theArea.XMax; x++)
            {
                if (x < 0 || y < 0 || x >= theImage.Width || y >= theImage.Height) continue;
                aSum += RL.Raylib.GetImageColor(theImage, x, y).B;
                aCount++;
            }
        }
        return aCount == 0 ? 255 : aSum / (float)aCount;
    }

    public void Dispose()
    {
        foreach (var aObject in Scene.Roots.ToArray()) Scene.DestroyImmediate(aObject);
        Log.WriteToStandardError = true;
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        Audio?.Dispose();
        Window.Dispose();
    }
}
