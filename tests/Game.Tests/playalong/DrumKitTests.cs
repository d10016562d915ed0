using Bumbalo.Engine.Midi;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tests.Support.Midi;
using Bumbalo.Tools.SoundGen;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;
using eHitType = Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// Whole runs of stage 1, task 5 (quarters and quarter rests at 72 BPM) in drum-kit mode, played
/// headless: a MIDI file as the kit, or strokes sent into a kit of the test's own.
/// </summary>
public sealed class DrumKitTests : IDisposable
{
    private const int Stage = 1;
    private const string Task = "5";
    private static readonly double itsUnit = 60.0 / (72 * 256);
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-kit-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static double TimeOf(int theKey) => 1.0 + theKey * itsUnit;

    private static readonly (int Key, double DeviationMs, eHitType Expected)[] itsTake =
    [
        (1024, 0, eExact),
        (1280, -220, eEarly),
        (1536, 130, eLate),
        (1792, 0, eMissed),    // the rest
        (2048, 300, eMissed),  // nearer to its note than to the next one
        (2304, 0, eExact),
        (2560, -40, eExact),
    ];

    [Fact]
    public void AMidiFile_GivesTheSameJudgements_AsTheEquivalentMicrophoneTake_WithItsErrorsExact()
    {
        var aTimes = itsTake.Select(t => TimeOf(t.Key) + t.DeviationMs / 1000).ToArray();
        string aWav = Path.Combine(_folder, "take.wav");
        var aMix = new Mix(12);
        foreach (double aTime in aTimes) aMix.Add(DrumKit.WoodBlock(1500, 0.012), aTime, 0.7f);
        File.WriteAllBytes(aWav, WavWriter.Encode(aMix));
        string aMid = Path.Combine(_folder, "take.mid");
        File.WriteAllBytes(aMid, SmfBytes.StrokesAt(aTimes, velocity: 77));

        var aMicrophone = Play(theMicFile: aWav);
        var aKit = Play(theMidiFile: aMid);

        Assert.Equal(itsTake.Select(t => t.Key), aKit.Select(b => b.itsKey));
        Assert.Equal(itsTake.Select(t => t.Expected), aKit.Select(b => b.itsType));
        Assert.Equal(aMicrophone.Select(b => (b.itsKey, b.itsType)), aKit.Select(b => (b.itsKey, b.itsType)));
        // The kit has no capture lag: each error is the deviation, to within the file's tick (about
        // 1 ms), and its velocity is kept with it.
        for (int i = 0; i < itsTake.Length; i++)
            Assert.InRange(aKit[i].itsErrorMs - itsTake[i].DeviationMs, -1.1, 1.1);
        Assert.All(aKit, b => Assert.Equal(77, b.itsVelocity));
        Assert.All(aMicrophone, b => Assert.Equal(0, b.itsVelocity));
    }

    private static List<BBTimingError> Play(string? theMicFile = null, string? theMidiFile = null)
    {
        using var aRig = new PlayAlongRig(Stage, Task, theMicFile, theMidiFile: theMidiFile);
        BBGlobals.SetSetting(BBSetting.Headphones, true);
        aRig.StepUntilRunning();
        aRig.StepUntilEnd();
        Assert.Contains(aRig.Lines, l => l.Contains(theMidiFile != null ? "drum kit mode" : "microphone mode", StringComparison.Ordinal));
        return aRig.Runtime.GetResult().itsTimingErrors.ToList();
    }

    /// <summary>Sends a stroke that the child struck at this time of the piece's clock (seconds).</summary>
    private static void Strike(PlayAlongRig theRig, string thePort, double theAudioTime, byte theNote = 38, byte theVelocity = 100)
    {
        double aNow = theRig.Audio.DeviceClock.Seconds + theAudioTime - theRig.Player.GetMusicAudioTime();
        ((HeadlessMidiInput)theRig.Midi.Input).Send(thePort, [0x99, theNote, theVelocity], aNow);
    }

    [Fact]
    public void Strokes_CountOnTheChosenNotes_AFlamIsOneBeat_TheKitsOffsetIsTakenOff_AndAKitPluggedBackInIsHeard()
    {
        using var aRig = new PlayAlongRig(Stage, Task, theMicrophoneMode: false);
        aRig.Starter.itsDrumKitMode = true;
        aRig.Preferences.SetString(nameof(BBSetting.MidiNotes), "38, 40");
        aRig.Preferences.SetFloat(nameof(BBSetting.MidiOffset), 0.05f);
        var aKit = (HeadlessMidiInput)aRig.Midi.Input;
        aKit.PlugIn("Kit");
        aRig.StepUntilRunning();

        // Each stroke arrives 50 ms late (the kit's offset) plus its deviation.
        void At(int theKey, double theDeviationMs, byte theNote = 38)
        {
            double aTime = TimeOf(theKey) + 0.05 + theDeviationMs / 1000;
            aRig.StepUntilAudioTime(aTime + 0.03);
            Strike(aRig, "Kit", aTime, theNote);
        }
        At(1024, 0);
        At(1280, 0, theNote: 36);   // the bass drum does not count
        At(1280, 15);               // the snare does: exact
        At(1536, 130);              // late
        At(1536, 160);              // 30 ms after it: the flam's second stroke, no beat
        Assert.False(aRig.Screen.itsTextKitLost!.GameObject.ActiveSelf);
        aKit.Unplug("Kit");
        At(2048, 0);                // unplugged: not heard, and the screen says why
        Assert.True(aRig.Screen.itsTextKitLost.GameObject.ActiveSelf);
        aKit.PlugIn("Kit");
        At(2304, -5, theNote: 40);  // plugged in again: heard
        aRig.Loop.Step();
        Assert.False(aRig.Screen.itsTextKitLost.GameObject.ActiveSelf);
        aRig.StepUntilEnd();

        var aBeats = aRig.Runtime.GetResult().itsTimingErrors;
        Assert.Equal(new[] { (1024, eExact), (1280, eExact), (1536, eLate), (2304, eExact) }, aBeats.Select(b => (b.itsKey, b.itsType)));
        Assert.Equal(new[] { 0.0, 15, 130, -5 }, aBeats.Select(b => Math.Round(b.itsErrorMs, 0)));
        Assert.Contains(aRig.PlatformLog, l => l.Message == "MIDI input 'Kit' was unplugged");
    }

    [Fact]
    public void InDrumKitMode_TapsAreNoBeats_EvenWithoutAMicrophone()
    {
        using var aRig = new PlayAlongRig(Stage, Task, theMicrophoneMode: false);
        aRig.Starter.itsDrumKitMode = true;
        aRig.StepUntilRunning();
        var aUi = Engine.Ui.UiSystem.For(aRig.Scene);
        var aMiddle = new System.Numerics.Vector2(aUi.Screen.PixelWidth / 2, aUi.Screen.PixelHeight / 2);
        aRig.StepUntilAudioTime(TimeOf(1024));
        aUi.Pointers.Down(aMiddle);
        aUi.Pointers.Up(aMiddle);
        aRig.Loop.Step();

        Assert.Empty(aRig.Runtime.GetResult().itsTimingErrors);
    }
}
