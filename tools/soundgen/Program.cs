/*
 * Runs the whole sound build from top to bottom: backing tracks from the catalogue, rhythm loops
 * from the source folder, then the fixed clicks, fanfares and menu music. Every sound goes through
 * aOutput, whose WrittenFiles list later drives the leftover report and the closing summary. A
 * score or rhythm that cannot be used is reported, counted in aFailures and skipped, so one run
 * shows all such problems and still builds the rest. The count decides the exit code.
 */
using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.ContentCheck;
using Bumbalo.Game.Score.Model.Reader;
using Bumbalo.Tools.ScoreGen;
using Bumbalo.Tools.SoundGen;

// Builds every sound of the game into content/data:
//   stageN/<track>            backing track of every play-along task in the catalogue
//   rhythmusdetektivaudio/<n>  looping rhythm of every content-src/sounds/rhythmusdetektiv/<n>.score
//   sounds/...                 calibration clip and click, metronome, button, fanfares, menu music
// --wav writes WAV everywhere (no encoder library needed); otherwise music is Ogg Vorbis.
// --beat-fixtures DIR writes the drum takes with known onsets that the beat detector is measured on.
if (args.Length == 2 && args[0] == "--beat-fixtures")
{
    // Returns before the encoder check and the catalogue, so this mode needs neither.
    BeatFixtures.WriteAll(args[1]);
    return 0;
}
bool aWavOnly = args.Contains("--wav");
// Checked before anything is rendered, so a missing encoder stops the run at once instead of at
// the first music file.
if (!aWavOnly && !OggVorbisWriter.IsAvailable())
{
    Console.Error.WriteLine("libsndfile.so.1 is missing: install it (apt-get install libsndfile1) or run with --wav");
    return 1;
}
string aRoot = RepositoryRoot.Find();
string aContent = Path.Combine(aRoot, "content");
var aOutput = new SoundOutput(aContent, aWavOnly);
Log.WriteToStandardError = false;
int aFailures = 0;

var aResources = new ResourceLoader(aContent);
var aTasks = PlayAlongTask.ReadCatalogue(aResources);
if (aTasks.Count == 0)
{
    // An empty catalogue makes the run fail, but the rhythms and fixed sounds below are still
    // built.
    Console.Error.WriteLine("the catalogue in " + aContent + " has no play-along task with a backing track");
    aFailures++;
}
foreach (var aTask in aTasks)
{
    string aWhere = aTask.ScorePath + " (stage " + aTask.StageID + ", task " + aTask.TaskNumber + ")";
    string? aText = aResources.LoadText(aTask.ScorePath);
    var aScore = aText == null ? null : BBScoreReader.Read(aText, aTask.ScorePath);
    // Null passes down the chain: a missing text, an unreadable score and a failed analysis all
    // end in the one check below.
    var aPerformance = aScore == null ? null : ScorePerformance.Create(aScore, aTask.CountIn, aTask.BPM, out _);
    if (aPerformance == null)
    {
        Console.Error.WriteLine(aWhere + ": the score is missing or cannot be read; no backing track");
        aFailures++;
        continue;
    }
    // Breaches of the score conventions are only printed; they do not count as failures, and the
    // track is still rendered.
    foreach (string aProblem in aPerformance.Problems) Console.Error.WriteLine(aWhere + ": " + aProblem);
    aOutput.WriteMusic(aTask.TrackPath, BackingTrack.Render(aPerformance));
}

string aRhythms = Path.Combine(aRoot, "content-src", "sounds", "rhythmusdetektiv");
// Ordinal sorting makes the build order independent of the file system and the locale.
foreach (string aSource in Directory.EnumerateFiles(aRhythms, "*.score").Order(StringComparer.Ordinal))
{
    try
    {
        var aSourceScore = RhythmParser.ParseFile(aSource);
        // The parsed rhythm goes through MusicXML and the game's own reader because
        // ScorePerformance works on the score type that reader returns.
        var aScore = BBScoreReader.Read(MusicXmlWriter.Write(aSourceScore), aSource);
        // The count-in is 0 because the loop is as long as all measures together, so count-in
        // measures would come round on every repeat. A rhythm without a tempo plays at 90.
        var aPerformance = aScore == null ? null : ScorePerformance.Create(aScore, 0, aSourceScore.Tempo ?? 90, out _);
        // Thrown so that the catch below reports and counts it like a syntax error; exceptions of
        // other kinds, such as an IOException from the encoder, end the build.
        if (aPerformance == null) throw new InvalidDataException("the rhythm cannot be laid on the timeline");
        aOutput.WriteLoop("data/rhythmusdetektivaudio/" + Path.GetFileNameWithoutExtension(aSource), RhythmLoop.Render(aPerformance));
    }
    catch (Exception aException) when (aException is RhythmSyntaxException or InvalidDataException)
    {
        Console.Error.WriteLine(aSource + ": " + aException.Message);
        aFailures++;
    }
}

aOutput.WriteClick(BBContentPaths.itsCalibrationClip, Clicks.CalibrationClip());
aOutput.WriteClick(BBContentPaths.itsCalibrationClick, Clicks.CalibrationClick());
aOutput.WriteClick(BBContentPaths.itsMetronomeHigh, Clicks.MetronomeHigh());
aOutput.WriteClick(BBContentPaths.itsMetronomeLow, Clicks.MetronomeLow());
aOutput.WriteClick(BBContentPaths.itsButtonClick, Clicks.ButtonClick());
aOutput.WriteMusic(BBContentPaths.itsReward, Fanfares.Reward());
aOutput.WriteMusic(BBContentPaths.itsRewardBronze, Fanfares.RewardBronze());
aOutput.WriteMusic(BBContentPaths.itsRewardSilver, Fanfares.RewardSilver());
aOutput.WriteMusic(BBContentPaths.itsRewardGold, Fanfares.RewardGold());
aOutput.WriteMusic(BBContentPaths.itsRewardUltraa, Fanfares.RewardUltraa());
aOutput.WriteLoop(BBContentPaths.itsMenuMusic, MenuMusic.Render());

// Sounds left over from tasks or rhythms that are gone: reported, not removed (they may be someone's work in progress).
var aWritten = aOutput.WrittenFiles.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
// Only direct subfolders of content/data are searched, and in them only .ogg and .wav files, not
// deeper folders.
foreach (string aFolder in Directory.EnumerateDirectories(Path.Combine(aContent, "data")))
{
    foreach (string aFile in Directory.EnumerateFiles(aFolder).Where(f => f.EndsWith(".ogg", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal)))
    {
        string aRelative = Path.GetRelativePath(aContent, aFile);
        // The match is exact, so the paths in WrittenFiles must be relative to the content folder
        // with the same case and separators. Leftovers do not affect the exit code.
        if (!aWritten.Contains(aRelative)) Console.Error.WriteLine("not built from any task or source (left in place): " + aRelative);
    }
}

long aTotal = 0;
foreach (var aFile in aOutput.WrittenFiles)
{
    // The invariant culture keeps the figures alike on every machine: 12.5 seconds prints as
    // 12.50, never with a decimal comma.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{aFile.Path,-48} {aFile.Seconds,7:0.00} s {aFile.Bytes,9:N0} bytes"));
    aTotal += aFile.Bytes;
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{aOutput.WrittenFiles.Count} sounds, {aTotal:N0} bytes"));
return aFailures == 0 ? 0 : 1;
