/*
 * Checks BBContentChecker against a small content folder that CheckFixture builds anew for each
 * test. The clean folder must give no problems and the right counts; after that Breakages names
 * one defect per row, Break makes it on disk, and the theory looks for the expected problem in the
 * expected file. The names in Breakages and the cases in Break are the same strings and have to be
 * changed together. Further tests switch on rules for the program's own content and for the pages,
 * which the default rules of Check leave out.
 */
using Bumbalo.Game.ContentCheck;

namespace Bumbalo.Game.Tests.Content;

/// <summary>The content checker on a small content folder that is clean, and then broken one way at a time.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each breakage starts from
    /// an undamaged folder.
    /// </summary>
    private readonly CheckFixture _fixture = new();

    /// <summary>
    /// Path of the one file a breakage puts beside the fixture's folder instead of in it; null in
    /// the other cases.
    /// </summary>
    private string? _outside;

    public void Dispose()
    {
        _fixture.Dispose();
        // Lies outside the fixture's root, so it is deleted separately.
        if (_outside != null) File.Delete(_outside);
    }

    /// <summary>
    /// Without rules of its own a test gets the catalogue rules, so missing program pictures or web
    /// pages do not add problems to it.
    /// </summary>
    private BBContentReport Check(BBContentRules? rules = null) =>
        BBContentChecker.Check(_fixture.Root, rules ?? BBContentRules.CreateCatalogueOnlyRules());

    [Fact]
    public void CleanFixture_HasNoProblems_AndEverythingWasLookedAt()
    {
        var report = Check();

        Assert.True(report.IsClean(), string.Join("\n", report.itsProblems));
        // An empty problem list would also come from a checker that skipped everything; the counts
        // show that the stage, its three tasks and the score were really read.
        Assert.Equal((1, 3, 1), (report.itsStages, report.itsTasks, report.itsScores));
        Assert.Equal(2, report.itsSounds);
        Assert.Equal(6, report.itsPictures);
        // Tied to the fixture's list of texts, so a text added there is counted without a change
        // here.
        Assert.Equal(CheckFixture.Texts.Length, report.itsTranslationKeys);
    }

    /// <summary>
    /// Something missing is reported in the file that refers to it, as that is where the name
    /// stands: a deleted score is a problem of the stage file, a deleted quiz picture one of the
    /// quiz file. A score that exists but holds nothing usable is reported under its own name. The
    /// file must match exactly, the message only has to contain the fragment.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        // what is broken, the file the problem must name, a fragment of its message
        { "score not XML", CheckFixture.ScoreFile, "cannot be read" },
        { "score only rests", CheckFixture.ScoreFile, "no note to play" },
        { "score without measures", CheckFixture.ScoreFile, "no part with measures" },
        { "score missing", CheckFixture.StageFile, "task 1: the score data/stage1/rhythmus is missing" },
        { "backing track too short", CheckFixture.TrackFile, "needs at least 8 s" },
        { "backing track missing", CheckFixture.StageFile, "task 1: the sound data/stage1/begleitung is missing" },
        { "backing track not a sound", CheckFixture.StageFile, "begleitung cannot be decoded" },
        { "no backing track named", CheckFixture.StageFile, "task 1: has no backing track" },
        { "task picture missing", CheckFixture.StageFile, "task 1: the picture data/playalong is missing" },
        { "task picture not a PNG", CheckFixture.StageFile, "task 1: the picture data/playalong is not a readable PNG" },
        { "stage picture missing", CheckFixture.StageFile, "the picture data/stages/eins is missing" },
        { "help picture missing", CheckFixture.StageFile, "task 1: help: the picture data/helpimages/Drum is missing" },
        { "quiz picture missing", CheckFixture.QuizFile, "question 1: the picture data/quizimages/viertel is missing" },
        { "rhythm missing", CheckFixture.DetectiveFile, "question 1: the sound data/rhythmusdetektivaudio/muster is missing" },
        { "quiz file missing", CheckFixture.StageFile, "task 2: the question file data/stage1/quiz is missing" },
        { "third answer without =", CheckFixture.QuizFile, "would show the answer 'Answer3'" },
        { "text line too long", CheckFixture.StageFile, "task 1: text 1 has syllables for 3 measures, the score has 2" },
        { "stage misnamed", CheckFixture.StageFile, "must be named 'Etappe 1'" },
        { "task number twice", CheckFixture.StageFile, "the task number 1 is used 2 times" },
        { "help number in two stages", "data/stage2/stage.txt", "task 1: Etappe 1 has a task with help under the same number" },
        { "achievement not listed", CheckFixture.StageFile, "task 2: reports the achievement ach_raetsel, which data/achievements.txt does not list" },
        { "achievement unused", CheckFixture.AchievementsFile, "no task reports the achievement ach_extra" },
        { "achievement line broken", CheckFixture.AchievementsFile, "line 5 is not id, name and description" },
        { "achievement picture missing", CheckFixture.AchievementsFile, "line 2: the picture pictures/nirgends is missing" },
        { "French text missing", "translations/fr.po", "no translation of \"Hörst du Achtel?\" (used in data/stage1/detektiv.txt)" },
        { "English text empty", "translations/en.po", "the translation of \"Viertel\" is empty" },
        { "last entry without empty line", "translations/de.po", "1 of 20 entries are lost to the game" },
        { "entry twice", "translations/de.po", "\"ja\" is translated twice" },
        { "no header", "translations/en.po", "has no header entry" },
        { "escape sequence", "translations/fr.po", "holds a backslash sequence" },
        { "translation file missing", "translations/de.po", "the translation file is missing" },
        { "catalogue index missing", "data/data", "cannot read data from file: data/data" },
        { "picture cut after its header", CheckFixture.StageFile, "task 1: the picture data/playalong cannot be decoded" },
        { "picture damaged after its header", CheckFixture.StageFile, "task 1: the picture data/playalong cannot be decoded: its data is damaged" },
        { "picture a link to /dev/zero", CheckFixture.StageFile, "the picture data/stages/eins cannot be read: it is not a regular file but a character device" },
        { "backing track a link out of the folder", CheckFixture.StageFile, "begleitung cannot be read: it is a link to" },
        { "question file a pipe", CheckFixture.QuizFile, "is not a regular file but a pipe" },
        { "stage file a link to /dev/zero", CheckFixture.StageFile, "is not a regular file but a character device" },
        { "translation file a pipe", "translations/de.po", "the translation file cannot be read: it is not a regular file but a pipe" },
        { "translation file too large", "translations/en.po", "the translation file cannot be read: it is larger than the 4 MB allowed" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void EachKindOfProblem_IsFound_InTheFileItConcerns(string breakage, string file, string fragment)
    {
        Break(breakage);

        var problems = Check().itsProblems;

        // Looks for the expected problem among all that were found, since one defect may cause
        // others; the failure text lists them.
        Assert.True(problems.Any(p => p.itsFile == file && p.itsMessage.Contains(fragment, StringComparison.Ordinal)),
            $"expected '{file}: …{fragment}…', got:\n" + string.Join("\n", problems));
        // Holds for every message, not just the expected one: no empty parentheses where a reason
        // is absent, and no control characters, which bytes from a damaged file could bring in.
        Assert.DoesNotContain(problems, p => p.itsMessage.Contains("()", StringComparison.Ordinal) || p.itsMessage.Any(char.IsControl));
    }

    [Fact]
    public void ProgramContent_IsCheckedToo()
    {
        var rules = BBContentRules.CreateCatalogueOnlyRules();
        rules.itsProgramTexts = ["Einstellungen"];
        // Title, picture and text are separated by #. The middle part leads to
        // data/helpimages/Settings, while the other two need translations.
        rules.itsProgramHelpTexts = ["Hinweis#Settings#Lies das."];
        // The first sound does not exist and the second is in the fixture, so only click may be
        // reported; the pictures below are paired in the same way.
        rules.itsProgramSounds = ["data/sounds/click", "data/rhythmusdetektivaudio/muster"];
        rules.itsProgramPictures = ["data/pictures/ui/play", "data/quiz"];

        var problems = Check(rules).itsProblems.Select(p => p.ToString()).ToList();

        Assert.Contains("data/sounds/click: the sound data/sounds/click is missing", problems);
        Assert.Contains("the program: help: the picture data/helpimages/Settings is missing", problems);
        Assert.Contains("the program: the picture data/pictures/ui/play is missing", problems);
        // The space after the name keeps longer paths that begin the same way, such as
        // data/quizimages, from matching.
        Assert.DoesNotContain(problems, p => p.Contains("data/quiz ", StringComparison.Ordinal));
        foreach (var text in new[] { "Einstellungen", "Hinweis", "Lies das." })
            Assert.Contains($"translations/en.po: no translation of \"{text}\" (used in the program)", problems);
        Assert.DoesNotContain(problems, p => p.Contains("muster", StringComparison.Ordinal));
    }

    [Fact]
    public void CreditsAndWebPages_AreChecked_WhenThePagesRuleIsOn()
    {
        var rules = BBContentRules.CreateCatalogueOnlyRules();
        rules.itsCheckPages = true;
        // The fixture has no credits file, so turning the rule on is enough to get this problem.
        Assert.Contains(Check(rules).itsProblems, p => p.ToString().Contains("data/credits.txt") && p.ToString().Contains("missing"));

        Directory.CreateDirectory(Path.Combine(_fixture.Root, "pages"));
        // Writes the ordinary pages first, so that the problems counted below come only from the
        // two text files.
        foreach (var page in new[] { "index", "faq", "devices", "credits" })
            File.WriteAllText(Path.Combine(_fixture.Root, "pages", page + ".html"), "<p>" + page + "</p>");
        // The first line is well formed and brings in the untranslated text Fenster; the second
        // lacks the separators.
        File.WriteAllText(Path.Combine(_fixture.Root, "data/credits.txt"), "Raylib | zlib | Fenster\nkaputt\n");
        // One entry names a page that was not written above, the other an address with a scheme
        // that is not allowed.
        File.WriteAllText(Path.Combine(_fixture.Root, "data/webpages.txt"), "faq = pages/gone.html\nstore = ftp://example.org\n");
        var problems = Check(rules).itsProblems.Select(p => p.ToString()).ToList();

        // One broken credits line, three missing translations of Fenster, one refused scheme and
        // one missing page make six; an extra problem fails the test.
        Assert.Equal(6, problems.Count);
        Assert.Contains(problems, p => p.Contains("data/credits.txt line 2: expected"));
        // One for each of the translation files de, en and fr.
        Assert.Equal(3, problems.Count(p => p.Contains("no translation of \"Fenster\" (used in data/credits.txt)")));
        Assert.Contains(problems, p => p.Contains("data/webpages.txt line 2") && p.Contains("only http and https"));
        Assert.Contains(problems, p => p.Contains("the page pages/gone.html is not in the content folder"));
    }

    [Fact]
    public void MissingFolder_IsOneProblem()
    {
        var report = BBContentChecker.Check(Path.Combine(_fixture.Root, "nowhere"));

        // The check ends at the missing folder; Single fails if problems about its absent files
        // were added.
        Assert.Equal("no such content folder", Assert.Single(report.itsProblems).itsMessage);
    }

    /// <summary>
    /// The old file has to go first, because a symbolic link cannot be created over an existing
    /// path.
    /// </summary>
    private void Relink(string relativePath, string target)
    {
        _fixture.Delete(relativePath);
        File.CreateSymbolicLink(Path.Combine(_fixture.Root, relativePath), target);
    }

    /// <summary>
    /// Opening a pipe for reading blocks until something writes to it, so a checker that opened it
    /// without looking at its type would hang this test. mkfifo refuses an existing path, hence the
    /// delete, and returns 0 on success.
    /// </summary>
    private void MakePipe(string relativePath)
    {
        _fixture.Delete(relativePath);
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(Path.Combine(_fixture.Root, relativePath), Mono.Unix.Native.FilePermissions.DEFFILEMODE));
    }

    /// <summary>
    /// Makes exactly the defect named, in the fixture's folder. Write replaces the whole file,
    /// Replace changes one passage of it, and the rest stays valid so that the expected problem can
    /// be traced to this one change.
    /// </summary>
    private void Break(string breakage)
    {
        switch (breakage)
        {
            // Both elements are left open, so the XML parser fails before any music is looked at.
            case "score not XML": _fixture.Content.Write(CheckFixture.ScoreFile, "<score-partwise><part>"); break;
            case "score only rests": _fixture.Content.Write(CheckFixture.ScoreFile, CheckFixture.Score(CheckFixture.Measure("quarter", rest: true) + CheckFixture.Measure("quarter", rest: true))); break;
            case "score without measures": _fixture.Content.Write(CheckFixture.ScoreFile, CheckFixture.Score("")); break;
            case "score missing": _fixture.Delete(CheckFixture.ScoreFile); break;
            // Just under the 8 s that the expected message asks for.
            case "backing track too short": _fixture.WriteSilence(CheckFixture.TrackFile, 7.9); break;
            case "backing track missing": _fixture.Delete(CheckFixture.TrackFile); break;
            case "backing track not a sound": _fixture.Content.Write(CheckFixture.TrackFile, "not a sound"); break;
            // The key stays but its value is empty, which is a different problem from naming a
            // file that is missing.
            case "no backing track named": _fixture.Replace(CheckFixture.StageFile, "Audio$begleitung", "Audio$"); break;
            case "task picture missing": _fixture.Delete("data/playalong.png"); break;
            case "task picture not a PNG": _fixture.Content.Write("data/playalong.png", "not a picture"); break;
            case "stage picture missing": _fixture.Delete("data/stages/eins.png"); break;
            case "help picture missing": _fixture.Delete("data/helpimages/Drum.png"); break;
            case "quiz picture missing": _fixture.Delete("data/quizimages/viertel.png"); break;
            case "rhythm missing": _fixture.Delete("data/rhythmusdetektivaudio/muster.wav"); break;
            case "quiz file missing": _fixture.Delete(CheckFixture.QuizFile); break;
            case "third answer without =": _fixture.Replace(CheckFixture.QuizFile, "Antwort3=;", "Antwort3;"); break;
            // Each # begins the syllables of a measure. The added #1 makes a third group for a
            // score of two measures.
            case "text line too long": _fixture.Replace(CheckFixture.StageFile, "#1,2,3,4#1,2,3,4;", "#1,2,3,4#1,2,3,4#1;"); break;
            case "stage misnamed": _fixture.Replace(CheckFixture.StageFile, "Name$Etappe 1;", "Name$Erste Etappe;"); break;
            case "help number in two stages":
                // The index must announce two stages, or the second would not be read. That stage
                // is a copy with only its name changed, so its name is right and its help shares
                // the task number with stage 1.
                _fixture.Content.Write("data/data.txt", "Etappen=2;");
                _fixture.Content.Write("data/stage2/stage.txt", CheckFixture.Stage.Replace("Etappe 1", "Etappe 2"));
                break;
            case "task number twice": _fixture.Replace(CheckFixture.StageFile, "Nummer$2;", "Nummer$1;"); break;
            case "achievement not listed": _fixture.Replace(CheckFixture.StageFile, "Erfolg$ach_quiz", "Erfolg$ach_raetsel"); break;
            // A complete line with id, name and description between tabs; the id is merely not
            // reported by any task.
            case "achievement unused": _fixture.Content.Write(CheckFixture.AchievementsFile, CheckFixture.Achievements + "ach_extra\tViertel-Profi\tDu hast das Quiz gelöst.\n"); break;
            // A further tab adds the optional fourth field, the picture, to an existing
            // achievement.
            case "achievement picture missing": _fixture.Replace(CheckFixture.AchievementsFile, "Viertel gespielt.", "Viertel gespielt.\tpictures/nirgends"); break;
            // Has a space where the tab should be, so the line does not split into its three
            // fields.
            case "achievement line broken": _fixture.Content.Write(CheckFixture.AchievementsFile, CheckFixture.Achievements + "ach_kaputt Viertel-Profi\n"); break;
            // A single space before the question mark makes it another msgid, so the text used in
            // the detective file finds no translation.
            case "French text missing": _fixture.Replace("translations/fr.po", "msgid \"Hörst du Achtel?\"", "msgid \"Hörst du Achtel ?\""); break;
            case "English text empty": _fixture.Replace("translations/en.po", "msgstr \"Quarters\"", "msgstr \"\""); break;
            // The game takes in an entry at the empty line after it; without that line the last of
            // the 20 is lost.
            case "last entry without empty line": _fixture.Content.Write("translations/de.po", _fixture.Read("translations/de.po").TrimEnd('\n')); break;
            // Ends with its own empty line, so that the second entry is read and counts as a
            // duplicate instead of being lost.
            case "entry twice": _fixture.Content.Write("translations/de.po", _fixture.Read("translations/de.po") + "msgid \"ja\"\nmsgstr \"jawohl\"\n\n"); break;
            case "no header": _fixture.Replace("translations/en.po", "\"Content-Type: text/plain; charset=UTF-8\\n\"\n", ""); break;
            // The doubled backslash puts a backslash and the letter n into the file, not a line
            // break.
            case "escape sequence": _fixture.Replace("translations/fr.po", "msgstr \"Joue avec.\"", "msgstr \"Joue\\navec.\""); break;
            case "translation file missing": _fixture.Delete("translations/de.po"); break;
            case "catalogue index missing": _fixture.Delete("data/data.txt"); break;
            case "picture cut after its header":
                // The signature and the header chunk: the size reads, the pixels do not.
                _fixture.Content.Write("data/playalong.png", "");
                // A PNG begins with 8 signature bytes and a 25-byte IHDR chunk (length 4, type 4,
                // data 13, checksum 4), which makes 33.
                File.WriteAllBytes(Path.Combine(_fixture.Root, "data/playalong.png"), File.ReadAllBytes(Path.Combine(_fixture.Root, "data/quiz.png"))[..33]);
                break;
            case "picture damaged after its header":
                // Chunks of random bytes: the decoder's reason would be those bytes.
                byte[] aBytes = File.ReadAllBytes(Path.Combine(_fixture.Root, "data/quiz.png"))[..40];
                // The fixed seed gives the same damage on each run. The 40 bytes kept hold the
                // whole 33-byte header, so the picture's size still reads and the failure comes
                // from decoding.
                var aRandom = new Random(29);
                byte[] aDamage = new byte[300];
                aRandom.NextBytes(aDamage);
                File.WriteAllBytes(Path.Combine(_fixture.Root, "data/playalong.png"), [.. aBytes, .. aDamage]);
                break;
            // Reading /dev/zero never reaches an end, so the type must be found out through the
            // link before any content is read.
            case "picture a link to /dev/zero": Relink("data/stages/eins.png", "/dev/zero"); break;
            case "backing track a link out of the folder":
                // A sibling of the fixture's folder, named after it so that fixtures do not share
                // the file. It is a copy of the good track: only its place is wrong, not its
                // sound.
                string outside = Path.Combine(_fixture.Root, "..", Path.GetFileName(_fixture.Root) + "-track.wav");
                File.Copy(Path.Combine(_fixture.Root, CheckFixture.TrackFile), outside);
                _outside = outside;
                Relink(CheckFixture.TrackFile, outside);
                break;
            case "question file a pipe": MakePipe(CheckFixture.QuizFile); break;
            case "stage file a link to /dev/zero": Relink(CheckFixture.StageFile, "/dev/zero"); break;
            case "translation file a pipe": MakePipe("translations/de.po"); break;
            // 4 << 20 is 4,194,304, so the x's alone fill 4 MB and the rest of the file goes over
            // the limit. They stand in a # comment line, which leaves size as the only defect.
            case "translation file too large": _fixture.Content.Write("translations/en.po", _fixture.Read("translations/en.po") + "# " + new string('x', 4 << 20) + "\n"); break;
            // A row in Breakages without a case here fails at once instead of checking an
            // undamaged folder.
            default: throw new ArgumentException(breakage);
        }
    }
}
