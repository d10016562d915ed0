/*
 * Turns a command line into a window showing one score. Run parses the arguments, prepares the
 * static game state and a scene, then takes one of two ways: a foreign export goes through
 * ShowRhythm, a score in the game's conventions through ReadScore. Both end in Show, which opens
 * the window, lets BuildScene assemble the view and runs the loop until the window closes. Numbers
 * the caller left out travel as null in Options and are filled in later, by the imported rhythm,
 * the catalogue's task or fixed defaults, in MakeTask at the latest.
 */
using System.Globalization;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Score.Model.Reader;
using Bumbalo.Game.Score.View;
using musicxml;
using ORC;

namespace Bumbalo.App;

/// <summary>
/// "preview-score FILE [--bpm N] [--per-line P] [--count-in C] [--screenshot PATH]": shows one score
/// in the score view as the task screen lays it out, for authors. Problems of the file go to the
/// console with the file name (and the line, for XML errors). Exit 0 shown, 1 unreadable or no
/// window, 2 a bad call.
/// </summary>
public static class PreviewScoreCommand
{
    public const string Name = "preview-score";

    /// <summary>
    /// Printed to standard error after each parse error. The accepted ranges are not listed here;
    /// Parse holds them (tempo 1 to 400, per row 1 to 16, count-in 0 to 8) and names them in the
    /// error text.
    /// </summary>
    public const string Usage = """
        Usage: bumbalo preview-score FILE.musicxml [--bpm N] [--per-line P] [--count-in C] [--fit] [--screenshot PATH]
          --bpm N            tempo for the length shown
          --per-line P       measures per row
          --count-in C       count-in measures
        A score in a stage folder of a content folder is shown with its task's values (and text
        lines); the options override them. Other scores: 80 bpm, 4 per row, count-in 1. A file that
        is not in the game's own conventions (an .mxl, pitched notes, divisions other than 256) is
        shown as an own rhythm, as the "My rhythms" stage plays it (its tempo, 2 per row, count-in 1).
          --fit              shrink a long score so that all of it is in the window
          --screenshot PATH  write a PNG once the score is built, then stop
        The window scrolls with the mouse wheel and the arrow keys; Escape closes it.
        """;

    /// <summary>Frames until the screenshot: the build takes a dozen, the rest lets the highlight settle.</summary>
    private const int itsScreenshotFrame = 90;

    /// <summary>
    /// A null number means "not given" and leaves the choice to the fallbacks further down. Zero is
    /// a real value: --count-in 0 arrives as 0 and is not replaced by a default, because ?? reacts
    /// to null only.
    /// </summary>
    private sealed record Options(string File, int? BPM, int? PerLine, int? CountIn, string? Screenshot, bool Fit);

