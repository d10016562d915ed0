/*
 * Measures whether the work for a score grows in step with its notes, by running the game without
 * window or sound device on generated scores. Run makes a temporary copy of the content and calls
 * Measure for each size and measure layout. Measure overwrites the same score file in that copy,
 * builds a fresh scene, waits until the task is ready, then times the runtime near the start, the
 * jump, and the runtime near the end. The game keeps static state, so each measurement has to
 * clear up before the next begins.
 */
using System.Diagnostics;
using System.Text;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Bench.Score;

/// <summary>
/// `dotnet run -c Release --project bench -- score-scale`: how the cost of a score grows with its
/// notes, in the whole game headless. For 1k, 4k, 16k and 64k notes, all in one measure and 64 to a
/// measure, it prints the task screen's build of the score (what preview-score shows), and the
/// play-along runtime's frame and physics step near the start of the piece and near its end (after
/// a jump there). Linear growth: the build per note stays flat, the steps stay flat.
/// </summary>
public static class ScoreScaleBench
{
    public const string Command = "score-scale";

    /// <summary>
    /// Ascending, with the largest last: CopyContent takes the last entry to decide how long the
    /// backing track must be.
    /// </summary>
    private static readonly int[] itsSizes = [1024, 4096, 16384, 65536];
    /// <summary>
    /// Used twice, as the tempo written into the stage file and for the length of the silent track,
    /// which have to agree.
    /// </summary>
    private const int itsBpm = 400;
    // 32nd notes: 32 units each, so even 64k notes play within a backing track the game still loads.
    private const int itsNoteUnits = 32;
    /// <summary>
    /// Number of frame and physics pairs averaged in one StepCost call.
    /// </summary>
    private const int itsStepsMeasured = 300;

    /// <summary>
    /// The latest message logged as an error, whichever size caused it; Measure prints it beside a
    /// run that did not get going.
    /// </summary>
    private static string itsLastError = "";

    public static int Run()
    {
        Log.WriteToStandardError = false;
        Log.AddListener((aLevel, aMessage) => { if (aLevel == LogLevel.Error) itsLastError = aMessage; });
        string aContent = CopyContent();
        try
        {
            Console.WriteLine($"score-scale: 32nd notes at {itsBpm} BPM; build = the score view's own work over its frames; steps = the runtime's frame and physics step, mean of {itsStepsMeasured}");
            // 0 stands for all notes in one measure; it is replaced by the number of notes before
            // Measure sees it, as MakeScore divides by it.
            foreach (int aPerMeasure in new[] { 0, 64 })
            foreach (int aNotes in itsSizes)
            {
                var aFigures = Measure(aContent, aNotes, aPerMeasure == 0 ? aNotes : aPerMeasure);
                string aShape = aPerMeasure == 0 ? "one measure" : "64 per measure";
                // Milliseconds per note times 1000 gives microseconds: 204.8 ms for 4096 notes is
                // 50 µs per note. If that figure climbs with the size, the build grows faster than
                // the notes.
                Console.WriteLine(aFigures == null
                    ? $"{aNotes,6} notes, {aShape}: the task screen did not come up"
                    : $"{aNotes,6} notes, {aShape,-14}: build {aFigures.Value.BuildMs,9:0.0} ms ({aFigures.Value.BuildMs / aNotes * 1000,6:0.0} µs per note), "
                      + $"steps at the start {aFigures.Value.StartUs,8:0.0} µs, near the end {aFigures.Value.EndUs,8:0.0} µs, the frame that jumps there {aFigures.Value.JumpMs,7:0.00} ms");
            }
        }
        finally
        {
            Directory.Delete(aContent, recursive: true);
            Log.WriteToStandardError = true;
        }
        return 0;
    }

