/*
 * Writes small, deliberately broken catalogues into a temporary content folder, loads them with
 * BBData in a headless scene, and checks both what survives and the exact message that reports the
 * rest. Load does the writing and loading; Stage, TaskFields and Task build stage files in which
 * single fields can be replaced. The first tests cover stage files and the index that counts them,
 * the later ones the quiz, notes and audio that a task loads when it is opened. The expected
 * messages name fields and lines by position, so they depend on the exact layout of these helpers
 * and constants.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Catalogue;

/// <summary>Broken content is reported with its file and skipped; the rest of the catalogue loads.</summary>
public sealed class MalformedCatalogueTests : IDisposable
{
    private const string Header = "Name$Etappe 1;\nBild$stages/elefant;\nTier$Elefant";
    /// <summary>
    /// A sound stage with one task, placed after the broken one to show that loading goes on.
    /// </summary>
    private const string GoodStage2 = "Name$Etappe 2;Bild$stages/giraffe;Tier$Giraffe;\n"
        + "Aufgabe$1;Nummer$1;Titel$;Bild$exercise;Hilfe$;Audio$;Noten$rhythmus3;Text1$;Takte$2;Vorzaehler$2;Tempo$120;Text2$;Erfolg$;Vorschlag$no";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has a content folder of its
    /// own.
    /// </summary>
    private readonly TempContent _content = new();
    /// <summary>
    /// Null until Load has run; the tests read the logs through it afterwards.
    /// </summary>
    private GameTestScene? _game;

    public void Dispose()
    {
        // The scene goes first, as it was built on the folder that is removed next.
        _game?.Dispose();
        _content.Dispose();
    }

    public static TheoryData<string, string, string[], string?> StageFiles => new()
    {
        { "well formed", Stage(Task("1"), Task("2")), ["1", "2"], null },
        { "ends in ;", Stage(Task("1"), Task("2")) + ";", ["1", "2"], null },
        { "ends in ; and a line break", Stage(Task("1"), Task("2")) + ";\r\n", ["1", "2"], null },
        { "empty first field skips the record", Stage(Task("1"), Task("2", 0, ""), Task("3")), ["1", "3"], null },
        {
            "record cut short", Stage(Task("1"), string.Join(";", TaskFields("2").Take(5))), ["1"],
            "data/stage1/stage: the task record at field 17 has 5 of 14 fields; the task is skipped"
        },
        {
            "number without separator", Stage(Task("1"), Task("2", 10, "Tempo90"), Task("3")), ["1", "3"],
            "data/stage1/stage: the task record at field 17 (task '2') is skipped: field 27 on line 5 (tempo) has no '$'"
        },
        {
            "text without separator", Stage(Task("1"), Task("2", 2, "Titel"), Task("3")), ["1", "3"],
            "data/stage1/stage: the task record at field 17 (task '2') is skipped: field 19 on line 5 (name) has no '$'"
        },
        {
            "number that does not parse", Stage(Task("1"), Task("2", 8, "Takte$zwei")), ["1"],
            "data/stage1/stage: the task record at field 17 (task '2') is skipped: field 25 on line 5 (measures per line) 'zwei' is not a whole number"
        },
        {
            "tempo 0", Stage(Task("1"), Task("2", 10, "Tempo$0")), ["1"],
            "data/stage1/stage: the task record at field 17 (task '2') is skipped: field 27 on line 5 (tempo) 0 is out of range (10 to 400)"
        },
        {
            "tempo in the millions", Stage(Task("1"), Task("2", 10, "Tempo$99999999")), ["1"],
            "data/stage1/stage: the task record at field 17 (task '2') is skipped: field 27 on line 5 (tempo) 99999999 is out of range (10 to 400)"
        },
        {
            "100,000 measures per line", Stage(Task("1"), Task("2", 8, "Takte$100000")), ["1"],
            "data/stage1/stage: the task record at field 17 (task '2') is skipped: field 25 on line 5 (measures per line) 100000 is out of range (1 to 16)"
        },
        {
            "no measures per line", Stage(Task("1"), Task("2", 8, "Takte$0")), ["1"],
            "data/stage1/stage: the task record at field 17 (task '2') is skipped: field 25 on line 5 (measures per line) 0 is out of range (1 to 16)"
        },
        {
            "50 count-in measures, on a later line", Stage(Task("1"), Task("2", 9, "\nVorzaehler$50")), ["1"],
            "data/stage1/stage: the task record at field 17 (task '2') is skipped: field 26 on line 6 (count-in measures) 50 is out of range (0 to 8)"
        },
        {
            "header without tasks", "Name$Etappe 1;Bild$stages/elefant", [],
            "data/stage1/stage: has 2 fields, fewer than name, picture and one more; the stage has no tasks"
        },
    };

    [Theory]
    [MemberData(nameof(StageFiles))]
    public void StageFile_KeepsWhatCanBeRead(string because, string stageText, string[] taskNumbers, string? error)
    {
        var data = Load(("data/data.txt", "Etappen=2;"), ("data/stage1/stage.txt", stageText), ("data/stage2/stage.txt", GoodStage2));

        Assert.True(taskNumbers.SequenceEqual(BBData.GetStage(1)!.GetTasks().Select(t => t.GetTaskNumber())), because);
        // Whatever is wrong with stage 1, stage 2 must still have its task.
        Assert.Single(BBData.GetStage(2)!.GetTasks());
        // Without an expected message the platform log must hold no error at all; otherwise the
        // message must appear exactly once, so a repeated report fails too.
        if (error == null) Assert.DoesNotContain(_game!.PlatformLog, l => l.Level == LogLevel.Error);
        else Assert.Equal(1, _game!.CountEntries(ORCeDebugLevel.eError, "BBData", error));
        Assert.NotNull(data);
    }

    /// <summary>
    /// Uses the same cut record as the row above, but looks at the platform log, where a second,
    /// shorter line is written that also gives the 5 fields found.
    /// </summary>
    [Fact]
    public void RecordCutShort_AlsoWritesThePlatformLine()
    {
        Load(("data/data.txt", "Etappen=1;"), ("data/stage1/stage.txt", Stage(Task("1"), string.Join(";", TaskFields("2").Take(5)))));

        Assert.True(_game!.HasLog(LogLevel.Error, "LoadTaskFromFile: 2 not enough lines in file! 5"));
    }

    [Fact]
    public void StageNameWithoutSeparator_SkipsTheStage_ButKeepsTheNumbersOfTheOthers()
    {
        Load(("data/data.txt", "Etappen=2;"), ("data/stage1/stage.txt", "Etappe 1;Bild$stages/elefant;x;" + Task("1")),
            ("data/stage2/stage.txt", GoodStage2));

        // The remaining stage keeps the number 2 from its folder instead of moving up to 1, and
        // GetStage finds it by that number.
        Assert.Equal([2], BBData.GetStages().Select(s => s.GetID()));
        Assert.Equal("Etappe 2", BBData.GetStage(2)!.GetName());
        Assert.Equal(1, _game!.CountEntries(ORCeDebugLevel.eError, "BBData",
            "data/stage1/stage: field 0 on line 1 (stage name) has no '$'; the stage is skipped"));
    }

    [Fact]
    public void StageNotNamedAfterItsNumber_IsLoaded_WithAWarning()
    {
        // The line break stands before the ';' and so belongs to the name, which is kept
        // untrimmed.
        Load(("data/data.txt", "Etappen=1;"), ("data/stage1/stage.txt", "Name$Etappe 1\n;Bild$stages/elefant;x;" + Task("1")));

        // The key under which progress is saved is the stage name, '_' and the task number, so the
        // line break ends up inside it. The map asks for 'Etappe 1' without it, hence the warning.
        Assert.Equal("Etappe 1\n_1", BBData.GetStage(1)!.GetTasks()[0].GetPreferencesKey());
        Assert.Equal(1, _game!.CountEntries(ORCeDebugLevel.eWarning, "BBData",
            "data/stage1/stage: the stage is named 'Etappe 1\n', but the map looks for its progress under 'Etappe 1'"));
    }

    /// <summary>
    /// An empty file exists and can be read, so it gets a message of its own, different from the
    /// one for a missing stage file.
    /// </summary>
    [Fact]
    public void EmptyStageFile_IsSkipped_AndTheStagesAfterItStillLoad()
    {
        Load(("data/data.txt", "Etappen=2;"), ("data/stage1/stage.txt", ""), ("data/stage2/stage.txt", GoodStage2));

        Assert.Equal([2], BBData.GetStages().Select(s => s.GetID()));
        Assert.Equal(1, _game!.CountEntries(ORCeDebugLevel.eError, "BBData",
            "data/data names stage 1, but data/stage1/stage is empty; the stage is skipped"));
    }

    /// <summary>
    /// Each row holds a name, the index text (null leaves the file out), the stage numbers that
    /// must load and the error. Fields here are split by '=', not by '$' as in stage files. The row
    /// with 2147483647 shows that the search ends at the first missing stage; trying each number up
    /// to there would keep the load busy for a very long time.
    /// </summary>
    public static TheoryData<string, string?, int[], string> IndexFiles => new()
    {
        { "more stages than exist", "Etappen=3;", [1, 2], "data/data names 3 stages, but data/stage3/stage is missing; stage 3 is not loaded" },
        {
            "far more stages than exist", "Etappen=2147483647;", [1, 2],
            "data/data names 2147483647 stages, but data/stage3/stage is missing; stage 3 and the stages after it are not loaded"
        },
        { "no separator", "Etappen 2;", [], "data/data: field 0 on line 1 (number of stages) has no '='; no stage is loaded" },
        { "not a number", "Etappen=zwei;", [], "data/data: field 0 on line 1 (number of stages) 'zwei' is not a whole number; no stage is loaded" },
        { "negative", "Etappen=-1;", [], "data/data: the number of stages is negative; no stage is loaded" },
        { "missing", null, [], "cannot read data from file: data/data" },
    };

    [Theory]
    [MemberData(nameof(IndexFiles))]
    public void IndexFile_Problems_AreReported(string because, string? indexText, int[] stageIds, string error)
    {
        // Both stages are present and sound in each case, so an empty result can come from the
        // index alone.
        var files = new List<(string, string)> { ("data/stage1/stage.txt", Stage(Task("1"))), ("data/stage2/stage.txt", GoodStage2) };
        if (indexText != null) files.Add(("data/data.txt", indexText));

        Load(files.ToArray());

        Assert.True(stageIds.SequenceEqual(BBData.GetStages().Select(s => s.GetID())), because);
        Assert.Equal(1, _game!.CountEntries(ORCeDebugLevel.eError, "BBData", error));
    }

    [Fact]
    public void QuizFile_SkipsUnreadableAndCutShortQuestions()
    {
        var data = Load(("data/data.txt", "Etappen=1;"),
            ("data/stage1/stage.txt", Stage(Task("1", 3, "Bild$quiz", 6, "Noten$quiz1"))),
            ("data/stage1/quiz1.txt",
                "Frage=Eins;Bild=viertel;Antwort1=a;Antwort2=b;Antwort3=c;Richtig=1;Ende=;\n"
                + "Frage=Zwei;Bild=viertel;Antwort1=a;Antwort2=b;Antwort3=c;Richtig=x;Ende=;\n"
                + "Frage=Drei;Bild=viertel;Antwort1=a;Antwort2=b;Antwort3=c;Richtig=2;Ende=;\n"
                + "Frage=Vier;Bild=viertel;Antwort1=a;Antwort2=b;Antwort3=c;Richtig=4;Ende=;\n"
                + "Frage=Fuenf;Bild=viertel;Antwort1=a;Antwort2=b;Antwort3=;Richtig=3;Ende=;\n"
                + "Frage=Sechs;Bild=fehlt;Antwort1=a;Antwort2=b;Antwort3=c;Richtig=1;Ende=;\n"
                + "Frage=Sieben;Bild=viertel;Antwort1=a;\n"));
        var task = BBData.GetStage(1)!.GetTasks()[0];
        // LoadTaskData takes no argument and works on the task set here, so this call must come
        // first.
        data.SetCurrentlyLoadedTask(task);

        data.LoadTaskData();
        _game!.Loop.RunFor(1.02);

        // The answers 1 and 2 belong to the first and third questions, the two that can be used,
        // in file order.
        Assert.Equal([1, 2], task.GetQuizData()!.GetQuestions().Select(q => q.itsCorrect));
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData",
            "data/stage1/quiz1: the question at field 7 is skipped: field 12 on line 2 (correct answer) 'x' is not a whole number"));
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData",
            "data/stage1/quiz1: the question at field 21 is skipped: field 26 on line 4 (correct answer) 4 is out of range (1 to 3)"));
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData",
            "data/stage1/quiz1: the question at field 28 is skipped: the correct answer is 3, but the third answer is empty"));
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData",
            "data/stage1/quiz1: the question at field 35 is skipped: its picture data/quizimages/fehlt cannot be loaded"));
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData",
            "data/stage1/quiz1: the question at field 42 is skipped: field 45 on line 8 (answer 2) has no '='; field 47 (correct answer) is missing"));
    }

    /// <summary>
    /// One way to fail for each kind of task: the notes file is missing, the quiz file is empty,
    /// and the single question of the third names a picture that does not exist.
    /// </summary>
    [Theory]
    [InlineData("exercise", null, "cannot read data from file: data/stage1/fragen")]
    [InlineData("quiz", "", "data/stage1/fragen of task Etappe 1_1 has no question that can be read; the task is not opened")]
    [InlineData("rhythmusdetektiv", "Frage=Eins;Bild=fehlt;Antwort1=a;Antwort2=b;Antwort3=c;Richtig=1;Audio=x;Ende=",
        "data/stage1/fragen of task Etappe 1_1 has no question that can be read; the task is not opened")]
    public void UnusableTaskData_EndsTheLoadWithTheFailureNotificationOnly(string kind, string? taskFile, string error)
    {
        var files = new List<(string, string)> { ("data/data.txt", "Etappen=1;"), ("data/stage1/stage.txt", Stage(Task("1", 3, "Bild$" + kind, 6, "Noten$fragen"))) };
        // A null text leaves the file unwritten, which is a different case from an empty file.
        if (taskFile != null) files.Add(("data/stage1/fragen.txt", taskFile));
        var data = Load(files.ToArray());
        var events = new List<string>();
        // The handlers are attached before the load and write into one list, so a success event, a
        // second failure or a wrong order would all show in the comparison below.
        data.EventFinishLoadingData += () => events.Add("data");
        data.EventFinishLoadingQuiz += () => events.Add("quiz");
        data.EventFinishLoadingRhythmusdetektiv += () => events.Add("rhythmusdetektiv");
        data.EventLoadingDataFailed += () => events.Add("failed");
        data.SetCurrentlyLoadedTask(BBData.GetStage(1)!.GetTasks()[0]);

        data.LoadTaskData();
        _game!.Loop.RunFor(1.02);

        Assert.Equal(["failed"], events);
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData", error));
    }

    [Fact]
    public void MissingBackingTrack_IsReported_AndTheTaskStillOpens()
    {
        // The task's notes field names rhythmus3, which the temporary stage 1 lacks; with the copy
        // in place the audio track is the one thing missing.
        _content.CopyFromCatalogue("data/stage2/rhythmus3.musicxml", "data/stage1/rhythmus3.musicxml");
        var data = Load(("data/data.txt", "Etappen=1;"), ("data/stage1/stage.txt", Stage(Task("1", 5, "Audio$fehlt"))));
        int announced = 0;
        data.EventFinishLoadingData += () => announced++;
        var task = BBData.GetStage(1)!.GetTasks()[0];
        data.SetCurrentlyLoadedTask(task);

        data.LoadTaskData();
        _game!.Loop.RunFor(1.02);

        // The load must report success once although the clip stays null.
        Assert.Equal(1, announced);
        Assert.Null(task.GetAudioClip());
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData", "cannot load audioclip: stage1/fehlt"));
    }

    private BBData Load(params (string Path, string Text)[] files)
    {
        // The files must be in place before the scene is created and stepped, because the tests
        // read the stages straight after Load returns.
        foreach (var (path, text) in files) _content.Write(path, text);
        // Copies the pictures that the records name; 'quizimages/fehlt' is left out on purpose, as
        // the quiz tests need a picture that cannot be loaded.
        foreach (var picture in new[] { "stages/elefant.png", "stages/giraffe.png", "exercise.png", "quiz.png", "quizimages/viertel.png" })
            _content.CopyFromCatalogue("data/" + picture);
        _game = new GameTestScene(_content.Root);
        var data = _game.Add<BBData>("Data");
        _game.Loop.Step();
        return data;
    }

    /// <summary>
    /// Puts ';' and a line break after the header and between records, but nothing after the last
    /// one, so a row can add its own ending. Each record begins a new line.
    /// </summary>
    private static string Stage(params string[] records) => Header + ";\n" + string.Join(";\n", records);

    /// <summary>
    /// The position of a field is its meaning: 2 is the name, 3 the picture, 5 the audio, 6 the
    /// notes, 8 the measures per line, 9 the count-in and 10 the tempo. The array is new on each
    /// call, so Task may overwrite its entries.
    /// </summary>
    private static string[] TaskFields(string number) =>
    [
        "Aufgabe$" + number, "Nummer$" + number, "Titel$Aufgabe " + number, "Bild$exercise", "Hilfe$", "Audio$", "Noten$rhythmus3",
        "Text1$", "Takte$2", "Vorzaehler$2", "Tempo$90", "Text2$", "Erfolg$", "Vorschlag$no",
    ];

    /// <summary>A task record with some fields replaced: (index, text) pairs.</summary>
    private static string Task(string number, params object[] replacements)
    {
        var fields = TaskFields(number);
        // Index and text alternate, so the count must be even and the types must match, or the
        // casts and the i + 1 access throw. Task("2", 10, "Tempo$0") changes the tempo alone,
        // while Task("2", 0, "") empties the first field but keeps all 14 places.
        for (int i = 0; i < replacements.Length; i += 2) fields[(int)replacements[i]] = (string)replacements[i + 1];
        return string.Join(";", fields);
    }
}
