/*
 * Synthesises the reward jingles into Mix buffers. Each public method sizes a buffer in seconds,
 * lays notes and drum hits into it at positions given in beats, and returns it scaled and faded.
 * Brass, Mallets and Drums turn beats into seconds through itsBeat and only add to the buffer, so
 * overlapping sounds sum. Levels are settled at the end, which is why scaling and fading must come
 * after the last Add.
 */
namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// The five reward fanfares, from a friendly "try again" jingle to the fanfare of the top grade; each
/// grade is longer and fuller than the one below.
/// </summary>
public static class Fanfares
{
    /// <summary>
    /// Seconds per beat at 132 beats a minute, about 0.4545.
    /// </summary>
    private const double itsBeat = 60.0 / 132;

    /// <summary>One note: start and length in beats, MIDI notes sounding together.</summary>
    private readonly record struct Note(double Beat, double Beats, params int[] Pitches);

    /// <summary>No medal: a soft, rising mallet tune.</summary>
    public static Mix Reward()
    {
        var aMix = new Mix(2.2);
        Mallets(aMix, [new(0, 0.5, 72), new(0.5, 0.5, 76), new(1, 0.5, 79), new(1.5, 1, 77), new(2.5, 1.5, 76, 72)]);
        aMix.Normalise(0.7f);
        aMix.FadeOut(0.3);
        return aMix;
    }

    public static Mix RewardBronze()
    {
        var aMix = new Mix(2.0);
        Brass(aMix, [new(0, 0.4, 67), new(0.5, 0.4, 72), new(1, 2, 76, 72)]);
        Drums(aMix, [0, 0.5, 1], 1);
        return Finish(aMix);
    }

    public static Mix RewardSilver()
    {
        var aMix = new Mix(2.6);
        Brass(aMix, [new(0, 0.4, 67), new(0.5, 0.4, 72), new(1, 0.4, 76), new(1.5, 2.5, 79, 76, 72)]);
        Drums(aMix, [0, 0.5, 1, 1.5], 1.5);
        return Finish(aMix);
    }

    public static Mix RewardGold()
    {
        // The length is in seconds but the notes are in beats: the last chord ends at beat 6,
        // about 2.73 s, and Add drops whatever rings past 3.4 s.
        var aMix = new Mix(3.4);
        Brass(aMix,
        [
            new(0, 0.3, 67), new(0.33, 0.3, 67), new(0.67, 0.3, 67), new(1, 1, 72, 64),
            new(2, 0.45, 76, 67), new(2.5, 0.45, 79, 72), new(3, 3, 84, 79, 76, 72),
        ]);
        Drums(aMix, [0, 0.33, 0.67, 1, 2, 2.5, 3], 3);
        aMix.Add(DrumKit.Tom(98, 5), Beat(3), 0.5f);
        return Finish(aMix);
    }

    /// <summary>The top grade: a snare roll that swells into the full fanfare.</summary>
    public static Mix RewardUltraa()
    {
        var aMix = new Mix(4.6);
        const double aRoll = 2;
        for (int i = 0; i < 24; i++)
        {
            double aBeat = i * aRoll / 24;
            // Hits fall 1/12 beat apart, about 0.038 s, while the gain climbs from 0.15 to about
            // 0.58; each hit has its own seed, 100 to 123.
            aMix.Add(DrumKit.Snare((uint)(100 + i)), Beat(aBeat), 0.15f + 0.45f * i / 24);
        }
        Brass(aMix,
        [
            new(aRoll, 0.3, 67), new(aRoll + 0.33, 0.3, 72), new(aRoll + 0.67, 0.3, 76), new(aRoll + 1, 0.9, 79, 72),
            new(aRoll + 2, 0.3, 76), new(aRoll + 2.33, 0.3, 79), new(aRoll + 2.67, 3.5, 84, 79, 76, 72, 60),
        ]);
        Drums(aMix, [aRoll, aRoll + 1, aRoll + 2, aRoll + 2.67], aRoll + 2.67);
        aMix.Add(DrumKit.Tom(82, 7), Beat(aRoll + 2.67), 0.6f);
        // Sounds on top of the 0.5 kick that Drums already places on this beat.
        aMix.Add(DrumKit.Kick(), Beat(aRoll + 2.67), 0.8f);
        return Finish(aMix);
    }

    private static void Brass(Mix theMix, Note[] theNotes)
    {
        foreach (var aNote in theNotes)
        {
            double aSeconds = aNote.Beats * itsBeat;
            theMix.Add(Tones.Chord(aNote.Pitches.Select(p => Tones.Brass(p, aSeconds))), Beat(aNote.Beat), 0.35f);
        }
    }

    private static void Mallets(Mix theMix, Note[] theNotes)
    {
        foreach (var aNote in theNotes)
            theMix.Add(Tones.Chord(aNote.Pitches.Select(p => Tones.Mallet(p, 0.25 + 0.2 * aNote.Beats))), Beat(aNote.Beat), 0.5f);
    }

    private static void Drums(Mix theMix, double[] theSnareBeats, double theCrashBeat)
    {
        // Seeds restart at 40 on every call, so a fanfare's snares do not depend on which fanfares
        // were built before it.
        uint aSeed = 40;
        foreach (double aBeat in theSnareBeats) theMix.Add(DrumKit.Snare(aSeed++), Beat(aBeat), 0.35f);
        theMix.Add(DrumKit.Crash(77), Beat(theCrashBeat), 0.35f);
        theMix.Add(DrumKit.Kick(), Beat(theCrashBeat), 0.5f);
    }

    private static Mix Finish(Mix theMix)
    {
        // Summed sounds may exceed 1 until here; the loudest sample becomes 0.8, then the last 0.4
        // s ramps down to exactly 0.
        theMix.Normalise(0.8f);
        theMix.FadeOut(0.4);
        return theMix;
    }

    private static double Beat(double theBeat) => theBeat * itsBeat;
}
