using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;
using eHitType = Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// Recordings through the microphone file with a fresh profile (no calibration, the echo
/// canceller on, as a new user starts): strokes at known distances from the notes must be judged
/// as their true timing deserves, with the printed error within 3 ms of the true one. The file's
/// time is the piece's time: the capture starts with the music.
/// </summary>
public sealed class MicrophoneFileTimingTests : IDisposable
{
    private readonly string _wav = Path.Combine(Path.GetTempPath(), "bumbalo-strokes-" + Guid.NewGuid().ToString("N") + ".wav");

    public void Dispose() => File.Delete(_wav);

    private static readonly double[] Offsets = { 0, 30, -30, 60, -60, 110, -110, 250, -250 };
    // The second stroke of a double comes this long after the first.
    private const double DoubleGapMs = 140;

    // Stage 1 task 5: quarters and quarter rests at 72 BPM; stage 3 task 18: 3/4 at 90 BPM.
    [Theory]
    [InlineData(1, "5", 0)]
    [InlineData(1, "5", 2)]
    [InlineData(3, "18", 0)]
    [InlineData(3, "18", 1)]
    public void Strokes_AreJudgedByTheirTrueTiming(int stage, string task, int difficulty)
    {
        File.WriteAllBytes(_wav, WavWriter.Encode(new Mix(1)));
        using var aRig = new PlayAlongRig(stage, task, _wav, difficulty);
        aRig.StepUntilScreen();
        var aTwins = aRig.Screen.itsGuiScorepartwise!.itsNotesRealPosition
            .Where(e => !e.Value.GetIsInvisible()).Select(e => (Key: e.Key, IsRest: e.Value.GetIsRest())).ToList();
        double aUnit = 60.0 / (aRig.Screen.GetTask()!.GetBPM() * 256);
        double Time(int theKey) => 1.0 + theKey * aUnit;
        // Notes far enough from both neighbours that the widest offset still lies nearest to its own note.
        var aLonely = Enumerable.Range(0, aTwins.Count)
            .Where(i => Gap(aTwins, i, aUnit) >= 0.6)
            .ToList();
        var aNotes = aLonely.Where(i => !aTwins[i].IsRest).Select(i => aTwins[i].Key).ToList();
        Assert.True(aNotes.Count >= Offsets.Length + 1, $"only {aNotes.Count} lonely notes in task {task}");
        int? aRest = aLonely.Where(i => aTwins[i].IsRest).Select(i => (int?)aTwins[i].Key).FirstOrDefault();

        var aExpected = new List<(int Key, double ErrorMs, eHitType Type)>();
        var aMix = new Mix(Time(aTwins[^1].Key) + 2);
        void Stroke(double theSeconds) => aMix.Add(DrumKit.WoodBlock(1500, 0.012), theSeconds, 0.7f);
        for (int i = 0; i < Offsets.Length; i++)
        {
            Stroke(Time(aNotes[i]) + Offsets[i] / 1000);
            aExpected.Add((aNotes[i], Offsets[i], Deserved(Offsets[i] / 1000 / aUnit, difficulty, false)));
        }
        // A double: the first stroke counts, the second changes nothing.
        int aDouble = aNotes[Offsets.Length];
        Stroke(Time(aDouble));
        Stroke(Time(aDouble) + DoubleGapMs / 1000);
        aExpected.Add((aDouble, 0, eExact));
        if (aRest is int aRestKey)
        {
            Stroke(Time(aRestKey));
            aExpected.Add((aRestKey, 0, eMissed));
        }
        File.WriteAllBytes(_wav, WavWriter.Encode(aMix));

        aRig.Starter.Play();
        aRig.StepUntilEnd();

        var aBeats = aRig.Runtime.GetResult().itsTimingErrors.OrderBy(b => b.itsKey).ToList();
        aExpected.Sort((a, b) => a.Key.CompareTo(b.Key));
        Assert.Equal(aExpected.Select(e => (e.Key, e.Type)), aBeats.Select(b => (b.itsKey, b.itsType)));
        Assert.All(aExpected.Zip(aBeats), p => Assert.InRange(p.Second.itsErrorMs - p.First.ErrorMs, -3, 3));
    }

    // Seconds from a twin to its nearer neighbour.
    private static double Gap(List<(int Key, bool IsRest)> theTwins, int theIndex, double theUnit)
    {
        double aBefore = theIndex > 0 ? theTwins[theIndex].Key - theTwins[theIndex - 1].Key : double.MaxValue;
        double aAfter = theIndex + 1 < theTwins.Count ? theTwins[theIndex + 1].Key - theTwins[theIndex].Key : double.MaxValue;
        return Math.Min(aBefore, aAfter) * theUnit;
    }

    // The windows by difficulty (units): exact within half of M, early or late within M, missed beyond.
    private static eHitType Deserved(double theUnits, int theDifficulty, bool theRest)
    {
        double aWindow = new[] { 100, 75, 45 }[theDifficulty];
        double aDistance = Math.Abs(theUnits);
        if (aDistance >= aWindow) return eMissed;
        if (theRest) return eMissed;
        if (aDistance <= aWindow / 2) return eExact;
        return theUnits > 0 ? eLate : eEarly;
    }
}
