using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Results;
using Bumbalo.Game.Rhythms;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// A teacher's files in the own-rhythm folder, played on the "My rhythms" stage of the whole game
/// by keys and presses only: the stage after the last one on the map, a file that cannot be played
/// telling why, a run whose score is kept by the file's content through a restart and a rename
/// (an edited file starts anew), and a removal that asks first.
/// </summary>
public sealed class OwnRhythmTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-rhythms-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;
    private readonly string _sample = Path.Combine(ShippedContent.Root, "rhythms", "first-rhythm.musicxml");

    public OwnRhythmTests()
    {
        _folder = Path.Combine(UserFolders.InProfile(_profile).Data, "rhythms");
        Directory.CreateDirectory(Path.Combine(_profile, "config"));
        File.WriteAllText(Path.Combine(_profile, "config", "preferences.json"), """{ "Language": { "string": "de" }, "Calibration": { "int": 1 }, "Input": { "int": 1 } }""");
    }

    // A backing track rendered in the background may still be landing its file when a test ends.
    public void Dispose()
    {
        for (int aTry = 1; ; aTry++)
        {
            try { Directory.Delete(_profile, recursive: true); return; }
            catch (IOException) when (aTry < 20) { Thread.Sleep(100); }
        }
    }

    [Fact]
    public void OwnRhythms_ArePlayedFromTheMap_KeepTheirStarsByContent_AndAreRemovedAfterAsking()
    {
        Directory.CreateDirectory(_folder);
        File.Copy(_sample, Path.Combine(_folder, "a-week1.musicxml"));
        File.WriteAllText(Path.Combine(_folder, "b-broken.musicxml"), Broken());
        int aScore;
        using (var aGame = new WholeGameRig(_profile))
        {
            OpenRhythmStage(aGame);
            var aEntries = aGame.Stage.GetEntries();
            Assert.Equal(3, aEntries.Count);
            Assert.Equal("1 Erster eigener Rhythmus", aEntries[0].itsTextName!.Content);
            Assert.StartsWith("b-broken.musicxml\n", aEntries[1].itsTextName!.Content, StringComparison.Ordinal);
            Assert.NotNull(aEntries[2].itsPress);
            // Only a playable rhythm has runs to chart.
            Assert.Equal([true, false, false], aEntries.Select(aEntry => aEntry.itsButtonHistory!.GameObject.ActiveSelf));

            aGame.Press(aGame.Stage.itsTaskEntryRects[1]);
            aGame.WaitFor(aGame.Gui.itsPanelMessage);
            Assert.Contains("measure 3 holds 3 quarter notes", aGame.Gui.itsPanelMessage!.itsText!.Content, StringComparison.Ordinal);
            aGame.Key(Engine.Input.Key.Escape);

            aGame.Press(aGame.Stage.itsTaskEntryRects[0]);
            aGame.WaitFor(aGame.Task);
            aGame.WaitUntil(aGame.Task.IsScoreReady, 10, "the score build");
            aGame.Loop.RunFor(1);
            aGame.Click(aGame.Task.itsButtonPlay!);
            Assert.True(ORC.ORCAccessor.GetObject<Bumbalo.Game.Playalong.BBAudioPlayer>()!.itsIsUsingMetronom, "an own rhythm plays to the metronome");
            // Nothing is played: the rests kept untouched earn their points.
            aGame.WaitUntil(() => aGame.Current is BBGuiReward, 60, "the reward screen");
            aScore = aGame.Task.GetTask()!.GetProgressRuntimeScore();
            Assert.InRange(aScore, 1, 100);
            aGame.Loop.RunFor(1);
            aGame.Key(Engine.Input.Key.Escape);
            aGame.WaitFor(aGame.Task);
        }
        File.Move(Path.Combine(_folder, "a-week1.musicxml"), Path.Combine(_folder, "renamed.musicxml"));
        File.WriteAllText(Path.Combine(_folder, "c-edited.musicxml"), File.ReadAllText(_sample).Replace("tempo=\"90\"", "tempo=\"95\""));
        using (var aGame = new WholeGameRig(_profile))
        {
            OpenRhythmStage(aGame);
            var aTasks = aGame.Stage.GetEntries().Select(aEntry => aEntry.GetTask()).OfType<BBTask>().ToList();
            Assert.Equal(["b-broken.musicxml", "c-edited.musicxml", "renamed.musicxml"], aTasks.Select(aTask => Path.GetFileName(aTask.GetXMLName())));
            Assert.Equal([0, 0, aScore], aTasks.Select(aTask => aTask.GetProgress()));
            Assert.Equal((aScore, 200), (BBStage.GetProgress(BBRhythms.itsStageName), BBStage.GetRequiredProgress(BBRhythms.itsStageName)));

            aGame.Click(aGame.Stage.itsRhythmTools!.itsButtonRemove!);
            aGame.Loop.RunFor(0.5);
            Assert.Equal(3, aGame.Stage.GetEntries().Count);
            aGame.Press(aGame.Stage.itsTaskEntryRects[2]);
            aGame.WaitFor(aGame.Gui.itsPanelMessage);
            aGame.Key(Engine.Input.Key.Escape);
            Assert.True(File.Exists(Path.Combine(_folder, "renamed.musicxml")), "removed without asking");
            aGame.Press(aGame.Stage.itsTaskEntryRects[2]);
            aGame.WaitFor(aGame.Gui.itsPanelMessage);
            aGame.Click(aGame.Gui.itsPanelMessage!.itsButtonYes!);
            aGame.Loop.RunFor(0.5);
            Assert.False(File.Exists(Path.Combine(_folder, "renamed.musicxml")));
            Assert.Equal(2, aGame.Stage.GetEntries().Count);
        }
    }

    [Fact]
    public void AddRhythm_WithoutADesktopChooser_ListsTheHomeFolder_AndCopiesThePickedFile()
    {
        string aHome = Path.Combine(_profile, "home");
        Directory.CreateDirectory(Path.Combine(aHome, "Downloads"));
        File.Copy(_sample, Path.Combine(aHome, "Downloads", "week 3.musicxml"));
        File.WriteAllText(Path.Combine(aHome, "notes.txt"), "not a rhythm");
        using var aGame = new WholeGameRig(_profile);
        OpenRhythmStage(aGame);
        Assert.True(aGame.Map.itsRhythmAddCard!.ActiveSelf, "the empty stage shows its Add card on the map");
        aGame.Stage.itsRhythmTools!.itsHome = aHome;

        aGame.Press(aGame.Stage.itsTaskEntryRects[0]);
        aGame.Loop.RunFor(0.5);
        Assert.Equal(["Downloads/week 3.musicxml"], aGame.Stage.GetEntries().Select(aEntry => aEntry.itsTextName!.Content));
        aGame.Press(aGame.Stage.itsTaskEntryRects[0]);
        aGame.Loop.RunFor(0.5);

        Assert.Equal(File.ReadAllBytes(_sample), File.ReadAllBytes(Path.Combine(_folder, "week 3.musicxml")));
        Assert.Equal("1 Erster eigener Rhythmus", aGame.Stage.GetEntries()[0].itsTextName!.Content);
        aGame.Click(aGame.Stage.itsRhythmTools.itsButtonFolder!);
        Assert.Equal([_folder], aGame.Platform.OpenedFolders);
    }

    [Fact]
    public void BackingTrack_IsRenderedInTheBackground_AndPlaysOnceItIsThere()
    {
        Directory.CreateDirectory(_folder);
        File.Copy(_sample, Path.Combine(_folder, "week1.musicxml"));
        using var aGame = new WholeGameRig(_profile);
        OpenRhythmStage(aGame, theRenderTracks: true);
        var aRhythms = ORC.ORCAccessor.GetObject<BBRhythms>()!;
        var aRhythm = (BBRhythm)aGame.Stage.GetEntries()[0].GetTask()!.GetRhythm()!;
        aGame.WaitUntilInRealTime(() => !aRhythms.IsRendering(), 30, "the backing track's render");
        string aTrack = BBRhythmTrack.CachePath(aRhythms.itsTrackFolder, aRhythm);
        Assert.True(File.Exists(aTrack), "no backing track in " + aRhythms.itsTrackFolder);
        var aWritten = File.GetLastWriteTimeUtc(aTrack);

        aGame.Press(aGame.Stage.itsTaskEntryRects[0]);
        aGame.WaitFor(aGame.Task);
        aGame.WaitUntil(aGame.Task.IsScoreReady, 10, "the score build");
        aGame.Loop.RunFor(1);
        aGame.Click(aGame.Task.itsButtonPlay!);

        var aPlayer = ORC.ORCAccessor.GetObject<Bumbalo.Game.Playalong.BBAudioPlayer>()!;
        Assert.False(aPlayer.itsIsUsingMetronom, "with its track the rhythm plays to it");
        // 20 quarters at 90 BPM and the lead-in: the track outlasts the piece by its ringing tail.
        Assert.InRange(aGame.Task.GetTask()!.GetAudioClip()!.LengthSeconds, aGame.Task.GetTask()!.GetCalculatedAudioLength() + 1, 20);
        aGame.WaitUntil(() => aGame.Current is BBGuiReward, 60, "the reward screen");
        Assert.Equal(aWritten, File.GetLastWriteTimeUtc(aTrack));
    }

    // The map's last drum, reached with the arrows from the first stage as the keyboard reaches it.
    // Backing tracks are rendered only where the test waits for them, so a run is to the metronome.
    // Switched before the first frame: the start lists the stage already, and a render begun then
    // would land its track while the frames run, sooner or later as the machine's load has it.
    private static void OpenRhythmStage(WholeGameRig theGame, bool theRenderTracks = false)
    {
        ORC.ORCAccessor.GetObject<BBRhythms>()!.itsRenderTracks = theRenderTracks;
        theGame.WaitFor(theGame.Main);
        theGame.MarkCalibrated();
        theGame.Key(Engine.Input.Key.Enter);
        theGame.Key(Engine.Input.Key.Enter);
        theGame.WaitFor(theGame.Map);
        theGame.Loop.RunFor(0.5);
        for (int i = 0; i < theGame.Map.itsRhythmIndex; i++) theGame.Key(Engine.Input.Key.Right);
        Assert.Equal(theGame.Map.itsButtonRects[theGame.Map.itsRhythmIndex].GameObject, theGame.Focused);
        theGame.Key(Engine.Input.Key.Enter);
        theGame.WaitFor(theGame.Stage);
        theGame.Loop.RunFor(0.5);
        Assert.Equal("Meine Rhythmen", theGame.Stage.itsTitle!.Content);
    }

    private string Broken()
    {
        string aText = File.ReadAllText(_sample);
        int aCut = aText.IndexOf("<note>", aText.IndexOf("<measure number=\"3\"", StringComparison.Ordinal), StringComparison.Ordinal);
        return aText.Remove(aCut, aText.IndexOf("</note>", aCut, StringComparison.Ordinal) + 7 - aCut);
    }
}
