/*
 * Builds a complete content folder in a temporary place, from which a test then removes or alters
 * one detail. The constructor writes all files from the constants and helpers below, and Replace,
 * Delete, Measure, Score and WriteSilence let a test change them afterwards. The constants refer
 * to each other by name: stage records name the score, track, quiz, pictures and achievements, and
 * Texts holds translations for their wording. A change to one of them usually needs a matching
 * change in the others.
 */
using System.Text;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Content;

/// <summary>
/// A small content folder that passes the content check: one stage with a play-along task (score
/// of two 4/4 measures at 120 bpm with one count-in measure, so L = 7 s, and an 8.5 s backing
/// track), a quiz and a rhythm-detective task, their pictures, sounds, achievements and the three
/// translation files. Tests break one thing at a time.
/// </summary>
public sealed class CheckFixture : IDisposable
{
    /// <summary>
    /// Paths are relative to Root, as Read, Replace, Delete and WriteSilence expect them.
    /// </summary>
    public const string StageFile = "data/stage1/stage.txt";
    public const string ScoreFile = "data/stage1/rhythmus.musicxml";
    public const string TrackFile = "data/stage1/begleitung.wav";
    public const string QuizFile = "data/stage1/quiz.txt";
    public const string DetectiveFile = "data/stage1/detektiv.txt";
    public const string AchievementsFile = "data/achievements.txt";

    /// <summary>
    /// Each task has 14 fields, and line breaks may fall between them. Noten names the score, quiz
    /// or detective file without its extension, and Erfolg an id from Achievements. The middle part
    /// of Hilfe, "Drum", has its picture in helpimages.
    /// </summary>
    public const string Stage = """
        Name$Etappe 1;
        Bild$stages/eins;
        Thema$Viertel;

        Aufgabe$1;Nummer$1;Titel$Viertel;Bild$playalong;Hilfe$Viertel#Drum#Schlag mit.;Audio$begleitung;Noten$rhythmus;
        Text1$Zählen#4#1,2,3,4#1,2,3,4;Takte$2;Vorzaehler$1;Tempo$120;Text2$;Erfolg$ach_viertel;Kennzeichen$no;

        Aufgabe$2;Nummer$2;Titel$Notenquiz;Bild$quiz;Hilfe$;Audio$;Noten$quiz;Text1$;Takte$2;Vorzaehler$1;Tempo$80;Text2$;Erfolg$ach_quiz;Kennzeichen$no;

        Aufgabe$3;Nummer$3;Titel$;Bild$rhythmusdetektiv;Hilfe$;Audio$;Noten$detektiv;Text1$;Takte$2;Vorzaehler$1;Tempo$80;Text2$;Erfolg$ach_detektiv;Kennzeichen$no;
        """;

    public const string Quiz = """
        Frage=Wie heißt diese Note?;Bild=viertel;Antwort1=Viertel;Antwort2=Achtel;Antwort3=;Richtig=1;Ende=;
        """;

    /// <summary>
    /// Has one field more than a quiz question: Rhythmus names the sound file in
    /// data/rhythmusdetektivaudio.
    /// </summary>
    public const string Detective = """
        Frage=Hörst du Achtel?;Bild=viertel;Antwort1=ja;Antwort2=nein;Antwort3=;Richtig=2;Rhythmus=muster;Ende=;
        """;

    /// <summary>
    /// Id, title and description are separated by tabs. The ids must match the Erfolg fields of the
    /// stage.
    /// </summary>
    public const string Achievements = "# test achievements\nach_viertel\tViertel-Profi\tDu hast Viertel gespielt.\n"
        + "ach_quiz\tQuiz-Profi\tDu hast das Quiz gelöst.\nach_detektiv\tDetektiv\tDu hast gut gehört.\n";

    /// <summary>Every text the fixture uses, with its English and French translation.</summary>
    public static readonly (string German, string English, string French)[] Texts =
    [
        ("Viertel", "Quarters", "Noires"), ("Schlag mit.", "Play along.", "Joue avec."),
        ("1", "1", "1"), ("2", "2", "2"), ("3", "3", "3"), ("4", "4", "4"),
        ("Notenquiz", "Note quiz", "Quiz des notes"), ("Übung", "Exercise", "Exercice"),
        ("Wie heißt diese Note?", "What is this note called?", "Comment s'appelle cette note ?"),
        ("Achtel", "Eighths", "Croches"), ("Hörst du Achtel?", "Do you hear eighths?", "Entends-tu des croches ?"),
        ("ja", "yes", "oui"), ("nein", "no", "non"),
        ("Viertel-Profi", "Quarter pro", "Pro des noires"), ("Du hast Viertel gespielt.", "You played quarters.", "Tu as joué des noires."),
        ("Quiz-Profi", "Quiz pro", "Pro du quiz"), ("Du hast das Quiz gelöst.", "You solved the quiz.", "Tu as réussi le quiz."),
        ("Detektiv", "Detective", "Détective"), ("Du hast gut gehört.", "You listened well.", "Tu as bien écouté."),
    ];

