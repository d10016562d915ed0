/*
 * Loads the fixture catalogue into a fresh scene and checks what BBData makes of it: stages and
 * tasks, shared pictures, delayed loading of task data and the stored exercise time. The
 * constructor adds BBData and steps the loop once, and the static lookups then answer from that
 * catalogue. Tests of task data follow a fixed order: attach the event recorder, set the current
 * task, call LoadTaskData, then run the loop for more than one second. Results are read from the
 * task itself, while the recorded event names show which kind of load finished.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Catalogue;

/// <summary>The fixture catalogue loaded through the packaged-resources layer.</summary>
public sealed class CatalogueFixtureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a scene, its log and its
    /// preferences serve one test only.
    /// </summary>
    private readonly GameTestScene _game = new();
    private readonly BBData _data;

    public CatalogueFixtureTests()
    {
        // The catalogue is read during the loop step, not by Add alone; without the step the tests
        // would look up stages before BBData has had its turn in the loop.
        _data = _game.Add<BBData>("Data");
        _game.Loop.Step();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Stages_AreBuiltInOrder_WithTheirTasks()
    {
        // The static lookups need a registered instance, so the test first makes sure that the
        // accessor finds this very component.
        Assert.Same(_data, ORCAccessor.GetObject<BBData>());
        Assert.Equal([1, 2], BBData.GetStages().Select(s => s.GetID()));
        var stage1 = BBData.GetStage(1)!;
        var stage2 = BBData.GetStage(2)!;
        Assert.Equal(("Etappe 1", "stages/elefant"), (stage1.GetName(), stage1.GetImageName()));
        Assert.Equal(("Etappe 2", "stages/giraffe"), (stage2.GetName(), stage2.GetImageName()));
        Assert.Equal(["1", "2"], stage1.GetTasks().Select(t => t.GetTaskNumber()));
        Assert.Equal(["quiz", "rhythmusdetektiv", "exercise"], stage2.GetTasks().Select(t => t.GetImageName()));
        Assert.DoesNotContain(_game.PlatformLog, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TaskRecord_FillsEveryField()
    {
        var task = BBData.GetStage(1)!.GetTasks()[0];

        // A task points back to the same stage object that lists it, not to an equal copy.
        Assert.Same(BBData.GetStage(1), task.GetStage());
        Assert.Equal(
            ("Erster Rhythmus", "trommel", "Hilfe eins", "begleitung", "rhythmus1", "Bum", "Ba", "ach_erster_rhythmus"),
            (task.GetName(), task.GetImageName(), task.GetHelp(), task.GetMP3Name(), task.GetXMLName(), task.GetText1(), task.GetText2(), task.GetAchievementID()));
        Assert.Equal((2, 1, 90, 90), (task.GetMeasuresPerLine(), task.GetMeasuresCountdown(), task.GetBPM(), task.GetBPMMetronom()));
        Assert.True(task.GetFlag());
        // The key joins stage name, underscore and task number: "Etappe 1" and "1" give "Etappe
        // 1_1". Saved scores depend on it, so renaming a stage or renumbering a task would lose
        // them.
        Assert.Equal("Etappe 1_1", task.GetPreferencesKey());
        Assert.True(task.IsPlayAlong());
        // LoadTaskData has not run in this test, so the 10 seconds are available before the score
        // and the backing track are loaded.
        Assert.Equal(10f, task.GetCalculatedAudioLength());

        var exercise = BBData.GetStage(1)!.GetTasks()[1];
        // Empty fields arrive as empty strings, not as null.
        Assert.Equal(("", "", false), (exercise.GetName(), exercise.GetMP3Name(), exercise.GetFlag()));
        // The two kinds overlap: an exercise also counts as a play-along task, so code that
        // branches on both must test for the exercise first.
        Assert.True(exercise.IsExercise() && exercise.IsPlayAlong());
    }

    [Fact]
    public void UnnamedTask_IsTitledAsAnExercise()
    {
        // The translations are read after the catalogue was built, so the titles below can only be
        // right if GetTitle translates when it is called. The unnamed task gets its number and the
        // translated word for exercise, the named one its number and its translated name.
        GetText.ReadTranslations(File.ReadAllText(Fixtures.CatalogueFile("translations/en.po")));

        Assert.Equal("2 Exercise", BBData.GetStage(1)!.GetTasks()[1].GetTitle());
        Assert.Equal("1 First rhythm", BBData.GetStage(1)!.GetTasks()[0].GetTitle());
    }

    [Fact]
    public void Pictures_AreLoadedOnce_AndASharedNameWarnsForEveryFurtherUse()
    {
        foreach (var name in new[] { "stages/elefant", "stages/giraffe", "trommel", "exercise", "quiz", "rhythmusdetektiv" })
            Assert.NotNull(BBData.GetImage(name));
        Assert.Equal((8, 6), (BBData.GetImage("stages/elefant")!.Width, BBData.GetImage("stages/elefant")!.Height));
        // One warning stems from building the catalogue, where the name "exercise" comes up a
        // second time. The explicit load below raises the count to 2 and must leave the first
        // picture object in place.
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eWarning, "BBData", "Image with name: data/exercise already loaded!"));

        var first = BBData.GetImage("exercise");
        _data.LoadImageFromFile("exercise");
        Assert.Same(first, BBData.GetImage("exercise"));
        Assert.Equal(2, _game.CountEntries(ORCeDebugLevel.eWarning, "BBData", "Image with name: data/exercise already loaded!"));
    }

    [Fact]
    public void UnknownStageAndPicture_AreLoggedAndGiveNothing()
    {
        Assert.Null(BBData.GetStage(3));
        Assert.Null(BBData.GetImage("nope"));
        // The count of exactly one shows that a failed lookup is logged once per call, besides
        // returning null.
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData", "cannot find stage with id: 3"));
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBData", "No image with name: nope"));
    }

    [Fact]
    public void PlayAlongData_IsAnnouncedOneSecondLater_WithScoreAndBackingTrack()
    {
        var task = BBData.GetStage(1)!.GetTasks()[0];
        var events = Record();
        _data.SetCurrentlyLoadedTask(task);

        _data.LoadTaskData();
        // Stops just short of the one-second delay: at 0.98 s neither the event nor the score may
        // be there. The next 0.05 s lead to 1.03 s, past the deadline.
        _game.Loop.RunFor(0.98);
        Assert.Empty(events);
        Assert.Null(task.GetScorePartwise());

        _game.Loop.RunFor(0.05);
        Assert.Equal(["data"], events);
        Assert.Single(task.GetScorePartwise()!.part);
        Assert.Equal(0.5, task.GetAudioClip()!.LengthSeconds, 3);

        // Two further seconds would reveal a timer that repeats instead of firing once.
        _game.Loop.RunFor(2);
        Assert.Equal(["data"], events);
    }

    [Fact]
    public void ExerciseWithoutBackingTrack_IsStillAnnounced()
    {
        var exercise = BBData.GetStage(1)!.GetTasks()[1];
        var events = Record();
        _data.SetCurrentlyLoadedTask(exercise);

        _data.LoadTaskData();
        _game.Loop.RunFor(1.02);

        Assert.Equal(["data"], events);
        Assert.NotNull(exercise.GetScorePartwise());
        Assert.Null(exercise.GetAudioClip());
        // An empty audio name means that no track is wanted, so the missing clip must not be
        // logged as an error.
        Assert.Equal(0, _game.CountEntries(ORCeDebugLevel.eError, "BBData", "cannot load audioclip"));
    }

    [Fact]
    public void AskingAgainWithinTheSecond_AnnouncesOnlyTheLastTask()
    {
        var events = Record();
        _data.SetCurrentlyLoadedTask(BBData.GetStage(1)!.GetTasks()[0]);
        _data.LoadTaskData();
        _game.Loop.RunFor(0.5);
        _data.SetCurrentlyLoadedTask(BBData.GetStage(2)!.GetTasks()[0]);
        _data.LoadTaskData();

        // The second request came at 0.5 s. At 1.1 s the first deadline has passed without an
        // event, so the new request replaced the old one; its own deadline is 1.5 s, and at 1.6 s
        // only the quiz has been announced.
        _game.Loop.RunFor(0.6);
        Assert.Empty(events);
        _game.Loop.RunFor(0.5);
        Assert.Equal(["quiz"], events);
    }

    [Fact]
    public void Quiz_QuestionsAreTranslated_WithTheThirdAnswerRules()
    {
        GetText.ReadTranslations(File.ReadAllText(Fixtures.CatalogueFile("translations/en.po")));
        var quizTask = BBData.GetStage(2)!.GetTasks()[0];
        var events = Record();
        _data.SetCurrentlyLoadedTask(quizTask);

        _data.LoadTaskData();
        _game.Loop.RunFor(1.02);

        Assert.Equal(["quiz"], events);
        var questions = quizTask.GetQuizData()!.GetQuestions();
        Assert.IsType<BBQuiz>(quizTask.GetQuizData());
        // The texts come out translated, while picture names and the number of the correct answer,
        // counted from 1, stay as they are. An empty third answer must remain empty, which leaves
        // a question with two answers.
        Assert.Equal(
            [
                ("How long is a quarter note?", "viertel", "One beat", "Two beats", "Four beats", 1),
                ("Which note is shorter?", "achtel", "Quarter note", "Eighth note", "Answer3", 2),
                ("Is this an eighth note?", "achtel", "Yes", "No", "", 1),
            ],
            questions.Select(q => (q.itsQuestion, q.itsImageName, q.itsAnswer1, q.itsAnswer2, q.itsAnswer3, q.itsCorrect)));
        Assert.All(questions, q => Assert.False(q.itsAnsweredCorrectly));
        // Question pictures share the store of the catalogue pictures, under the prefix
        // "quizimages/". Two questions that name the same picture therefore hold the same object.
        Assert.Same(BBData.GetImage("quizimages/achtel"), questions[1].itsTexture);
        Assert.Same(questions[1].itsTexture, questions[2].itsTexture);
        Assert.Equal((6, 3), (questions[0].itsTexture!.Width, questions[0].itsTexture!.Height));
        Assert.True(_game.HasLog(LogLevel.Info, "aLines: 20data/stage2/quiz1"));
    }

    [Fact]
    public void RhythmDetective_QuestionsAreKeptAsQuizData_WithTheirRhythms()
    {
        var task = BBData.GetStage(2)!.GetTasks()[1];
        var events = Record();
        _data.SetCurrentlyLoadedTask(task);

        _data.LoadTaskData();
        _game.Loop.RunFor(1.02);

        Assert.Equal(["rhythmusdetektiv"], events);
        // The questions are found through GetQuizData, as a BBRhythmusdetektiv whose entries are
        // BBRhythmusdetektivQuestion objects; the getter named after the task kind stays null.
        Assert.Null(task.GetRhythmusdetektivData());
        var quiz = Assert.IsType<BBRhythmusdetektiv>(task.GetQuizData());
        var questions = quiz.GetQuestions().Cast<BBRhythmusdetektivQuestion>().ToList();
        Assert.Equal(["muster1", "muster2"], questions.Select(q => q.itsAudioName));
        Assert.All(questions, q => Assert.Equal(0.25, q.itsAudioClip!.LengthSeconds, 3));
        Assert.All(questions, q => Assert.NotNull(q.itsTexture));
        Assert.True(_game.HasLog(LogLevel.Info, "LoadRhythmusdetektivFromFile: detektiv1"));
    }

    [Fact]
    public void ExerciseTime_IsAddedAndReset()
    {
        _data.IncreaseExerciseTime(3600f);
        _data.IncreaseExerciseTime(125.5f);
        // 3600 + 125.5 = 3725.5 seconds, which is 1 h, 2 min and 5.5 s; the fraction is dropped.
        Assert.Equal("1h 2m 5s", _data.GetTotalExerciseTime());

        _data.ResetExerciseTime();
        Assert.Equal("0h 0m 0s", _data.GetTotalExerciseTime());
    }

    /// <summary>
    /// Null stands for a preference that was never written and reads as zero. Fractions are cut,
    /// not rounded, so 59.99 stays at 59 s, and hours do not roll over into days: 90061 = 25 * 3600
    /// + 61 gives 25 h.
    /// </summary>
    [Theory]
    [InlineData(null, "0h 0m 0s")]
    [InlineData(3725.9f, "1h 2m 5s")]
    [InlineData(59.99f, "0h 0m 59s")]
    [InlineData(7200f, "2h 0m 0s")]
    [InlineData(90061f, "25h 1m 1s")]
    public void ExerciseTime_Text(float? stored, string expected)
    {
        if (stored is { } seconds) _game.Preferences.SetFloat("exercisetime", seconds);

        Assert.Equal(expected, _data.GetTotalExerciseTime());
    }

    /// <summary>
    /// Returns a live list that the handlers go on filling while the loop runs, so it must be
    /// attached before the loop reaches the deadline. As all four outcomes are recorded, comparing
    /// with a single name also proves that the others, failure included, did not occur.
    /// </summary>
    private List<string> Record()
    {
        var events = new List<string>();
        _data.EventFinishLoadingData += () => events.Add("data");
        _data.EventFinishLoadingQuiz += () => events.Add("quiz");
        _data.EventFinishLoadingRhythmusdetektiv += () => events.Add("rhythmusdetektiv");
        _data.EventLoadingDataFailed += () => events.Add("failed");
        return events;
    }
}
