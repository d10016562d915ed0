/*
 * Gives the score tests short MusicXML texts, the steps that read them, and a catcher for logged
 * errors. The string helpers build notes and ScoreText wraps them into measures of one part; Read,
 * ReadNote, Record and Build then take such a text further and further through the game's own
 * code. LogErrors hooks into the static Log when made and unhooks when disposed, so it belongs in
 * a using statement around the call under test.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.Model.Reader;
using musicxml;

namespace Bumbalo.Game.Tests.Score.Model;

/// <summary>Builds small score texts in the game's conventions (256 units per quarter) and reads them.</summary>
internal static class ScoreXml
{
    public const string FileName = "test-score.musicxml";

    /// <summary>
    /// Each argument is the inner XML of one measure. Without arguments the part has no measures
    /// but the text is still well-formed.
    /// </summary>
    public static string ScoreText(params string[] measures) =>
        "<score-partwise version=\"3.1\"><part id=\"P1\">"
        + string.Concat(measures.Select(m => $"<measure>{m}</measure>"))
        + "</part></score-partwise>";

    /// <summary>An unpitched note; <paramref name="duration"/> null makes a grace note.</summary>
    public static string Note(string type, int? duration, string extra = "", string step = "C", int octave = 5) =>
        $"<note>{extra}<unpitched><display-step>{step}</display-step><display-octave>{octave}</display-octave></unpitched>"
        + (duration is int d ? $"<duration>{d}</duration>" : "")
        + $"<type>{type}</type></note>";

    public static string Quarter(string extra = "") => Note("quarter", 256, extra);

    public static string Eighth(string extra = "") => Note("eighth", 128, extra);

    public static string Grace() => "<note><grace/><unpitched><display-step>C</display-step><display-octave>5</display-octave></unpitched><type>eighth</type></note>";

    /// <summary>
    /// Type and duration are written as given and not compared, so a test can pair a type with any
    /// length.
    /// </summary>
    public static string Rest(string type, int duration) => $"<note><rest/><duration>{duration}</duration><type>{type}</type></note>";

    /// <summary>
    /// Turns the reader's null into an exception, so a mistake in a test's text fails here and not
    /// later as a null reference.
    /// </summary>
    public static scorepartwise Read(string text) =>
        BBScoreReader.Read(text, FileName) ?? throw new InvalidOperationException("the score did not read");

    /// <summary>The first note of a one-measure score made of <paramref name="noteXml"/>.</summary>
    public static note ReadNote(string noteXml) => Read(ScoreText(noteXml)).part[0].measure[0].Items.OfType<note>().First();

    /// <summary>
    /// Fills a record from one note alone, without a measure or the sequencer.
    /// </summary>
    public static BBNote Record(string noteXml)
    {
        var record = new BBNote();
        record.ReadData(ReadNote(noteXml));
        return record;
    }

    /// <summary>The play order of the first part (document order, no repeats), every timing step run.</summary>
    public static (List<BBMeasure> Measures, BBTimeline Timeline) Build(int countIn, params string[] measures)
    {
        // The count-in measures come first in the list, so the first written measure is at index
        // countIn.
        var playOrder = BBMeasure.CreateInDocumentOrder(Read(ScoreText(measures)).part[0], countIn);
        var timing = new BBScoreTiming();
        timing.Build(playOrder);
        return (playOrder, timing.GetTimeline());
    }

    /// <summary>
    /// Fixtures are looked up beside the test binaries, so the build has to copy them there.
    /// </summary>
    public static string ReadFixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "scores", name));
}

/// <summary>Collects the platform log's error lines while it lives.</summary>
internal sealed class LogErrors : IDisposable
{
    /// <summary>
    /// Kept so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _listener;

    public List<string> Lines { get; } = new();

    public LogErrors()
    {
        _listener = (level, message) =>
        {
            // The lock guards the list when messages arrive from several threads; lines below
            // error level are dropped.
            if (level == LogLevel.Error) lock (Lines) Lines.Add(message);
        };
        // Expected errors would otherwise clutter the test output.
        Log.WriteToStandardError = false;
        Log.AddListener(_listener);
    }

    /// <summary>
    /// Gives the first error that mentions the file, or null when there is none.
    /// </summary>
    public string? About(string fileName) => Lines.FirstOrDefault(l => l.Contains(fileName));

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.WriteToStandardError = true;
    }
}