    public CheckFixture()
    {
        Content.Write("data/data.txt", "Etappen=1;");
        Content.Write(StageFile, Stage);
        // Two measures of four beats. At 120 bpm a beat lasts 0.5 s, so each measure takes 2 s.
        Content.Write(ScoreFile, Score(Measure("quarter") + Measure("quarter")));
        Content.Write(QuizFile, Quiz);
        Content.Write(DetectiveFile, Detective);
        Content.Write(AchievementsFile, Achievements);
        // One picture is copied under all the names that the stage, quiz and detective texts refer
        // to; only the names differ.
        foreach (var picture in new[] { "stages/eins", "playalong", "quiz", "rhythmusdetektiv", "quizimages/viertel", "helpimages/Drum" })
            Content.CopyFromCatalogue("data/quiz.png", "data/" + picture + ".png");
        // Longer than the 7 s that the play-along task needs, so the track covers it with 1.5 s to
        // spare.
        WriteSilence(TrackFile, 8.5);
        WriteSilence("data/rhythmusdetektivaudio/muster.wav", 2);
        // The number selects the column of Texts: 0 German, 1 English, anything else French.
        WriteTranslations(0, "de.po");
        WriteTranslations(1, "en.po");
        WriteTranslations(2, "fr.po");
    }

    /// <summary>
    /// The initializer runs before the constructor body, which already writes into this folder.
    /// </summary>
    public TempContent Content { get; } = new();

    public string Root => Content.Root;

    public void Dispose() => Content.Dispose();

    public string Read(string relativePath) => File.ReadAllText(Path.Combine(Root, relativePath));

    /// <summary>Replaces one text in a file of the fixture; the text must be there.</summary>
    public void Replace(string relativePath, string text, string replacement)
    {
        string content = Read(relativePath);
        // Stops a test whose text no longer occurs in the file; otherwise it would go on with
        // unbroken content. All occurrences are replaced, so "Kennzeichen$no", for example, would
        // change in all three tasks.
        Assert.Contains(text, content);
        Content.Write(relativePath, content.Replace(text, replacement));
    }

    /// <summary>
    /// File.Delete does nothing when the file is absent, so the path has to be exact.
    /// </summary>
    public void Delete(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    /// <summary>
    /// Always four notes or rests of 256 divisions, with 256 divisions to a quarter, which fills
    /// the 4/4 measure. The type changes only the written note value, not the duration.
    /// </summary>
    public static string Measure(string type, bool rest = false)
    {
        string sound = rest ? "<rest/>" : "<unpitched><display-step>C</display-step><display-octave>5</display-octave></unpitched>";
        var notes = new StringBuilder();
        for (int i = 0; i < 4; i++) notes.Append($"<note>{sound}<duration>256</duration><type>{type}</type></note>");
        return $"<measure><attributes><divisions>256</divisions><time><beats>4</beats><beat-type>4</beat-type></time></attributes>{notes}</measure>";
    }

    /// <summary>
    /// The id P1 ties the part to its entry in the part list. The measures are inserted as raw XML.
    /// </summary>
    public static string Score(string measures) =>
        $"""<?xml version="1.0" encoding="UTF-8"?><score-partwise version="3.1"><part-list><score-part id="P1"><part-name>Trommel</part-name></score-part></part-list><part id="P1">{measures}</part></score-partwise>""";

    /// <summary>A mono 16-bit WAV of silence.</summary>
    public void WriteSilence(string relativePath, double seconds)
    {
        const int rate = 8000;
        // For 8.5 s this gives 68000 samples, or 136000 bytes of data at two bytes each.
        int samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            // The u8 literals write bare bytes; writing a string would put a length in front and
            // spoil the header.
            writer.Write("RIFF"u8);
            // The RIFF size counts everything after its own field: 36 bytes of remaining header
            // plus the data, here 136036 for 8.5 s.
            writer.Write(36 + samples * 2);
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(rate);
            // Bytes per second, followed by bytes per sample frame and bits per sample. The three
            // must agree with the rate, the single channel and the 16 bits.
            writer.Write(rate * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(samples * 2);
            writer.Write(new byte[samples * 2]);
        }
        string file = Path.Combine(Root, relativePath);
        // The target folder may not exist yet, as with the one for the rhythm sounds.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, stream.ToArray());
    }

    private void WriteTranslations(int language, string fileName)
    {
        // The entry with the empty msgid is the header of a PO file and declares the character
        // set. The texts are inserted without escaping, so entries in Texts must not contain
        // double quotes or backslashes.
        var text = new StringBuilder("msgid \"\"\nmsgstr \"\"\n\"Content-Type: text/plain; charset=UTF-8\\n\"\n\n");
        foreach (var (german, english, french) in Texts)
        {
            string translation = language switch { 0 => german, 1 => english, _ => french };
            text.Append($"msgid \"{german}\"\nmsgstr \"{translation}\"\n\n");
        }
        Content.Write("translations/" + fileName, text.ToString());
    }
}
