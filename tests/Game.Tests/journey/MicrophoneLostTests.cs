using System.Text.Json;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Core;
using Bumbalo.Game.Results;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// The microphone is unplugged in the middle of a run and plugged in again: the run plays on to
/// its end, the task screen says while it is away that beats are not heard, the beats drummed
/// then are missed and those after its return count,
/// the reward and the new best are stored, nothing stored before is lost, and the log says once
/// that the microphone went and once that it came back.
/// </summary>
public sealed class MicrophoneLostTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-miclost-" + Guid.NewGuid().ToString("N"));
    private readonly string _wav;

    // Stage 1, task 1: 32 quarters at 70 BPM after two count-in measures; the piece's clock starts 1 s in.
    private const double Bpm = 70;
    private const int FirstKey = 2048;
    private const int Notes = 32;
    private const double Unit = 60.0 / (Bpm * 256);
    // Away from halfway between notes 15 and 16 to halfway between notes 23 and 24.
    private const double UnpluggedFrom = 15.5, PluggedInAt = 23.5;

    public MicrophoneLostTests()
    {
        _wav = Path.Combine(_profile, "performance.wav");
        Directory.CreateDirectory(Path.Combine(_profile, "config"));
        var aMix = new Mix(40);
        for (int aNote = 0; aNote < Notes; aNote++) aMix.Add(DrumKit.WoodBlock(1500, 0.012), NoteSeconds(aNote), 0.7f);
        File.WriteAllBytes(_wav, WavWriter.Encode(aMix));
        File.WriteAllText(Path.Combine(_profile, "config", "preferences.json"),
            """{ "Language": { "string": "de" }, "Calibration": { "int": 1 }, "exercisetime": { "float": 600 }, "Etappe 1_1": { "int": 40 }, "Etappe 2_1": { "int": 70 } }""");
    }

    public void Dispose()
    {
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void MicrophoneLostMidRun_TheRunEnds_TheRewardAndBestAreStored_AndTheLogSaysSoOnce()
    {
        using var aGame = new WholeGameRig(_profile, _wav);
        aGame.WaitFor(aGame.Main);
        aGame.Key(Engine.Input.Key.Enter);
        aGame.Key(Engine.Input.Key.Enter);
        aGame.WaitFor(aGame.Map);
        aGame.Key(Engine.Input.Key.Enter);
        aGame.WaitFor(aGame.Stage);
        aGame.Loop.RunFor(1);
        aGame.Press(aGame.Stage.itsTaskEntryRects[0]);
        aGame.WaitFor(aGame.Gui.itsPanelHelp, 8);
        aGame.Loop.RunFor(1);
        aGame.Key(Engine.Input.Key.Escape);
        aGame.WaitFor(aGame.Task);
        aGame.WaitUntil(aGame.Task.IsScoreReady, 10, "the score build");
        bool aEnded = false;
        aGame.Task.EventRunEnded += _ => aEnded = true;
        aGame.Loop.RunFor(1);
        aGame.Click(aGame.Task.itsButtonPlay!);
        Assert.True(aGame.Task.IsPlaying(), "Play did not start the run");

        // The capture opened with Play, so the file's time is the time run since then.
        var aMicrophone = Assert.IsType<FileMicrophone>(aGame.Audio.Microphone);
        aGame.Loop.RunFor(NoteSeconds(UnpluggedFrom));
        aMicrophone.Unplug();
        aGame.Loop.RunFrames(2);
        // The screen says so, in every language, and the words fit.
        var aNotice = aGame.Task.itsTextMicrophoneLost!;
        Assert.True(aNotice.IsActiveAndEnabled, "the task screen does not say the microphone is gone");
        foreach (var (aCode, aText) in new[] {
            ("en", "The microphone is gone. Bumbalo hears your beats again once it is back."),
            ("fr", "Le micro a disparu. Bumbalo entendra de nouveau tes coups quand il sera revenu."),
            ("de", "Das Mikrofon ist weg. Bumbalo hört deine Schläge erst wieder, wenn es zurück ist.") })
        {
            BBGlobals.SetSettingLanguage(BBLanguageCodes.ToLanguage(aCode));
            aGame.Loop.RunFrames(2);
            Assert.Equal(aText, aNotice.Content);
            Assert.DoesNotContain(BBTextFitCheck.Check(aGame.Scene), p => p.Contains(aText[..12], StringComparison.Ordinal));
        }
        aGame.Loop.RunFor(NoteSeconds(PluggedInAt) - NoteSeconds(UnpluggedFrom) - 6.0 / 60);
        Assert.True(aGame.Task.IsPlaying(), "the run stopped with the microphone");
        aMicrophone.PlugIn();
        aGame.Loop.RunFrames(2);
        Assert.False(aNotice.IsActiveAndEnabled, "the notice stays after the microphone is back");
        aGame.WaitUntil(() => aEnded, 60, "the end of the run");

        var aBeats = aGame.Task.itsGuiRuntime!.GetResult().itsTimingErrors;
        var aHeard = Enumerable.Range(0, Notes).Where(n => n < UnpluggedFrom || n > PluggedInAt).ToArray();
        Assert.Equal(aHeard.Select(n => FirstKey + 256 * n), aBeats.Select(b => b.itsKey));
        Assert.All(aBeats, b => Assert.Equal(eExact, b.itsType));
        // 24 of 32 heard, all exact.
        Assert.Equal("75 / 100", aGame.Task.itsProgressBarRuntime!.itsText!.Content);

        var aReward = Assert.IsType<BBGuiReward>(aGame.Current);
        aGame.Loop.RunFor(1);
        aGame.Click(aReward.itsButtonYes!);
        aGame.WaitFor(aGame.Task);
        var aStored = JsonDocument.Parse(File.ReadAllText(Path.Combine(_profile, "config", "preferences.json"))).RootElement;
        Assert.Equal(75, aStored.GetProperty("Etappe 1_1").GetProperty("int").GetInt32());
        Assert.Equal(70, aStored.GetProperty("Etappe 2_1").GetProperty("int").GetInt32());
        Assert.True(aStored.GetProperty("exercisetime").GetProperty("float").GetDouble() > 600, "the practice time was lost");
        Assert.Equal("de", aStored.GetProperty("Language").GetProperty("string").GetString());

        lock (aGame.PlatformLog)
        {
            Assert.Single(aGame.PlatformLog, l => l.Level == LogLevel.Warning && l.Message == "the microphone (File: performance.wav) was lost; beats are not heard until it returns");
            Assert.Single(aGame.PlatformLog, l => l.Message == "the microphone (File: performance.wav) is back; beats are heard again");
        }
        Assert.False(aGame.HasLog(LogLevel.Error, ""), aGame.LastErrors());
    }

    /// <summary>Seconds into the file (and the run) of a note, or of a point between notes.</summary>
    private static double NoteSeconds(double theNote) => 1.0 + (FirstKey + 256 * theNote) * Unit;
}