    /// <summary>
    /// Gives null if the task did not become ready or the score view reports a failure, so Run
    /// prints a line for it and goes on with the next size.
    /// </summary>
    private static (double BuildMs, double StartUs, double EndUs, double JumpMs)? Measure(string theContent, int theNotes, int thePerMeasure)
    {
        // Has to be written before the scene is built, since the task loads its score from this
        // copy.
        File.WriteAllText(Path.Combine(theContent, "data", "stage1", "viertelnoten.musicxml"), MakeScore(theNotes, thePerMeasure));
        string aProfile = Path.Combine(Path.GetTempPath(), "bumbalo-bench-" + Guid.NewGuid().ToString("N"));
        var aLoop = HeadlessLoop.CreateWithScene(out var aScene);
        var aResources = new ResourceLoader(theContent);
        UiSystem.Install(aScene, aResources, new NullBackend());
        using var aAudio = AudioSystem.Open(new AudioOptions { Headless = true, Sounds = aResources });
        aAudio.Install(aScene);
        var aPreferences = new MemoryPreferences();
        aPreferences.SetString(nameof(BBSetting.Language), "de");
        aPreferences.SetInt("1", 1);
        var aRoot = BBSceneBuilder.Build(aScene, aPreferences, aResources, new HeadlessPlatform(), UserFolders.InProfile(aProfile));
        var aStarter = aRoot.AddComponent<BBPlayTaskStarter>();
        aStarter.itsStageID = 1;
        aStarter.itsTaskNumber = "1";
        // The starter then stops at ready, which lets the build work be read before Play is
        // called.
        aStarter.itsPressPlay = false;
        try
        {
            var aWatch = Stopwatch.StartNew();
            while (aStarter.itsState != BBPlayTaskStarter.eState.eReady && !aStarter.IsFinished() && aWatch.Elapsed.TotalSeconds < 600) aLoop.Step();
            var aScreen = (BBGuiTask)ORC.ORCAccessor.GetObject<Bumbalo.Game.Widgets.BBGui>()!.itsPanelTask!;
            // The starter can be ready although the score view failed, so both are checked; a
            // failed build would give a meaningless time.
            string aFailure = aScreen.itsGuiScorepartwise?.GetFailure() ?? "";
            if (aStarter.itsState != BBPlayTaskStarter.eState.eReady || aFailure.Length > 0)
            {
                Console.WriteLine($"  {theNotes} notes: {aStarter.itsState} {aFailure} {itsLastError}");
                return null;
            }
            double aBuild = aScreen.itsGuiScorepartwise!.GetBuildWorkMs();
            aStarter.Play();
            // The loop runs until the music clock reaches 1.5 s, so the first steps are timed
            // while the piece is under way.
            var aPlayer = ORC.ORCAccessor.GetObject<BBAudioPlayer>()!;
            while (aPlayer.GetMusicAudioTime() < 1.5) aLoop.Step();
            var aRuntime = aStarter.GetRuntime()!;
            double aStart = StepCost(aRuntime);
            if (!aScreen.IsPlaying()) Console.WriteLine($"  {theNotes} notes: not playing at the start; {itsLastError}");
            // A jump to near the end: the first frame there walks everything passed, once.
            var aVoice = aPlayer.itsAudioSourceMusic!;
            // Leaves out the first second and goes nine tenths into the rest: for a length of 21 s
            // that is 1 + 0.9 * 20 = 19 s, turned into samples of the clip.
            aVoice.TimeSamples = (int)(aVoice.Clip!.SampleRate * (1 + 0.9 * (aPlayer.itsCalculatedAudioLength - 1)));
            aWatch.Restart();
            // One step of the whole loop, not only of the runtime. It has to come before the
            // second StepCost, or the catching up would fall into the figures for the end.
            aLoop.Step();
            double aJump = aWatch.Elapsed.TotalMilliseconds;
            double aEnd = StepCost(aRuntime);
            if (!aScreen.IsPlaying()) Console.WriteLine($"  {theNotes} notes: not playing near the end; {itsLastError}");
            return (aBuild, aStart, aEnd, aJump);
        }
        finally
        {
            // The roots are copied first because destroying them changes the collection. The
            // static state is reset after that, so the next size does not find objects or settings
            // of this one.
            foreach (var aObject in aScene.Roots.ToArray()) aScene.DestroyImmediate(aObject);
            BBStaticState.Reset(new MemoryPreferences(), "file:///");
            // A profile folder that was never created raises DirectoryNotFoundException, which is
            // an IOException and so is passed over too.
            try { Directory.Delete(aProfile, true); } catch (IOException) { }
        }
    }

