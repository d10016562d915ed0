/*
 * Each case copies the shipped content to a temporary folder, damages one file there, and writes a
 * profile whose settings must survive. A WholeGameRig then plays on that copy; the steps past the
 * map are taken only if the damage left something to press. The log is checked while the rig
 * lives, the settings file after it is disposed.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// The whole game on a copy of the shipped content with one file missing or broken: it starts,
/// goes as far as the player can (menu, map, stage 1, its first task), comes back to the menu,
/// names the file in the log, and keeps what it had stored.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no case sees another's damage or profile.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bumbalo-damaged-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup is best effort: a folder that is missing or still in use must not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The flag chooses the damage: true overwrites the file with bytes of no valid format, false
    /// deletes it.
    /// </summary>
    public static TheoryData<string, bool> Damages => new()
    {
        { "data/data.txt", false },
        { "data/stage1/stage.txt", true },
        { "data/stage1/viertelnoten.musicxml", true },
        { "data/stage1/viertelnoten.ogg", true },
        { "data/stage1/viertelnoten.ogg", false },
        { "data/pictures/map/background.png", true },
        { "data/pictures/animals/lion.png", false },
        { "data/sounds/button_click.wav", true },
        { "data/sounds/menu_music.ogg", false },
        { "translations/de.po", true },
        { "fonts/Andika-Regular.ttf", true },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void AFileMissingOrBroken_TheGameStillRuns_NamesIt_AndKeepsTheSettings(string theFile, bool theBroken)
    {
        string aContent = Path.Combine(_root, "content");
        CopyFolder(ShippedContent.Root, aContent);
        string aTarget = Path.Combine(aContent, theFile);
        if (theBroken) File.WriteAllBytes(aTarget, "<not what it should be>\0\u00ff"u8.ToArray());
        else File.Delete(aTarget);
        string aProfile = Path.Combine(_root, "profile");
        Directory.CreateDirectory(Path.Combine(aProfile, "config"));
        // The stored language lets the game open on the main menu instead of the language choice;
        // 61.5 is the value looked for at the end.
        File.WriteAllText(Path.Combine(aProfile, "config", "preferences.json"), """{ "Language": { "string": "de" }, "Calibration": { "int": 1 }, "exercisetime": { "float": 61.5 } }""");

        using (var aGame = new WholeGameRig(aProfile, theContent: aContent))
        {
            aGame.WaitFor(aGame.Main);
            aGame.MarkCalibrated();
            aGame.Click(aGame.Main.itsButtonPlay!);
            aGame.WaitFor(aGame.Map);
            if (aGame.Map.itsButtonRects.Count > 0)
            {
                aGame.Press(aGame.Map.itsButtonRects[0]);
                aGame.Loop.RunFor(1.5);
                // A fixed run and a check replace WaitFor here, because a damaged stage may not
                // open and that alone is no failure.
                if (aGame.Current == aGame.Stage && aGame.Stage.itsTaskEntryRects.Count > 0)
                {
                    aGame.Press(aGame.Stage.itsTaskEntryRects[0]);
                    aGame.Loop.RunFor(8);
                }
            }
            // Four is the longest way back: help to task, task to stage, stage to map, map to
            // menu. Shorter routes stop as soon as the menu is current.
            for (int i = 0; i < 4 && aGame.Current != aGame.Main; i++)
            {
                aGame.Key(Key.Escape);
                aGame.Loop.RunFor(1.5);
            }
            Assert.Same(aGame.Main, aGame.Current);

            // Resources are named by folder and name, without the file's ending.
            string aName = Path.GetFileName(Path.GetDirectoryName(theFile)) + "/" + Path.GetFileNameWithoutExtension(theFile);
            // For data/stage1/viertelnoten.ogg the name is stage1/viertelnoten, the same as for
            // the .musicxml beside it.
            int aLines;
            lock (aGame.PlatformLog) aLines = aGame.PlatformLog.Count(l => l.Level >= LogLevel.Warning && l.Message.Contains(aName, StringComparison.Ordinal));
            Assert.True(aLines >= 1, $"nothing in the log names {aName}: {aGame.LastErrors()}");
        }
        string aStored = File.ReadAllText(Path.Combine(aProfile, "config", "preferences.json"));
        Assert.Contains("\"exercisetime\"", aStored);
        Assert.Contains("61.5", aStored);
    }

    private static void CopyFolder(string theFrom, string theTo)
    {
        // File.Copy doesn't create folders, so the whole tree is made before any file is copied.
        foreach (string aDir in Directory.GetDirectories(theFrom, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(theTo, Path.GetRelativePath(theFrom, aDir)));
        // GetDirectories leaves out the root itself, so it is created here in case there are no
        // subfolders; an existing folder is left as it is.
        Directory.CreateDirectory(theTo);
        foreach (string aFile in Directory.GetFiles(theFrom, "*", SearchOption.AllDirectories))
            File.Copy(aFile, Path.Combine(theTo, Path.GetRelativePath(theFrom, aFile)));
    }
}
