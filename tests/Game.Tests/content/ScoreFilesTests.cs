/*
 * Checks the shipped MusicXML files from four sides: against the schema, through the game's own
 * reader and analysis, against a fresh build from the rhythm sources, and for the notation marks
 * they use between them. The first three collect faults over the whole set and assert at the end,
 * so one run reports as many bad scores as it can. Schema and rebuild checks are skipped when the
 * schema or the checkout is out of reach.
 */
using System.Xml;
using System.Xml.Linq;
using System.Xml.Schema;
using Bumbalo.Game.Score.Model;
using Bumbalo.Tools.ScoreGen;

namespace Bumbalo.Game.Tests.Content;

/// <summary>
/// The shipped scores: valid MusicXML 3.1 (where the schema folder is at hand), readable by the
/// game with notes and within its conventions, rebuilt from their rhythm sources, and together
/// covering every mark of the learning order.
/// </summary>
public sealed class ScoreFilesTests
{
    /// <summary>Names the folder of musicxml.xsd when it is not ../shared/musicxml-3.1 beside the checkout.</summary>
    private const string SchemaVariable = "BUMBALO_MUSICXML_SCHEMA";

    /// <summary>
    /// Ordinal sorting keeps the order, and so the fault lists, the same whatever the culture or
    /// file system.
    /// </summary>
    private static IEnumerable<string> ShippedScores() =>
        Directory.EnumerateFiles(Path.Combine(ShippedContent.Root, "data"), "*.musicxml", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>
    /// A non-empty environment variable wins, and there is no fallback to the shared folder if it
    /// names one without musicxml.xsd. The result is an absolute path, or null when the file does
    /// not exist.
    /// </summary>
    private static string? FindSchema()
    {
        string? aFolder = Environment.GetEnvironmentVariable(SchemaVariable);
        if (string.IsNullOrEmpty(aFolder) && ShippedContent.Repository is { } aRepository)
            aFolder = Path.Combine(aRepository, "..", "shared", "musicxml-3.1");
        string? aFile = aFolder == null ? null : Path.Combine(aFolder, "musicxml.xsd");
        return aFile != null && File.Exists(aFile) ? Path.GetFullPath(aFile) : null;
    }

    [SkippableFact]
    public void EveryShippedScore_ValidatesAgainstTheMusicXml31Schema()
    {
        string? aSchema = FindSchema();
        Skip.If(aSchema == null, $"the MusicXML 3.1 schema is not at ../shared/musicxml-3.1 beside the checkout, and {SchemaVariable} names no folder with musicxml.xsd");
        // The resolver lets the set load the other schema documents that musicxml.xsd imports.
        var aSchemas = new XmlSchemaSet { XmlResolver = new XmlUrlResolver() };
        using (var aSchemaReader = XmlReader.Create(aSchema, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = new XmlUrlResolver() }))
            aSchemas.Add(null, aSchemaReader);
        // Compiling up front makes a broken schema fail here, before any score is blamed, and lets
        // all the readers share one compiled set.
        aSchemas.Compile();

        var aFaults = new List<string>();
        var aScores = ShippedScores().ToList();
        // The lower bound keeps an empty or half-copied content folder from passing with nothing
        // to check.
        Assert.True(aScores.Count >= 25, $"only {aScores.Count} scores are shipped");
        foreach (string aScore in aScores)
        {
            // A DOCTYPE in a score would throw under the default settings; here it is ignored, and
            // with no resolver nothing external is fetched for it.
            var aSettings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, ValidationType = ValidationType.Schema, Schemas = aSchemas };
            // With a handler attached, a schema violation is recorded and reading goes on, so one
            // score can give several faults. XML that is not well formed still throws.
            aSettings.ValidationEventHandler += (_, e) => aFaults.Add($"{Path.GetFileName(aScore)}:{e.Exception.LineNumber}: {e.Message}");
            using var aReader = XmlReader.Create(aScore, aSettings);
            // Validation happens as the reader advances, so reading to the end is the whole work
            // and the body stays empty.
            while (aReader.Read())
            {
            }
        }
        Assert.True(aFaults.Count == 0, string.Join("\n", aFaults));
    }

    [Fact]
    public void EveryPlayAlongScore_ReadsWithNotesAndKeepsTheGamesConventions()
    {
        var aTasks = ShippedContent.PlayAlongTasks();
        Assert.True(aTasks.Count >= 25, $"only {aTasks.Count} play-along tasks");
        var aFaults = new List<string>();
        foreach (var aTask in aTasks)
        {
            // Without a readable score there is nothing to analyse, so the task gets this one
            // fault and the loop moves on.
            if (aTask.Score == null)
            {
                aFaults.Add($"{aTask}: the game cannot read the score");
                continue;
            }
            var aAnalysis = BBScoreAnalysis.Analyse(aTask.Score, aTask.CountIn, aTask.BPM, out string aError);
            if (aAnalysis == null)
            {
                aFaults.Add($"{aTask}: {aError}");
                continue;
            }
            // Rests and invisible notes are left out, since the player has nothing to strike for
            // them.
            int aStrokes = aAnalysis.GetTimeline().GetNotesRealPosition().Values.Count(n => !n.itsIsRest && !n.itsIsInvisible);
            if (aStrokes < 8) aFaults.Add($"{aTask}: only {aStrokes} notes to play");
            // GetNotes returns remarks as text, not musical notes. Shipped scores must be free of
            // these as well as of problems, so a mere remark fails the test.
            aFaults.AddRange(aAnalysis.GetProblems().Concat(aAnalysis.GetNotes()).Select(p => $"{aTask}: {p}"));
            // The file is loaded again as plain XML because the version and divisions are checked
            // as written, not as the game's model holds them.
            var aDocument = XDocument.Load(Path.Combine(ShippedContent.Root, "data", "stage" + aTask.StageID, aTask.ScoreName + ".musicxml"));
            // The cast gives null for a missing attribute, so a score without a version is a fault
            // too.
            if ((string?)aDocument.Root?.Attribute("version") != "3.1") aFaults.Add($"{aTask}: not marked as MusicXML 3.1");
            // The second test is needed because the first finds nothing wrong in a file without
            // any divisions element. With 256 divisions to the quarter, a 4/4 measure lasts 1024.
            if (aDocument.Descendants("divisions").Any(d => d.Value != "256") || !aDocument.Descendants("divisions").Any())
                aFaults.Add($"{aTask}: divisions is not 256");
        }
        Assert.True(aFaults.Count == 0, string.Join("\n", aFaults));
    }

    [SkippableFact]
    public void ShippedScores_AreRebuiltFromTheirRhythmSources()
    {
        string? aRepository = ShippedContent.Repository;
        Skip.If(aRepository == null, "the tests do not run inside the checkout, so the rhythm sources are out of reach");
        string aSources = Path.Combine(aRepository, "content-src", "scores");
        var aSourceFiles = Directory.EnumerateFiles(aSources, "*.score", SearchOption.AllDirectories).ToList();
        var aStale = new List<string>();
        foreach (string aSource in aSourceFiles)
        {
            // The path below content-src/scores is kept and only the extension changes, so
            // stage1/x.score must correspond to content/data/stage1/x.musicxml.
            string aRelative = Path.ChangeExtension(Path.GetRelativePath(aSources, aSource), ".musicxml");
            string aShipped = Path.Combine(aRepository, "content", "data", aRelative);
            // The comparison is of the exact text, so a change in MusicXmlWriter's output makes
            // scores stale even if the music is the same. The existence test comes first, so a
            // missing file is listed instead of throwing.
            if (!File.Exists(aShipped) || File.ReadAllText(aShipped) != MusicXmlWriter.Write(RhythmParser.ParseFile(aSource)))
                aStale.Add(aRelative);
        }
        // This is the opposite direction: shipped scores for which no source exists, for example
        // after a source was renamed and its old output stayed behind.
        var aUnsourced = ShippedScores()
            .Select(s => Path.GetRelativePath(Path.Combine(ShippedContent.Root, "data"), s))
            .Except(aSourceFiles.Select(s => Path.ChangeExtension(Path.GetRelativePath(aSources, s), ".musicxml")))
            .ToList();
        Assert.True(aStale.Count == 0, "run tools/scoregen; stale or missing: " + string.Join(", ", aStale));
        Assert.True(aUnsourced.Count == 0, "shipped scores without a rhythm source: " + string.Join(", ", aUnsourced));
    }

    /// <summary>Each mark of the learning order, as the score view finds it in MusicXML.</summary>
    public static TheoryData<string, string> LearningOrderMarks() => new()
    {
        { "eighth", "note[type='eighth'][duration]" },
        { "sixteenth", "note[type='16th']" },
        { "rest", "note[rest][duration]" },
        { "dotted note", "note[dot]" },
        { "triplet", "note/time-modification[actual-notes='3'][normal-notes='2']" },
        { "tie", "note/tie[@type='start']" },
        { "grace note", "note[grace][not(duration)]" },
        { "accent", "note/notations/articulations/accent" },
        { "piano", "direction/direction-type/dynamics/p" },
        { "mezzo-forte", "direction/direction-type/dynamics/mf" },
        { "forte", "direction/direction-type/dynamics/f" },
        { "crescendo", "direction/direction-type/wedge[@type='crescendo']" },
        { "decrescendo", "direction/direction-type/wedge[@type='diminuendo']" },
        { "forward repeat", "barline/repeat[@direction='forward']" },
        { "backward repeat", "barline/repeat[@direction='backward']" },
        { "first ending", "barline/ending[@number='1'][@type='start']" },
        { "second ending", "barline/ending[@number='2'][@type='start']" },
        { "segno", "direction/sound[@segno]" },
        { "coda", "direction/sound[@coda]" },
        { "dal segno", "direction/sound[@dalsegno]" },
        { "fine", "direction/sound[@fine]" },
        { "da capo", "direction/sound[@dacapo='yes']" },
        { "one-bar repeat sign", "note[type='256th']" },
        { "two-bar repeat sign", "note[type='512th']" },
        { "final barline", "barline/bar-style[.='light-heavy']" },
        { "three-four time", "attributes/time[beats='3'][beat-type='4']" },
    };

    /// <summary>
    /// Each mark runs as its own case, so a failure names the mark that is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(LearningOrderMarks))]
    public void TheShippedScoresTogether_UseEveryMarkOfTheLearningOrder(string theMark, string theXPath)
    {
        // The prefix anchors the path at a measure anywhere in the document, so "note[dot]" is
        // searched as "//measure/note[dot]". One match in one score is enough, and the search
        // stops there.
        bool aFound = ShippedScores().Any(s => System.Xml.XPath.Extensions.XPathSelectElements(XDocument.Load(s), "//measure/" + theXPath).Any());
        Assert.True(aFound, $"no shipped score uses a {theMark} ({theXPath})");
    }
}
