/*
 * Plays quizzes through the real screens with mouse, digit or letter keys and arrows, and checks
 * marks, sound, score and the ways out. A test usually opens a task with QuizRig.OpenFromStage,
 * gives an answer with Answer and lets the marks pass with WaitForNext; after the last question
 * the result screen opens, and the rig's RewardPanel records the task and its share. The wait
 * between answers is needed, because input during the marks is ignored. QuizScreenTests uses the
 * small fixture catalogue, QuizRewardTests the game's own result screen, and ShippedQuizTests the
 * content that ships. The stages are reached through the static BBData, which a rig must have
 * filled first.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Quiz;
using Bumbalo.Game.Tests.Content;
using static Bumbalo.Game.Tests.Quiz.QuizRig;

namespace Bumbalo.Game.Tests.Quiz;

/// <summary>
/// The quiz screen on the fixture catalogue: stage 2 has a quiz of three questions (correct answers
/// 1, 2, 1; the last without a third answer) and a rhythm-detective task of two (correct 1, 2).
/// </summary>
public sealed class QuizScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a rig of its
    /// own, and Dispose closes it afterwards.
    /// </summary>
    private readonly QuizRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Against the correct answers 1, 2, 1 the three rows score 3, 0 and 2; the last row misses
    /// only the second question. Each row also uses another kind of input, so all three are played
    /// to the end.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 1 }, eInput.eKeys, 3)]
    [InlineData(new[] { 2, 1, 2 }, eInput.eMouse, 0)]
    [InlineData(new[] { 1, 1, 1 }, eInput.eArrows, 2)]
    public void APlayedQuiz_OpensTheRewardScreen_WithTheShareOfCorrectAnswers(int[] answers, eInput input, int correct)
    {
        // A stored score of 40 tells the two bars apart: the status bar shows the stored best, the
        // runtime bar the run that starts at 0.
        BBData.GetStage(2)!.GetTasks()[0].SetProgress(40);
        var task = _rig.OpenFromStage(2, 0);
        var quiz = _rig.Quiz;
        Assert.Equal("40 / 100", quiz.itsProgressBarStatus!.itsText!.Content);
        Assert.Equal("0 / 100", quiz.itsProgressBarRuntime!.itsText!.Content);

        int right = 0;
        for (int i = 0; i < answers.Length; i++)
        {
            Assert.Equal("1 Quiz, Frage " + (i + 1) + " /3", quiz.itsTitle!.Content);
            Assert.Equal(i, quiz.itsCurrentQuestionIndex);
            // Fetched before answering, since WaitForNext moves the quiz on to another question.
            var question = quiz.GetCurrentQuestion()!;
            _rig.Answer(answers[i], input);
            if (question.itsCorrect == answers[i]) right++;
            // Whole-number division rounds down, so one, two and three right answers show 33, 66
            // and 100. For the answers 1, 1, 1 the bar reads 33, 33, 66.
            Assert.Equal(right * 100 / 3 + " / 100", quiz.itsProgressBarRuntime.itsText.Content);
            // The result must not open with the last answer itself, only after its marks have been
            // shown.
            Assert.Empty(_rig.Reward.itsOpened);
            _rig.WaitForNext();
        }

        var opened = Assert.Single(_rig.Reward.itsOpened);
        Assert.Same(task, opened.Task);
        Assert.Equal((float)correct / 3, opened.Fraction);
        // The quiz stays on its last question behind the result; the end page takes the place of
        // the answers.
        Assert.Equal("1 Quiz, Frage 3 /3", quiz.itsTitle!.Content);
        Assert.True(_rig.BackgroundPlaying);
        Assert.Equal(correct + " / 3", quiz.itsEnd!.itsScore!.Content);
        Assert.False(quiz.itsAnswers!.ActiveSelf);
    }

    /// <summary>
    /// The running result is a float share, and turning it into a score could lose a point: 7 of 10
    /// must give 70, not 69, while 7 of 12 (58.33) gives 58. Each possible count for quizzes of one
    /// to twelve questions is compared with whole-number division.
    /// </summary>
    [Fact]
    public void ShareOfCorrectAnswers_RoundsDownToTheWholeScoreItIs()
    {
        var task = _rig.OpenFromStage(2, 0);
        // The made-up questions borrow a picture from the fixture, because a quiz with a question
        // lacking one is not played.
        var picture = task.GetQuizData()!.GetQuestions()[0].itsTexture;
        for (int count = 1; count <= 12; count++)
        {
            var data = new BBQuiz();
            for (int i = 0; i < count; i++) data.AddQuestion(new BBQuizQuestion { itsTexture = picture });
            task.SetQuizData(data);
            for (int correct = 0; correct <= count; correct++)
            {
                // The first questions, as many as correct says, are marked right and the rest
                // wrong; SetProgress then works the share out again from these flags.
                for (int i = 0; i < count; i++) data.GetQuestions()[i].itsAnsweredCorrectly = i < correct;
                _rig.Quiz.SetProgress();
                Assert.Equal(correct * 100 / count, task.GetProgressRuntimeScore());
                Assert.Equal(correct * 100 / count + " / 100", _rig.Quiz.itsProgressBarRuntime!.itsText!.Content);
            }
        }
    }

    [Fact]
    public void AnEmptyThirdAnswer_HidesItsButton_AndItsKey_UntilAQuestionWithThreeAnswers()
    {
        _rig.OpenFromStage(2, 0);
        var quiz = _rig.Quiz;
        // The button's parent is checked, because the whole answer row is hidden and not just the
        // button in it.
        var third = quiz.itsButtonAnswer3!.GameObject.Parent!;
        Assert.True(third.ActiveSelf);
        _rig.Answer(1, eInput.eKeys);
        _rig.WaitForNext();
        Assert.True(third.ActiveSelf);  // "Answer3": the file's fifth field had no "="
        _rig.Answer(2, eInput.eKeys);
        _rig.WaitForNext();
        Assert.False(third.ActiveSelf);
        Assert.Equal("Tasten 1, 2 oder Pfeiltasten und Enter", quiz.itsKeysHint!.Content);

        // Both names a third answer can carry are tried, the digit and the letter, and the wait
        // leaves time for a wrongly accepted answer to take effect.
        _rig.Screens.Key(Key.Digit3);
        _rig.Screens.Key(Key.C);
        _rig.WaitForNext();
        Assert.Equal(2, quiz.itsCurrentQuestionIndex);
        _rig.Answer(1, eInput.eKeys);
        _rig.WaitForNext();

        // After the result the same questions are played again, from the first with its three answers.
        _rig.Reward.Close();
        // The first play got all three questions right, so the zero progress and the cleared flags
        // below show a real reset.
        _rig.Screens.Click(quiz.itsEnd!.itsButtonAgain!);
        Assert.True(third.ActiveSelf);
        Assert.True(quiz.itsAnswers!.ActiveSelf);
        Assert.Equal("1 Quiz, Frage 1 /3", quiz.itsTitle!.Content);
        Assert.Equal(0f, quiz.GetTask()!.GetProgressRuntime());
        Assert.All(quiz.GetQuestions(), q => Assert.False(q.itsAnsweredCorrectly));
    }

    [Fact]
    public void QuickSecondAnswers_DuringTheMarks_DoNothing_ThePickIsMarkedFirst_ThenTheCorrectAnswer()
    {
        _rig.OpenFromStage(2, 0);
        var quiz = _rig.Quiz;
        var first = quiz.GetCurrentQuestion()!;
        var marks = new[] { quiz.itsIndicatorAnswer1!, quiz.itsIndicatorAnswer2!, quiz.itsIndicatorAnswer3! };
        // The wrong answer 2 comes first, then the right answer 1 by mouse and by key. If either
        // later input counted, the question would be marked right and the progress would be a
        // third instead of 0.
        _rig.Answer(2, eInput.eMouse);
        _rig.Answer(1, eInput.eMouse);
        _rig.Screens.Key(_rig.NamedKey(1));

        // At once only the pick: ringed, with its cross; no colours yet.
        Assert.False(first.itsAnsweredCorrectly);
        Assert.Equal(0f, quiz.GetTask()!.GetProgressRuntime());
        Assert.Equal(2, quiz.GetPickedAnswer());
        Assert.Equal([false, true, false], quiz.itsPickRings.Select(r => r.GameObject.ActiveSelf));
        Assert.Equal([false, true, false], marks.Select(m => m.Enabled));
        Assert.Same(quiz.itsSpriteWrong, marks[1].Picture);
        // The pick is wrong, yet its button is still green: that is also the look of a button not
        // yet judged, and red comes only with the second step of the marks.
        Assert.Same(quiz.itsSpritteButtonGreen, ((Engine.Ui.Graphics.Image)quiz.itsButtonAnswer2!.TargetGraphic!).Picture);

        // Then the right answer green with its tick, the others red; the pick keeps its ring.
        _rig.Screens.Wait(BBGuiQuiz.itsPickSeconds);
        // The third answer was neither picked nor right, so it gets no mark, only the inactive
        // text colour.
        Assert.Equal([true, true, false], marks.Select(m => m.Enabled));
        Assert.Same(quiz.itsSpriteCorrect, marks[0].Picture);
        Assert.Same(quiz.itsSpriteWrong, marks[1].Picture);
        Assert.Equal([quiz.itsColorTextCorrect, quiz.itsColorTextInactive, quiz.itsColorTextInactive],
            new[] { quiz.itsAnswer1, quiz.itsAnswer2, quiz.itsAnswer3 }.Select(t => t!.Color));
        Assert.Same(quiz.itsSpritteButtonGreen, ((Engine.Ui.Graphics.Image)quiz.itsButtonAnswer1!.TargetGraphic!).Picture);
        Assert.Same(quiz.itsSpritteButtonRed, ((Engine.Ui.Graphics.Image)quiz.itsButtonAnswer2!.TargetGraphic!).Picture);
        Assert.True(quiz.itsPickRings[1].GameObject.ActiveSelf);

        // This wait comes on top of the one above, and still the quiz moves on by just one
        // question, since nobody has answered the second.
        _rig.WaitForNext();
        Assert.Equal(1, quiz.itsCurrentQuestionIndex);
        Assert.All(marks.Take(2), i => Assert.Same(quiz.itsSpriteUnknown, i.Picture));
        Assert.All(quiz.itsPickRings, r => Assert.False(r.GameObject.ActiveSelf));
        Assert.True(quiz.IsAnswerOpen(1));
    }

    [Fact]
    public void ARhythmLoops_WhileItsQuestionShows_ThroughTheMarks_AndTheKeyPlaysItFromTheStart()
    {
        var task = _rig.OpenFromStage(2, 1);
        // Cast throws if a question of this task is of another type, so the test also relies on
        // the task holding rhythm questions alone.
        var questions = task.GetQuizData()!.GetQuestions().Cast<BBRhythmusdetektivQuestion>().ToList();
        Assert.True(_rig.LoopPlaying);
        Assert.Same(questions[0].itsAudioClip, _rig.Voice!.Clip);
        Assert.False(_rig.BackgroundPlaying);
        Assert.True(_rig.Quiz.itsReplay!.ActiveSelf);

        // The fixture's rhythms are a quarter of a second long.
        _rig.Screens.Click(_rig.Quiz.itsButtonReplay!);
        _rig.Screens.Wait(0.15);
        Assert.True(_rig.Voice.Time > 0.12, "the rhythm does not play on: " + _rig.Voice.Time);
        _rig.Screens.Key(BBGuiQuiz.itsReplayKey);
        // Without a restart Time would be at least 0.12 s here; the limit of 0.05 s leaves room
        // for the frames that the key press itself takes.
        Assert.True(_rig.Voice.Time < 0.05, "the key did not start it again: " + _rig.Voice.Time);
        _rig.Screens.Wait(0.15);
        _rig.Screens.Click(_rig.Quiz.itsButtonReplay!);
        Assert.True(_rig.Voice.Time < 0.05, "the replay button did not start it again: " + _rig.Voice.Time);

        _rig.Answer(2, eInput.eKeys);
        // Half a second is twice the length of the clip, so a sound that played only once would
        // have fallen silent by now.
        _rig.Screens.Wait(0.5);
        Assert.True(_rig.LoopPlaying);
        Assert.Same(questions[0].itsAudioClip, _rig.Voice.Clip);
        _rig.WaitForNext();
        Assert.True(_rig.LoopPlaying);
        Assert.Same(questions[1].itsAudioClip, _rig.Voice.Clip);
        Assert.False(_rig.BackgroundPlaying);
    }

    public enum eWayOut { eLastAnswer, eBackButton, eEscape }

    /// <summary>
    /// The first question is answered correctly before each way out, which leaves the quiz on its
    /// second and last one. Another right answer ends it with a share of 1; leaving by button or
    /// Escape keeps 0.5.
    /// </summary>
    [Theory]
    [InlineData(eWayOut.eLastAnswer)]
    [InlineData(eWayOut.eBackButton)]
    [InlineData(eWayOut.eEscape)]
    public void EveryWayOut_StopsTheRhythm_AndBringsTheMusicBack(eWayOut way)
    {
        var task = _rig.OpenFromStage(2, 1);
        var questions = task.GetQuizData()!.GetQuestions().Cast<BBRhythmusdetektivQuestion>().ToList();
        _rig.Answer(1, eInput.eKeys);
        _rig.WaitForNext();
        switch (way)
        {
            case eWayOut.eLastAnswer:
                _rig.Answer(2, eInput.eMouse);
                _rig.WaitForNext();
                break;
            case eWayOut.eBackButton:
                _rig.Screens.Click(_rig.Quiz.itsButtonBack!);
                break;
            default:
                _rig.Screens.Key(Key.Escape);
                break;
        }
        _rig.Screens.Wait(0.2);

        Assert.False(_rig.Voice!.IsPlaying);
        // The voice lets go of its clip in all three cases, even at the result, where the clips
        // themselves stay loaded.
        Assert.Null(_rig.Voice.Clip);
        Assert.True(_rig.BackgroundPlaying);
        bool ended = way == eWayOut.eLastAnswer;
        Assert.Equal(ended, _rig.Reward.itsOpened.Count == 1);
        // The result screen lies over the quiz, so after the last answer the quiz is still the
        // current panel; the other two ways lead to the stage's list.
        Assert.Same(ended ? _rig.Quiz : _rig.Screens.Stage, _rig.Screens.Gui.GetCurrentPanel());
        // Leaving releases the rhythms (they are loaded again with the task); the result screen keeps them.
        Assert.All(questions, q => Assert.Equal(!ended, q.itsAudioClip!.IsEmpty));
        Assert.Equal(ended ? 1f : 0.5f, task.GetProgressRuntime());
    }

    [Fact]
    public void AnAnswerGiven_AndBackAtOnce_NeverMovesOn()
    {
        _rig.OpenFromStage(2, 0);
        _rig.Answer(1, eInput.eKeys);
        _rig.Screens.Key(Key.Escape);
        // Gives the move to the next question, due after the marks, time to happen if leaving the
        // screen had not called it off.
        _rig.Screens.Wait(2);
        Assert.Same(_rig.Screens.Stage, _rig.Screens.Gui.GetCurrentPanel());
        Assert.Empty(_rig.Reward.itsOpened);
        Assert.Equal(0, _rig.Quiz.itsCurrentQuestionIndex);
    }

    [Fact]
    public void TheHelpButton_TakesInputOnlyWithAHelpText_AndOpensIt()
    {
        // The first task has no help text and the second has one, so the same button is seen in
        // both states.
        _rig.OpenFromStage(2, 0);
        Assert.False(_rig.Quiz.itsButtonHelp!.Interactable);
        _rig.Screens.Click(_rig.Quiz.itsButtonBack!);

        _rig.OpenFromStage(2, 1);
        _rig.Help.Hide();
        // The help may already have opened by itself with the task; clearing the list makes sure
        // that the entry found below comes from the click.
        _rig.Help.itsOpened.Clear();
        Assert.True(_rig.Quiz.itsButtonHelp!.Interactable);
        _rig.Screens.Click(_rig.Quiz.itsButtonHelp);
        Assert.Equal(["Hilfe Detektiv"], _rig.Help.itsOpened);
        // Behind the help page the digits do not answer.
        _rig.Screens.Key(Key.Digit1);
        Assert.True(_rig.Quiz.IsAnswerOpen(1));
    }

    /// <summary>
    /// The test compares these texts: "no question" leaves the quiz empty, and any other text adds
    /// a question without a picture. Change a text here and in the test together.
    /// </summary>
    public static TheoryData<string> UnplayableQuizzes => new() { "no question", "a question without its picture" };

    [Theory]
    [MemberData(nameof(UnplayableQuizzes))]
    public void AQuizThatCannotBePlayed_SaysSo_AndLeadsBackToTheList(string fault)
    {
        var stage = _rig.Screens.StageOf(2);
        // The list is opened first, so that the message's OK button has a screen to lead back to.
        // The quiz is then opened directly with the faulty data, not through the loading done in
        // OpenFromStage.
        _rig.Screens.Gui.OpenPanelStage(stage, true);
        var task = stage.GetTasks()[0];
        var data = new BBQuiz();
        if (fault != "no question") data.AddQuestion(new BBQuizQuestion { itsQuestion = "Was ist das?", itsTexture = null });
        task.SetQuizData(data);
        _rig.Screens.Gui.OpenPanelQuiz(task);
        _rig.Screens.Wait(0.2);

        var message = _rig.Screens.Gui.itsPanelMessage!;
        Assert.True(message.IsShown());
        Assert.Equal(BBGuiQuiz.itsUnplayableText, message.itsText!.Content);
        Assert.False(_rig.Quiz.IsAnswerOpen(1));
        _rig.Screens.Key(Key.Digit1);
        Assert.Equal(0f, task.GetProgressRuntime());
        // Several frames have passed by now, and still there must be exactly one error entry, not
        // one per frame.
        Assert.True(_rig.Game.CountEntries(ORC.ORCeDebugLevel.eError, BBGuiQuiz.itsCategory, "is not played") == 1);

        _rig.Screens.Click(message.itsButtonOK!);
        Assert.Same(_rig.Screens.Stage, _rig.Screens.Gui.GetCurrentPanel());
        Assert.Empty(_rig.Reward.itsOpened);
    }
}

/// <summary>A quiz ending on the game's own result screen.</summary>
public sealed class QuizRewardTests
{
    [Fact]
    public void TheResultScreen_RatesTheShare_StoresItOnConfirm_AndTheQuizOffersAnotherPlay()
    {
        using var rig = new QuizRig(theRealReward: true);
        var task = rig.OpenFromStage(2, 0);
        // Two of three are right, as the second answer should be 2; rounded down that makes the 66
        // seen below.
        foreach (int answer in new[] { 1, 1, 1 })
        {
            rig.Answer(answer, eInput.eKeys);
            rig.WaitForNext();
        }
        var reward = Assert.IsType<Bumbalo.Game.Results.BBGuiReward>(rig.Screens.Gui.itsPanelReward);
        Assert.True(reward.IsShown());
        Assert.Same(task, reward.itsTask);
        Assert.Equal("66 / 100", reward.itsProgressbar!.itsText!.Content);

        // Escape confirms the result: it closes the screen, stores the 66 in the task and brings
        // the quiz's status bar up to date.
        rig.Screens.Key(Key.Escape);
        Assert.False(reward.IsShown());
        Assert.Equal(66, task.GetProgress());
        Assert.Equal("66 / 100", rig.Quiz.itsProgressBarStatus!.itsText!.Content);
        Assert.Same(rig.Quiz, rig.Screens.Gui.GetTopPanel());
        rig.Screens.Click(rig.Quiz.itsEnd!.itsButtonAgain!);
        Assert.Equal("1 Quiz, Frage 1 /3", rig.Quiz.itsTitle!.Content);
        Assert.True(rig.Quiz.IsAnswerOpen(1));
    }
}

/// <summary>Every quiz and rhythm-detective task that ships, played to its result with the keyboard.</summary>
public sealed class ShippedQuizTests
{
    // Stage 2's quiz asks "how many eighths …" with the answers 1, 2, 4: digit keys beside them would read as answers.
    [Fact]
    public void NumberAnswers_AreNamedByLetters_AndTheLettersAnswerTheButtonsTheyName()
    {
        using var rig = new QuizRig(ShippedContent.Root);
        // Looks for the first quiz task in the stage, so the test does not depend on its position.
        // If there were none, FindIndex would give -1 and opening the task would fail.
        var task = rig.OpenFromStage(2, BBData.GetStage(2)!.GetTasks().ToList().FindIndex(t => t.GetImageName() == BBTask.itsKindQuiz));
        var quiz = rig.Quiz;
        Assert.Equal(["1", "2", "3"], quiz.itsKeyNames.Select(t => t.Content));
        rig.Answer(1, eInput.eKeys);
        rig.WaitForNext();
        Assert.Equal(["1", "2", "4"], new[] { quiz.itsAnswer1!, quiz.itsAnswer2!, quiz.itsAnswer3! }.Select(t => t.Content));
        // Names are chosen for each question anew: the first one had digits, and this one gets
        // letters because its answers are numbers. Digit 4 beside the third button would otherwise
        // be unclear.
        Assert.Equal(["A", "B", "C"], quiz.itsKeyNames.Select(t => t.Content));
        Assert.Equal("Tasten A, B, C oder Pfeiltasten und Enter", quiz.itsKeysHint!.Content);
        // The digits no longer answer; B answers the second button ("2", the correct one).
        rig.Screens.Key(Key.Digit1);
        // A picked answer of 0 means that none has been given yet.
        Assert.Equal(0, quiz.GetPickedAnswer());
        rig.Screens.Key(Key.B);
        Assert.Equal(2, quiz.GetPickedAnswer());
        Assert.True(quiz.itsPickRings[1].GameObject.ActiveSelf, "the pick is not ringed");
        Assert.True(quiz.GetCurrentQuestion()!.itsAnsweredCorrectly);
    }

    [Fact]
    public void EveryShippedQuiz_CanBePlayedToItsResult_WithTheKeyboard()
    {
        using var rig = new QuizRig(ShippedContent.Root);
        int played = 0;
        foreach (var stage in BBData.GetStages())
        {
            var tasks = stage.GetTasks();
            for (int index = 0; index < tasks.Count; index++)
            {
                if (tasks[index].IsPlayAlong()) continue;
                var task = rig.OpenFromStage(stage.GetID(), index);
                var questions = rig.Quiz.GetQuestions();
                // A shipped quiz with a single question fails here, and the task's key in the
                // message tells which one it is.
                Assert.True(questions.Count > 1, task.GetPreferencesKey());
                // Rhythm tasks are played with the arrows and the others with the named keys, so
                // both ways by keyboard are tried on shipped content.
                var input = task.IsRhythmusdetektiv() ? eInput.eArrows : eInput.eKeys;
                foreach (var question in questions)
                {
                    Assert.Equal(task.IsRhythmusdetektiv(), rig.LoopPlaying);
                    rig.Answer(question.itsCorrect, input);
                    rig.WaitForNext();
                }
                var opened = Assert.Single(rig.Reward.itsOpened);
                Assert.Same(task, opened.Task);
                Assert.Equal(1f, opened.Fraction);
                // The record is emptied so that Assert.Single holds for the next task too. Then
                // the result is closed, and Escape leaves the quiz before the next stage is
                // opened.
                rig.Reward.itsOpened.Clear();
                rig.Reward.Close();
                rig.Screens.Key(Key.Escape);
                played++;
            }
        }
        // Guards against a catalogue that loads only in part, which the loop alone would not
        // notice. The number has to change whenever a quiz or rhythm task is added or removed.
        Assert.Equal(10, played);
    }
}
