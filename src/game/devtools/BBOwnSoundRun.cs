using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.DevTools;

/// <summary>
/// What the game hears of its own sound: a backing track (or metronome clicks at a tempo) played
/// on the real output device while <see cref="BBMicrophone"/> captures as in a run and
/// <see cref="BeatDetection"/> listens, in a scene run in real time, with nobody drumming. Every
/// beat it hears would be judged as the child's. Needs a sound server whose microphone hears its
/// speakers (a null sink and its monitor).
/// </summary>
public static class BBOwnSoundRun
{
    /// <param name="itsBeats">Seconds from the start of the sound at which beats were heard.</param>
    public sealed record Result(string? itsProblem, double itsSeconds, IReadOnlyList<double> itsBeats)
    {
        public override string ToString() => itsProblem ?? string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{itsBeats.Count} beats heard in {itsSeconds:F1} s");
    }

    /// <summary>Plays the track (or, with a tempo, metronome clicks) for the given seconds.</summary>
    /// <param name="theCancel">False captures raw, as with the headphones setting on.</param>
    public static Result Run(AudioClip? theTrack, double theMetronomBpm, int theBeatsPerBar, double theSeconds, bool theCancel,
        AudioClip? theClickHigh = null, AudioClip? theClickLow = null)
    {
        using var aLive = BBLiveAudioScene.Open(out string? aProblem, () => BBGlobals.SetSetting(BBSetting.Headphones, !theCancel));
        if (aLive == null) return Problem(aProblem!);
        aLive.Metronom.itsAudioClipHigh = theClickHigh ?? aLive.Click(2000);
        aLive.Metronom.itsAudioClipLow = theClickLow ?? aLive.Click(1200);
        var aBeats = new List<double>();
        aLive.Detector.Event += _ => aBeats.Add(aLive.Detector.GetLastBeatOnsetTime());
        if (!aLive.StartListening(false)) return Problem("the microphone delivered nothing");
        aLive.RunFor(0.5);
        aBeats.Clear();

        var aMusic = aLive.Audio.CreateVoice("music");
        double aStart = aLive.Scene.Time.Time;
        if (theMetronomBpm > 0) PlayClicks(aLive, theMetronomBpm, theBeatsPerBar, theSeconds);
        else PlayTrack(aLive, aMusic, theTrack, theSeconds);
        aMusic.Stop();
        aLive.RunFor(0.5);
        aLive.Microphone.StopRecording();
        return new Result(null, theSeconds, aBeats.Select(b => b - aStart).ToList());
    }

    private static void PlayTrack(BBLiveAudioScene theLive, Engine.Audio.Mixing.AudioVoice theVoice, AudioClip? theTrack, double theSeconds)
    {
        theVoice.Clip = theTrack;
        theVoice.Play();
        double aEnd = theLive.Scene.Time.Time + theSeconds;
        while (theLive.Scene.Time.Time < aEnd) theLive.Frame();
    }

    // As the play-along runtime clicks: on the beat, the bar's first click high.
    private static void PlayClicks(BBLiveAudioScene theLive, double theBpm, int theBeatsPerBar, double theSeconds)
    {
        double aStart = theLive.Scene.Time.Time;
        double aBeat = 60 / theBpm;
        for (int aClick = 0; aClick * aBeat < theSeconds;)
        {
            theLive.Frame();
            if (theLive.Scene.Time.Time - aStart < aClick * aBeat) continue;
            theLive.Metronom.PlaySample(aClick % Math.Max(1, theBeatsPerBar) == 0);
            aClick++;
        }
    }

    private static Result Problem(string theProblem) => new(theProblem, 0, Array.Empty<double>());
}