    /// <summary>
    /// The order matters: the arguments are judged first, so a bad call returns 2 before the static
    /// state is touched or the score file is opened.
    /// </summary>
    public static int Run(string[] args)
    {
        var aOptions = Parse(args, out string aError);
        if (aOptions == null)
        {
            Console.Error.WriteLine($"bumbalo {Name}: {aError}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The game's log module is there before the file is read, so the reader's messages reach it.
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        var aScene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        aScene.CreateObject("Debug").AddComponent<ORCDebug>();
        // A file that cannot be read counts as "not an own rhythm" unless its name ends in .mxl,
        // so it goes on to ReadScore, which prints the reason and leads to exit code 1.
        if (IsOwnRhythm(aOptions.File)) return ShowRhythm(aScene, aOptions);
        var aScore = ReadScore(aOptions.File);
        if (aScore == null) return 1;
        return Show(aScene, aOptions, aScore);
    }

    /// <summary>
    /// Returns null and sets theError at the first argument that does not fit. Options and the file
    /// name may come in any order; an option given twice keeps its last value, so --bpm 90 --bpm
    /// 120 gives 120.
    /// </summary>
    private static Options? Parse(string[] args, out string theError)
    {
        theError = "";
        string? aFile = null, aScreenshot = null;
        bool aFit = false;
        int? aBPM = null, aPerLine = null, aCountIn = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--bpm":
                    // On success TryNumber has moved i onto the value, so the loop's own i++
                    // continues with the argument after it. The same holds for the other numeric
                    // options.
                    if (!TryNumber(args, ref i, 1, 400, out int aGivenBPM, ref theError)) return null;
                    aBPM = aGivenBPM;
                    break;
                case "--per-line":
                    if (!TryNumber(args, ref i, 1, 16, out int aGivenPerLine, ref theError)) return null;
                    aPerLine = aGivenPerLine;
                    break;
                case "--count-in":
                    if (!TryNumber(args, ref i, 0, 8, out int aGivenCountIn, ref theError)) return null;
                    aCountIn = aGivenCountIn;
                    break;
                case "--fit":
                    aFit = true;
                    break;
                case "--screenshot":
                    // A following argument that starts with two dashes is taken for the next
                    // option, not for the path. Otherwise "--screenshot --fit" would write to a
                    // file called --fit and silently lose the option.
                    if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        theError = "--screenshot needs a file name";
                        return null;
                    }
                    aScreenshot = args[++i];
                    break;
                default:
                    // Catches unknown options as well as a second file name, since just one score
                    // can be shown.
                    if (args[i].StartsWith('-') || aFile != null)
                    {
                        theError = $"unexpected '{args[i]}'";
                        return null;
                    }
                    aFile = args[i];
                    break;
            }
        }
        // Besides a missing name this catches an empty argument, which passes the switch as a file
        // name because it does not start with a dash.
        if (string.IsNullOrEmpty(aFile))
        {
            theError = "name the score file";
            return null;
        }
        return new Options(aFile, aBPM, aPerLine, aCountIn, aScreenshot, aFit);
    }

    /// <summary>
    /// Reads the number after the option at args[i]. The index moves only on success; on failure it
    /// stays and theError names the option with its range. Both limits are inclusive, so for
    /// --count-in 0 and 8 pass while -1 and 9 are refused.
    /// </summary>
    private static bool TryNumber(string[] args, ref int i, int theMin, int theMax, out int theValue, ref string theError)
    {
        // Needed because a missing argument ends the condition below before TryParse can assign
        // the out parameter.
        theValue = 0;
        string aName = args[i];
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out theValue)
            || theValue < theMin || theValue > theMax)
        {
            theError = $"{aName} needs a whole number from {theMin} to {theMax}";
            return false;
        }
        i++;
        return true;
    }

    // A teacher's export rather than a score written for the game.
    private static bool IsOwnRhythm(string theFile)
    {
        // Decided by the extension alone: an .mxl is a compressed container, so the text search
        // below would find nothing useful in it.
        if (theFile.EndsWith(".mxl", StringComparison.OrdinalIgnoreCase)) return true;
        string? aText = Bumbalo.Engine.Platform.RegularFile.ReadText(theFile, Bumbalo.Game.Rhythms.BBRhythmFile.itsMaxBytes, out _);
        // A plain text search, not XML parsing. One <pitch> anywhere is enough, and the divisions
        // element must be written exactly like this: a score with <divisions>480</divisions>, or
        // with spaces around the 256, is treated as an own rhythm. Unreadable text gives false.
        return aText != null && (aText.Contains("<pitch>", StringComparison.Ordinal) || !aText.Contains("<divisions>256</divisions>", StringComparison.Ordinal));
    }

    /// <summary>
    /// Imports the file, fills the numbers the caller left out from the rhythm, and shows the
    /// resulting score through the same Show as a game score.
    /// </summary>
    private static int ShowRhythm(Bumbalo.Engine.Scene.Scene theScene, Options theOptions)
    {
        var aRhythm = Bumbalo.Game.Rhythms.BBRhythmImport.Import(theOptions.File);
        // Printed before the check for playability, so the author sees the importer's notes for a
        // refused file too.
        foreach (var aNote in aRhythm.itsNotes) Console.WriteLine($"{theOptions.File}: note: {aNote}");
        if (!aRhythm.IsPlayable())
        {
            Console.Error.WriteLine($"{theOptions.File}: {aRhythm.itsError}");
            return 1;
        }
        Console.WriteLine($"{theOptions.File}: shown as an own rhythm");
        // MakeTask looks at the options before the catalogue, so filling them here puts the
        // rhythm's values ahead of those of a catalogue task. What the caller typed still wins:
        // with --bpm 100 the tempo is 100 whatever the file says.
        var aOptions = theOptions with
        {
            BPM = theOptions.BPM ?? aRhythm.itsBPM,
            PerLine = theOptions.PerLine ?? Bumbalo.Game.Rhythms.BBRhythm.itsMeasuresPerLine,
            CountIn = theOptions.CountIn ?? Bumbalo.Game.Rhythms.BBRhythm.itsCountInMeasures,
        };
        // The score is taken as non-null on the strength of the IsPlayable check above; keep that
        // check in front of this line.
        return Show(theScene, aOptions, aRhythm.itsScore!);
    }

    // Only a regular file of a score's size is read (a pipe or a device would never end); the reader
    // names the file and line of any error.
    private static scorepartwise? ReadScore(string theFile)
    {
        string? aText = Bumbalo.Engine.Platform.RegularFile.ReadText(theFile, Bumbalo.Engine.Platform.FileLimits.Score, out string aProblem);
        if (aText == null)
        {
            Console.Error.WriteLine($"{theFile}: cannot be read: it {aProblem}");
            return null;
        }
        return BBScoreReader.Read(aText, theFile);
    }

    /// <summary>
    /// Runs the window to its end and turns the outcome into the exit code: 1 if no window opens,
    /// the layout fails or a requested screenshot was not written, otherwise 0.
    /// </summary>
    private static int Show(Bumbalo.Engine.Scene.Scene aScene, Options theOptions, scorepartwise theScore)
    {
        var aResources = ResourceLoader.ForContent(null);
        var aUi = UiSystem.Install(aScene, aResources);
        using var aWindow = new GameWindow(aUi, new WindowOptions
        {
            Title = "Bumbalo – " + Path.GetFileName(theOptions.File),
            ScreenshotPath = theOptions.Screenshot,
            ScreenshotFrame = itsScreenshotFrame,
        });
        // Opened before the scene is built, so a machine without a display gets its message
        // without the work of a build.
        if (!aWindow.Open())
        {
            Console.Error.WriteLine($"bumbalo {Name}: no window can be opened here (no display?)");
            return 1;
        }
        var aPanel = BuildScene(aScene, theOptions, theScore, aWindow);
        var aLoop = new RealLoop(aScene, aWindow);
        // Cancelling the event keeps Ctrl+C from ending the process at once. The loop is asked to
        // stop instead, so Run returns normally, the exit code is worked out and the window is
        // disposed.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            aLoop.RequestStop();
        };
        aLoop.Run();
        // A failed layout also closes the window through PreviewScoreScroll, so the loop ends
        // normally in that case and the failure has to be asked for here.
        if (aPanel.GetFailure().Length > 0) return 1;
        return theOptions.Screenshot != null && aWindow.ScreenshotWritten == null ? 1 : 0;
    }

    /// <summary>
    /// Builds everything the window shows and returns the panel, which Show later asks for a
    /// failure. The order is part of the job: the task is made first because that may read the
    /// whole catalogue, the console logger joins after it, and the panel is initialized last, when
    /// score, scroll component and listeners are in place.
    /// </summary>
    private static BBGuiScorepartwise BuildScene(Bumbalo.Engine.Scene.Scene theScene, Options theOptions, scorepartwise theScore, GameWindow theWindow)
    {
        var aCamera = theScene.CreateObject("Camera").AddComponent<Camera>();
        aCamera.IsMain = true;
        aCamera.ClearColor = new Rgba(1f, 0.98f, 0.93f);
        var aCanvas = UiFactory.Canvas(theScene, "Canvas");
        var aTask = MakeTask(theScene, theOptions);
        aTask.SetScorePartWide(theScore);
        // Text lines are translation keys; the game's own language shows them as the children read them.
        string aTexts = Path.Combine(ResourceLoader.ForContent(null).ContentRoot, "translations", "de.po");
        // Without the translation file the preview goes on; no message is given.
        if (File.Exists(aTexts)) GetText.ReadTranslationFromFile(aTexts);
        // From here on the warnings are the score's own; the catalogue's were read before.
        ORCDebug.AddLogger(new PreviewScoreConsole(theOptions.File));
        var aTitle = UiFactory.Text(aCanvas.GameObject, "Title", Path.GetFileName(theOptions.File) + "   " + aTask.GetMeasuresPerLine() + " per row, count-in "
            + aTask.GetMeasuresCountdown() + ", " + aTask.GetBPM() + " bpm", 32, new Rgba(0.3f, 0.3f, 0.35f), TextAnchor.MiddleLeft);
        var aTitleRect = UiRect.Of(aTitle.GameObject);
        aTitleRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 60, 1800);
        aTitleRect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 50);
        // Starts at 60, just below the title (10 from the top, 50 high), and masks what lies
        // outside it, so a scrolled score does not run over the title.
        var aViewport = UiFactory.Element(aCanvas.GameObject, "Viewport");
        aViewport.SetInsetAndSizeFromParentEdge(RectEdge.Left, BBScoreTemplateFactory.itsScoreAreaLeft, BBScoreTemplateFactory.itsScoreAreaWidth);
        aViewport.SetInsetAndSizeFromParentEdge(RectEdge.Top, 60, 1020);
        aViewport.GameObject.AddComponent<RectMask>();
        var aArea = UiFactory.Element(aViewport.GameObject, "ScoreArea");
        // Anchors and pivot tie the area to the top edge of the viewport and stretch it over the
        // full width. Position zero therefore shows the start of the score, the lower limit
        // PreviewScoreScroll clamps to, and shrinking the area keeps its top edge in place.
        aArea.AnchorMin = new System.Numerics.Vector2(0, 1);
        aArea.AnchorMax = new System.Numerics.Vector2(1, 1);
        aArea.Pivot = new System.Numerics.Vector2(0.5f, 1);
        aArea.SizeDelta = new System.Numerics.Vector2(0, 1020);
        aArea.AnchoredPosition = System.Numerics.Vector2.Zero;
        var aPanel = BBScoreTemplateFactory.CreatePanel(aArea);
        aPanel.itsScoreFileName = theOptions.File;
        var aScroll = aViewport.GameObject.AddComponent<PreviewScoreScroll>();
        aScroll.itsArea = aArea;
        aScroll.itsWindow = theWindow;
        aScroll.itsPanel = aPanel;
        // Both listeners are added before Initialize, so they are there whenever the build
        // finishes. Figures and fitting need the finished panel, which is why they hang on this
        // event.
        aPanel.EventBuildFinished.AddListener((_, _) => PreviewScoreConsole.Describe(aPanel, theOptions.File, aTask.GetBPM()));
        if (theOptions.Fit) aPanel.EventBuildFinished.AddListener((_, _) => FitToViewport(aArea, aViewport, aPanel));
        aPanel.Initialize(aTask);
        return aPanel;
    }

    /// <summary>
    /// Shrinks both axes by the same factor so the notes keep their proportions: content 2040 high
    /// in a viewport of 1020 is scaled by 0.5. Content that fits is left as it is, never enlarged,
    /// and missing content counts as height 0.
    /// </summary>
    private static void FitToViewport(UiRect theArea, UiRect theViewport, BBGuiScorepartwise thePanel)
    {
        float aHeight = thePanel.itsContent?.Height ?? 0;
        if (aHeight <= theViewport.Height) return;
        float aScale = theViewport.Height / aHeight;
        theArea.Scale = new System.Numerics.Vector2(aScale, aScale);
    }

    // The task that shows this file in its content folder (…/data/stageN/FILE) gives the numbers the game uses.
    private static BBTask MakeTask(Bumbalo.Engine.Scene.Scene theScene, Options theOptions)
    {
        // Each number is picked in the order option, catalogue task, default. For a task with 2
        // per row at 90 bpm, --bpm 60 gives 60 bpm and still 2 per row; a file outside the
        // catalogue gets 4 per row, count-in 1 and 80 bpm.
        var aFound = FindTask(theScene, theOptions.File);
        var aStage = aFound?.GetStage() ?? new BBStage(0, "Etappe", "");
        return new BBTask(aStage, aFound?.GetName() ?? "", "playalong", "", "", aFound?.GetXMLName() ?? Path.GetFileName(theOptions.File),
            aFound?.GetText1() ?? "", aFound?.GetTaskNumber() ?? "1", theOptions.PerLine ?? aFound?.GetMeasuresPerLine() ?? 4,
            theOptions.CountIn ?? aFound?.GetMeasuresCountdown() ?? 1, theOptions.BPM ?? aFound?.GetBPM() ?? 80, aFound?.GetText2() ?? "", "", false);
    }

    /// <summary>
    /// Looks for the catalogue task a score belongs to, judging by its place in the folders, and
    /// returns null when there is no catalogue around it or no task names the file.
    /// </summary>
    private static BBTask? FindTask(Bumbalo.Engine.Scene.Scene theScene, string theFile)
    {
        // Made absolute first, so that a bare file name typed inside a stage folder still has
        // parents to climb.
        string aFull = Path.GetFullPath(theFile);
        // Three steps up from the file: /c/data/stage3/a.xml gives /c. Too short a path yields
        // null, which the next line handles.
        string? aRoot = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(aFull)));
        if (aRoot == null || !File.Exists(Path.Combine(aRoot, "data", "data.txt"))) return null;
        var aResources = new ResourceLoader(aRoot);
        theScene.SetService(aResources);
        var aData = theScene.CreateObject("Data").AddComponent<BBData>();
        aData.LoadDataFromFile();
        // The catalogue is read once here; the component must not read it again when it starts.
        theScene.DestroyImmediate(aData.GameObject);
        // The catalogue's name is compared with and without the extension, so a task listed as
        // either "a.xml" or "a" matches a.xml. Upper and lower case must agree.
        string aName = Path.GetFileName(aFull), aStem = Path.GetFileNameWithoutExtension(aFull);
        string aStageFolder = Path.GetFileName(Path.GetDirectoryName(aFull)) ?? "";
        // The stages are read through a static member, so they can still be used after the object
        // that loaded them was destroyed. The folder must match too: the same file name under
        // stage3 and stage4 gives the task of its own stage.
        return BBData.GetStages().Where(aStage => "stage" + aStage.GetID() == aStageFolder).SelectMany(aStage => aStage.GetTasks())
            .FirstOrDefault(aTask => aTask.GetXMLName() == aName || aTask.GetXMLName() == aStem);
    }
}