    // The runtime's two steps on their own, called as the loop calls them.
    private static double StepCost(BBGuiRuntime theRuntime)
    {
        var (aUpdate, aFixed) = Bumbalo.Bench.playalong.PlayAlongBench.RuntimeSteps();
        // One pair runs untimed, so that first-call costs stay out of the mean.
        aUpdate.Invoke(theRuntime, null);
        aFixed.Invoke(theRuntime, null);
        var aWatch = Stopwatch.StartNew();
        for (int i = 0; i < itsStepsMeasured; i++)
        {
            aUpdate.Invoke(theRuntime, null);
            aFixed.Invoke(theRuntime, null);
        }
        // Mean of one frame step and one physics step together, including the small cost of
        // calling them through Invoke. The loop is not stepped meanwhile.
        return aWatch.Elapsed.TotalMicroseconds / itsStepsMeasured;
    }

    /// <summary>
    /// Needs at least one note, because the closing tag at the end belongs to a measure opened by
    /// the first. With 64 to a measure, note 64 (counted from 0) closes measure 1 and opens measure
    /// 2, and 1024 notes make 16 measures.
    /// </summary>
    private static string MakeScore(int theNotes, int thePerMeasure)
    {
        var aText = new StringBuilder("<score-partwise version=\"3.1\"><part id=\"P1\">");
        for (int aNote = 0; aNote < theNotes; aNote++)
        {
            if (aNote % thePerMeasure == 0) aText.Append(aNote == 0 ? "<measure number=\"1\">" : $"</measure><measure number=\"{aNote / thePerMeasure + 1}\">");
            aText.Append("<note><unpitched/><duration>")
                .Append(itsNoteUnits).Append("</duration><type>32nd</type></note>");
        }
        return aText.Append("</measure></part></score-partwise>").ToString();
    }

    // The shipped content with stage 1, task 1 at the bench's tempo and a long silent backing track.
    private static string CopyContent()
    {
        string aSource = Path.Combine(AppContext.BaseDirectory, "content");
        string aTarget = Directory.CreateTempSubdirectory("bumbalo-score-scale-").FullName;
        // All folders come first, since File.Copy does not create the folder it copies into.
        foreach (string aFolder in Directory.GetDirectories(aSource, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(aFolder.Replace(aSource, aTarget));
        foreach (string aFile in Directory.GetFiles(aSource, "*", SearchOption.AllDirectories))
            File.Copy(aFile, aFile.Replace(aSource, aTarget));
        string aStage = Path.Combine(aTarget, "data", "stage1", "stage.txt");
        string aText = File.ReadAllText(aStage);
        // The text must occur in the stage file, because both slices below are cut around it; only
        // its first occurrence is replaced.
        int aTempo = aText.IndexOf("Tempo$70;", StringComparison.Ordinal);
        File.WriteAllText(aStage, aText[..aTempo] + "Tempo$" + itsBpm + ";" + aText[(aTempo + "Tempo$70;".Length)..]);
        // The shipped tracks of that name are removed, which leaves the silent one written below
        // as the only track beside the score.
        foreach (string aTrack in Directory.GetFiles(Path.Combine(aTarget, "data", "stage1"), "viertelnoten.*"))
            if (!aTrack.EndsWith(".musicxml", StringComparison.Ordinal)) File.Delete(aTrack);
        // 64k notes of 32 units at 400 BPM: 1229 s, and the count-in.
        double aSeconds = itsSizes[^1] * itsNoteUnits / 256.0 * 60 / itsBpm + 30;
        // A mix into which nothing is written is silent. The one track, long enough for the
        // largest score, serves all sizes.
        File.WriteAllBytes(Path.Combine(aTarget, "data", "stage1", "viertelnoten.wav"), WavWriter.Encode(new Mix(aSeconds)));
        return aTarget;
    }
}
