using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using static Bumbalo.Engine.Input.Key;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// A run held and resumed, headless on the shipped content in touch mode: the same performance
/// tapped with and without pauses is judged the same (on the piece's clock; on the frame clock
/// shifted by the pauses), and nothing tapped during a pause or its count-in counts.
/// </summary>
public sealed class PauseTests : IDisposable
{
    // Stage 1, task 1: 32 quarters at 70 BPM after two count-in measures of 4/4; the clock starts 1 s in.
    private const double Bpm = 70;
    private const int FirstKey = 2048;
    private const double Unit = 60.0 / (Bpm * 256);
    private const double Frame = 1.0 / 60;
    private static readonly double CountInSeconds = 4 * 60 / Bpm;

    private readonly List<string> _profiles = new();

    public void Dispose()
    {
        foreach (var aProfile in _profiles)
            try { Directory.Delete(aProfile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A tap's early, late and missing beats, each well inside its judgement (the window at medium is 75 units, 250 ms).
    private static readonly double?[] Offsets = [0, -0.19, 0.19, 0.02, null, 0.5, -0.03, 0.01];

    /// <summary>Seconds after Play at which the child taps note n, or null for a note left out.</summary>
    private static double? TapAt(int theNote) =>
        Offsets[theNote % Offsets.Length] is { } aOffset ? 1 + (FirstKey + 256 * theNote) * Unit - 20 * Unit + aOffset : null;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void APerformanceWithPauses_IsJudgedAsTheSameWithout(int theSeed)
    {
        var aPlain = Play(Array.Empty<(double, double)>(), out _);
        // Two pauses at random moments of the piece, each held a random while.
        var aRandom = new Random(theSeed);
        var aPauses = new[] { 3 + aRandom.NextDouble() * 10, 15 + aRandom.NextDouble() * 8 }
            .Select(p => (At: p, Held: 0.5 + aRandom.NextDouble() * 2)).ToArray();
        var aPaused = Play(aPauses, out var aStood);

        string aWhere = "pauses at " + string.Join(", ", aPauses.Select(p => $"{p.At:0.000} s for {p.Held:0.000} s"));
        Assert.Contains(aPlain, b => b.Type == eEarly);
        Assert.Contains(aPlain, b => b.Type == eLate);
        Assert.Contains(aPlain, b => b.Type == eMissed);
        Assert.Equal(aPlain.Select(b => (b.Key, b.Type)), aPaused.Select(b => (b.Key, b.Type)));
        for (int i = 0; i < aPlain.Count; i++)
        {
            Assert.True(Math.Abs(aPlain[i].ErrorMs - aPaused[i].ErrorMs) <= 2 * Frame * 1000, $"beat {i}: {aPlain[i]} / {aPaused[i]}; {aWhere}");
            Assert.True(Math.Abs(aPlain[i].Time - aPaused[i].Time) <= 2 * Frame, $"beat {i}: {aPlain[i]} / {aPaused[i]}; {aWhere}");
        }
        // After Resume the clock stood for one measure of count-in (and the output's few frames ahead).
        for (int i = 0; i < aPauses.Length; i++)
            Assert.True(aStood[i] >= CountInSeconds && aStood[i] <= CountInSeconds + 4 * Frame, $"pause {i}: the count-in lasted {aStood[i]} s; {aWhere}");
    }

    [Fact]
    public void PAndTheWindowLosingTheFocus_Pause_EscapeAndPResume_AndTheStopButtonShowsASquare()
    {
        using var aGame = StartTask();
        var aPlayer = aGame.Task.itsAudioPlayer!;
        aGame.Click(aGame.Task.itsButtonPlay!);
        Assert.EndsWith("stop", aGame.Task.itsButtonPlayImage!.Picture!.Name);
        var aPause = aGame.Task.itsRunPause!;
        var aPanel = aGame.Gui.itsPanelPause!;
        foreach (var (aHow, aHold, aResume) in new (string, Action, Action)[]
        {
            ("P", () => aGame.Key(P), () => aGame.Key(P)),
            ("the focus", () => { aGame.Scene.Input.HasFocus = false; aGame.Loop.Step(); }, () => { aGame.Scene.Input.HasFocus = true; aGame.Key(Escape); }),
            ("Escape", () => aGame.Key(Escape), () => aGame.Click(((BBGuiPause)aPanel).itsButtonResume!)),
        })
        {
            aGame.Loop.RunFor(1.5);
            aHold();
            Assert.True(aPause.IsHeld() && aPanel.IsShown(), aHow + " did not pause the run");
            float aAt = aPlayer.GetMusicAudioTime();
            var aPointer = aGame.Task.itsGuiRuntime!.itsPointer!.Position;
            aGame.Loop.RunFor(1);
            Assert.Equal(aAt, aPlayer.GetMusicAudioTime());
            Assert.Equal(aPointer, aGame.Task.itsGuiRuntime.itsPointer.Position);
            aResume();
            Assert.False(aPanel.IsShown(), "the pause screen stays after resuming from " + aHow);
            Assert.True(aPause.IsCountingIn(), "no count-in after " + aHow);
            Assert.True(aGame.Task.IsPlaying(), "the run ended in a pause by " + aHow);
            aGame.Loop.RunFor(CountInSeconds + 3 * Frame);
            Assert.False(aPause.IsHeld(), "the run did not go on after the count-in");
            Assert.True(aPlayer.GetMusicAudioTime() > aAt, "the clock did not go on");
        }
    }

    // The row being played is shown whole through the run, a few frames after it begins.
    [Fact]
    public void TheRowBeingPlayed_StaysInView_ThroughARun()
    {
        using var aGame = StartTask();
        var aRuntime = aGame.Task.itsGuiRuntime!;
        var aView = aRuntime.itsScrollRect!.viewport!;
        aGame.Click(aGame.Task.itsButtonPlay!);
        Game.Score.View.BBGuiMeasure? aMeasure = null;
        float aRowTop = float.NaN;
        int aSinceRow = 0, aRows = 0, aChecked = 0;
        while (aGame.Task.IsPlaying() && aRuntime.itsIsRunning)
        {
            aGame.Loop.Step();
            if (aRuntime.itsHighlightetMeasure is not { } aNow) continue;
            var aBounds = Engine.Ui.UiRect.Of(aNow.GameObject).WorldBounds;
            float aTop = Engine.Ui.UiRect.Of(aNow.GameObject.Parent!).LocalPosition.Y;
            if (aNow != aMeasure && aTop != aRowTop)
            {
                aRows++;
                aSinceRow = 0;
                aRowTop = aTop;
            }
            aMeasure = aNow;
            if (++aSinceRow < 20) continue;
            var aWindow = aView.WorldBounds;
            Assert.True(aBounds.YMin >= aWindow.YMin && aBounds.YMax <= aWindow.YMax,
                $"row {aRows}: the measure ({aBounds.YMin}..{aBounds.YMax}) is outside the view ({aWindow.YMin}..{aWindow.YMax})");
            aChecked++;
        }
        Assert.True(aRows >= 3, aRows + " rows played");
        Assert.True(aChecked > 600, aChecked + " frames checked");
    }

    [Fact]
    public void RestartAndBack_FromThePauseScreen()
    {
        using var aGame = StartTask();
        var aPlayer = aGame.Task.itsAudioPlayer!;
        var aPanel = (BBGuiPause)aGame.Gui.itsPanelPause!;
        aGame.Click(aGame.Task.itsButtonPlay!);
        aGame.Loop.RunFor(3);
        aGame.Key(Escape);
        aGame.Click(aPanel.itsButtonRestart!);
        Assert.False(aPanel.IsShown());
        Assert.True(aGame.Task.IsPlaying() && !aGame.Task.itsRunPause!.IsHeld(), "Restart did not play again");
        Assert.True(aPlayer.GetMusicAudioTime() < 0.5, "Restart did not start from the beginning");
        Assert.False(aGame.Gui.itsPanelReward!.IsShown(), "Restart rated the run");

        aGame.Loop.RunFor(2);
        aGame.Key(Escape);
        aGame.Click(aPanel.itsButtonBack!);
        aGame.WaitFor(aGame.Stage);
        Assert.False(aGame.Task.IsPlaying(), "the run plays on behind the stage");
        Assert.False(aGame.Gui.itsPanelReward!.IsShown(), "Back rated the run");
    }

    private WholeGameRig StartTask()
    {
        string aProfile = Path.Combine(Path.GetTempPath(), "bumbalo-pause-" + Guid.NewGuid().ToString("N"));
        _profiles.Add(aProfile);
        Directory.CreateDirectory(Path.Combine(aProfile, "config"));
        // Touch mode, no latency to take off, medium difficulty.
        File.WriteAllText(Path.Combine(aProfile, "config", "preferences.json"), """
            { "Language": { "string": "de" }, "Calibration": { "int": 1 }, "Input": { "int": 1 }, "Difficulty": { "int": 1 },
              "InputOffset": { "float": 0 }, "OutputOffset": { "float": 0 } }
            """);
        var aGame = new WholeGameRig(aProfile);
        aGame.OpenFirstTask();
        aGame.Loop.RunFor(1);
        return aGame;
    }

    private sealed record Beat(int Key, Game.Score.View.BBGuiNote.eHitType Type, float ErrorMs, float Time);

    /// <summary>
    /// Plays the performance, pausing when the heard track reaches each pause's moment and keeping
    /// the pause screen up for its while; taps are also made during each pause and its count-in.
    /// The child taps by what is heard: the backing track's own position on the output, as the
    /// sound engine plays it. Gives the beats judged and, per pause, how long the clock stood after Resume.
    /// </summary>
    private List<Beat> Play((double At, double Held)[] thePauses, out double[] theStood)
    {
        using var aGame = StartTask();
        var aTask = aGame.Task;
        var aPlayer = aTask.itsAudioPlayer!;
        var aTime = aGame.Scene.Time;
        aGame.Click(aTask.itsButtonPlay!);
        var aVoice = aPlayer.itsAudioSourceMusic!;
        // Seconds of the track heard now; -1 while it is held or not yet playing again.
        double Heard()
        {
            long aStart = aVoice.StartFrame;
            return aStart < 0 || aVoice.IsPaused ? -1 : (aGame.Audio.OutputClock.Frames() - aStart) / aVoice.SampleRate;
        }
        void WaitHeard(double theAt) => aGame.WaitUntil(() => Heard() >= theAt - Frame / 2, 60, "the track at " + theAt);

        var aMoments = Enumerable.Range(0, 32).Select(TapAt).OfType<double>().Select(t => (At: t, Pause: -1))
            .Concat(thePauses.Select((p, i) => (p.At, Pause: i))).OrderBy(m => m.At);
        var aStood = new double[thePauses.Length];
        foreach (var (aAt, aPause) in aMoments)
        {
            WaitHeard(aAt);
            if (aPause < 0)
            {
                aGame.Key(A);
                continue;
            }
            aGame.Key(Escape);
            float aClock = aPlayer.GetMusicAudioTime();
            double aPausedAt = aTime.Time;
            double aHeld = thePauses[aPause].Held;
            aGame.Loop.RunFor(aHeld / 2);
            aGame.Key(Space);
            aGame.Loop.RunFor(aPausedAt + aHeld - aTime.Time);
            Assert.Equal(aClock, aPlayer.GetMusicAudioTime());
            aGame.Click(((BBGuiPause)aGame.Gui.itsPanelPause!).itsButtonResume!);
            double aResumedAt = aTime.Time;
            aGame.Loop.RunFor(CountInSeconds / 2);
            aGame.Key(J);
            aGame.WaitUntil(() => aPlayer.GetMusicAudioTime() > aClock, CountInSeconds, "the end of the count-in");
            aStood[aPause] = aTime.Time - aResumedAt;
        }
        aGame.WaitUntil(() => aGame.Gui.itsPanelReward!.IsShown(), 20, "the reward screen");
        theStood = aStood;
        return aTask.itsGuiRuntime!.GetResult().itsTimingErrors.Select(e => new Beat(e.itsKey, e.itsType, e.itsErrorMs, e.itsAudioTime)).ToList();
    }
}
