using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Input;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Quiz;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Tests.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Tests.Quiz;

/// <summary>A result screen stand-in: remembers every task it was opened for and its running result then.</summary>
public sealed class RewardPanel : BBGuiPanel, IBBGuiRewardPanel
{
    public readonly List<(BBTask Task, float Fraction)> itsOpened = new();

    public void Open(BBTask theTask)
    {
        itsOpened.Add((theTask, theTask.GetProgressRuntime()));
        Show();
    }

    public void Close() => Hide();
}

/// <summary>
/// The real screens with the quiz screen, headless, with sound that follows the frame clock, the
/// audio player with a background track, and stand-ins for the result screen and the help page.
/// </summary>
public sealed class QuizRig : IDisposable
{
    public QuizRig(string? theContentRoot = null, bool theRealReward = false)
    {
        Game = new GameTestScene(theContentRoot);
        Audio = new AudioSystem(new HeadlessAudioOutput(48000, 2, followsSceneTime: true), new HeadlessMicrophone());
        Audio.Install(Game.Scene);
        var aAudio = Game.Scene.CreateObject("Audio");
        BBSceneBuilder.BuildAudio(aAudio, Game.Resources);
        Player = aAudio.GetComponent<BBAudioPlayer>()!;
        Player.itsAudioClipBackground1 = AudioClip.Create("menu music", 48000 * 4, 1, 48000);
        Screens = new ScreenRig(Game);
        Reward = Game.Add<RewardPanel>("Reward");
        Reward.GameObject.SetActive(false);
        if (!theRealReward) Screens.Gui.itsPanelReward = Reward;
        Help = Game.Add<HelpPanel>("Help");
        Help.GameObject.SetActive(false);
        Screens.Gui.itsPanelHelp = Help;
        Screens.Gui.OpenPanelMain();
        Game.Loop.Step();
    }

    public GameTestScene Game { get; }
    public AudioSystem Audio { get; }
    public BBAudioPlayer Player { get; }
    public ScreenRig Screens { get; }
    public RewardPanel Reward { get; }
    public HelpPanel Help { get; }
    public BBGuiQuiz Quiz => (BBGuiQuiz)Screens.Gui.itsPanelQuiz!;
    public AudioVoice? Voice => Quiz.itsAudioSource;
    public bool LoopPlaying => Voice is { IsPlaying: true, Loop: true };
    public bool BackgroundPlaying => Player.itsAudioSourceBackground!.IsPlaying;

    /// <summary>Opens a task from its stage as the player does, through the loading screen.</summary>
    public BBTask OpenFromStage(int theStage, int theTaskIndex)
    {
        var aStage = Screens.StageOf(theStage);
        var aTask = aStage.GetTasks()[theTaskIndex];
        Screens.Gui.OpenPanelStage(aStage, true);
        Screens.Wait(0.1);
        Screens.Stage.LoadTaskData(aTask);
        Assert.True(Game.Loop.RunUntil(() => Screens.Gui.GetCurrentPanel() == Quiz, 60 * 5), "the quiz screen did not open");
        Screens.Wait(0.4);
        // The first help of a task opens by itself; the tests close it as the player would.
        Help.Hide();
        Game.Loop.Step();
        return aTask;
    }

    /// <summary>By the mouse, by the key named on the answer's button, or by the arrows and Enter.</summary>
    public enum eInput { eMouse, eKeys, eArrows }

    /// <summary>The key whose name the answer's button shows: a digit, or a letter where an answer is a number.</summary>
    public Key NamedKey(int theAnswer)
    {
        string aName = Quiz.itsKeyNames[theAnswer - 1].Content;
        Assert.Single(aName);
        return char.IsDigit(aName[0]) ? Key.Digit0 + (aName[0] - '0') : Key.A + (aName[0] - 'A');
    }

    /// <summary>Gives an answer (1 to 3) the way a player would with this input.</summary>
    public void Answer(int theAnswer, eInput theInput)
    {
        var aButton = theAnswer switch { 1 => Quiz.itsButtonAnswer1!, 2 => Quiz.itsButtonAnswer2!, _ => Quiz.itsButtonAnswer3! };
        switch (theInput)
        {
            case eInput.eMouse:
                Screens.Click(aButton);
                break;
            case eInput.eKeys:
                Screens.Key(NamedKey(theAnswer));
                break;
            default:
                // The first arrow only shows the focus, on the first answer.
                if (Screens.Keyboard.GetFocus() == null) Screens.Key(Key.Down);
                Assert.True(Quiz.itsButtonAnswer1!.GameObject == Screens.Keyboard.GetFocus()?.GameObject, "the focus is on " + Screens.Keyboard.GetFocus()?.GameObject.Parent?.Name + "/" + Screens.Keyboard.GetFocus()?.GameObject.Name + " at question " + Quiz.itsCurrentQuestionIndex + " of " + Quiz.GetTask()?.GetPreferencesKey());
                for (int i = 1; i < theAnswer; i++) Screens.Key(Key.Down);
                Screens.Key(Key.Enter);
                break;
        }
    }

    /// <summary>Waits out the marks of the answered question.</summary>
    public void WaitForNext() => Screens.Wait(BBGuiQuiz.itsFeedbackSeconds + 0.05);

    public void Dispose()
    {
        Audio.Dispose();
        Game.Dispose();
    }
}
