using Bumbalo.Game.ContentCheck;

namespace Bumbalo.Game.Tests.Content;

/// <summary>The content checker on a small content folder that is clean, and then broken one way at a time.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly CheckFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private BBContentReport Check(BBContentRules? rules = null) =>
        BBContentChecker.Check(_fixture.Root, rules ?? BBContentRules.CreateCatalogueOnlyRules());

    [Fact]
    public void CleanFixture_HasNoProblems_AndEverythingWasLookedAt()
    {
        var report = Check();

        Assert.True(report.IsClean(), string.Join("\n", report.itsProblems));
        Assert.Equal((1, 3, 1), (report.itsStages, report.itsTasks, report.itsScores));
        Assert.Equal(2, report.itsSounds);
        Assert.Equal(6, report.itsPictures);
        Assert.Equal(CheckFixture.Texts.Length, report.itsTranslationKeys);
    }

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
        { "task picture not a PNG", CheckFixture.StageFile, "task 1: the picture data/playalong cannot be read" },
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
        { "French text missing", "translations/fr.po", "no translation of \"Hörst du Achtel?\" (used in data/stage1/detektiv.txt)" },
        { "English text empty", "translations/en.po", "the translation of \"Viertel\" is empty" },
        { "last entry without empty line", "translations/de.po", "1 of 20 entries are lost to the game" },
        { "entry twice", "translations/de.po", "\"ja\" is translated twice" },
        { "no header", "translations/en.po", "has no header entry" },
        { "escape sequence", "translations/fr.po", "holds a backslash sequence" },
        { "translation file missing", "translations/de.po", "the translation file is missing" },
        { "catalogue index missing", "data/data", "cannot read data from file: data/data" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void EachKindOfProblem_IsFound_InTheFileItConcerns(string breakage, string file, string fragment)
    {
        Break(breakage);

        var problems = Check().itsProblems;

        Assert.True(problems.Any(p => p.itsFile == file && p.itsMessage.Contains(fragment, StringComparison.Ordinal)),
            $"expected '{file}: …{fragment}…', got:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void ProgramContent_IsCheckedToo()
    {
        var rules = BBContentRules.CreateCatalogueOnlyRules();
        rules.itsProgramTexts = ["Einstellungen"];
        rules.itsProgramHelpTexts = ["Hinweis#Settings#Lies das."];
        rules.itsProgramSounds = ["data/sounds/click", "data/rhythmusdetektivaudio/muster"];

        var problems = Check(rules).itsProblems.Select(p => p.ToString()).ToList();

        Assert.Contains("data/sounds/click: the sound data/sounds/click is missing", problems);
        Assert.Contains("the program: help: the picture data/helpimages/Settings is missing", problems);
        foreach (var text in new[] { "Einstellungen", "Hinweis", "Lies das." })
            Assert.Contains($"translations/en.po: no translation of \"{text}\" (used in the program)", problems);
        Assert.DoesNotContain(problems, p => p.Contains("muster", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFolder_IsOneProblem()
    {
        var report = BBContentChecker.Check(Path.Combine(_fixture.Root, "nowhere"));

        Assert.Equal("no such content folder", Assert.Single(report.itsProblems).itsMessage);
    }

    private void Break(string breakage)
    {
        switch (breakage)
        {
            case "score not XML": _fixture.Content.Write(CheckFixture.ScoreFile, "<score-partwise><part>"); break;
            case "score only rests": _fixture.Content.Write(CheckFixture.ScoreFile, CheckFixture.Score(CheckFixture.Measure("quarter", rest: true) + CheckFixture.Measure("quarter", rest: true))); break;
            case "score without measures": _fixture.Content.Write(CheckFixture.ScoreFile, CheckFixture.Score("")); break;
            case "score missing": _fixture.Delete(CheckFixture.ScoreFile); break;
            case "backing track too short": _fixture.WriteSilence(CheckFixture.TrackFile, 7.9); break;
            case "backing track missing": _fixture.Delete(CheckFixture.TrackFile); break;
            case "backing track not a sound": _fixture.Content.Write(CheckFixture.TrackFile, "not a sound"); break;
            case "no backing track named": _fixture.Replace(CheckFixture.StageFile, "Audio$begleitung", "Audio$"); break;
            case "task picture missing": _fixture.Delete("data/playalong.png"); break;
            case "task picture not a PNG": _fixture.Content.Write("data/playalong.png", "not a picture"); break;
            case "stage picture missing": _fixture.Delete("data/stages/eins.png"); break;
            case "help picture missing": _fixture.Delete("data/helpimages/Drum.png"); break;
            case "quiz picture missing": _fixture.Delete("data/quizimages/viertel.png"); break;
            case "rhythm missing": _fixture.Delete("data/rhythmusdetektivaudio/muster.wav"); break;
            case "quiz file missing": _fixture.Delete(CheckFixture.QuizFile); break;
            case "third answer without =": _fixture.Replace(CheckFixture.QuizFile, "Antwort3=;", "Antwort3;"); break;
            case "text line too long": _fixture.Replace(CheckFixture.StageFile, "#1,2,3,4#1,2,3,4;", "#1,2,3,4#1,2,3,4#1;"); break;
            case "stage misnamed": _fixture.Replace(CheckFixture.StageFile, "Name$Etappe 1;", "Name$Erste Etappe;"); break;
            case "help number in two stages":
                _fixture.Content.Write("data/data.txt", "Etappen=2;");
                _fixture.Content.Write("data/stage2/stage.txt", CheckFixture.Stage.Replace("Etappe 1", "Etappe 2"));
                break;
            case "task number twice": _fixture.Replace(CheckFixture.StageFile, "Nummer$2;", "Nummer$1;"); break;
            case "achievement not listed": _fixture.Replace(CheckFixture.StageFile, "Erfolg$ach_quiz", "Erfolg$ach_raetsel"); break;
            case "achievement unused": _fixture.Content.Write(CheckFixture.AchievementsFile, CheckFixture.Achievements + "ach_extra\tViertel-Profi\tDu hast das Quiz gelöst.\n"); break;
            case "achievement line broken": _fixture.Content.Write(CheckFixture.AchievementsFile, CheckFixture.Achievements + "ach_kaputt Viertel-Profi\n"); break;
            case "French text missing": _fixture.Replace("translations/fr.po", "msgid \"Hörst du Achtel?\"", "msgid \"Hörst du Achtel ?\""); break;
            case "English text empty": _fixture.Replace("translations/en.po", "msgstr \"Quarters\"", "msgstr \"\""); break;
            case "last entry without empty line": _fixture.Content.Write("translations/de.po", _fixture.Read("translations/de.po").TrimEnd('\n')); break;
            case "entry twice": _fixture.Content.Write("translations/de.po", _fixture.Read("translations/de.po") + "msgid \"ja\"\nmsgstr \"jawohl\"\n\n"); break;
            case "no header": _fixture.Replace("translations/en.po", "\"Content-Type: text/plain; charset=UTF-8\\n\"\n", ""); break;
            case "escape sequence": _fixture.Replace("translations/fr.po", "msgstr \"Joue avec.\"", "msgstr \"Joue\\navec.\""); break;
            case "translation file missing": _fixture.Delete("translations/de.po"); break;
            case "catalogue index missing": _fixture.Delete("data/data.txt"); break;
            default: throw new ArgumentException(breakage);
        }
    }
}
