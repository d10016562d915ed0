/*
 * Walks one pupil through the class screens of the headless game, against a real teacher on
 * loopback. The single test is a chain: the menu offers the class, a wrong code is refused, the
 * right one is kept, a common start opens its task, and leaving forgets the code. Each step relies
 * on the screen and state left by the one before, so the order matters. Until ties the two clocks
 * together by running game frames while it waits for the network.
 */
using Bumbalo.Framework.Tests.net;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Classroom;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Tests.Ui;
using Bumbalo.Game.Ui;
using ORC;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>A pupil's screens in the game, headless, joining a teacher on loopback.</summary>
public sealed class ClassPupilScreenTests : IDisposable
{
    private readonly GameTestScene _game = new(Content.ShippedContent.Root);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Runs a little game time before each check, because screens and stored codes change on the
    /// game's frames; polling alone would never see them move.
    /// </summary>
    private static bool Until(ScreenRig theRig, Func<bool> theCondition) => Eventually.True(() =>
    {
        theRig.Wait(0.05);
        return theCondition();
    });

    [Fact]
    public void APupilJoinsWithTheCode_IsRememberedPerPlayer_FollowsACommonStart_AndLeaves()
    {
        var rig = new ScreenRig(_game);
        var net = new LessonNet();
        var join = ORCAccessor.GetObject<BBClassJoin>()!;
        var log = new LogCapture();
        // Set before the main panel opens, so that the game looks for classes on the lesson's
        // loopback ports.
        join.itsNetwork = () => net.Settings(LoopbackNet.NextAddress(), log);
        rig.Gui.OpenPanelMain();
        rig.Wait(0.6);
        Assert.False(rig.Main.itsButtonClass!.GameObject.ActiveSelf);

        using var teacher = new ClassTeacherComputer(net, LoopbackNet.NextAddress());
        Assert.True(Until(rig, () => rig.Main.itsButtonClass.GameObject.ActiveSelf), "no Join class on the menu");
        rig.Click(rig.Main.itsButtonClass);
        var screen = Assert.IsType<BBGuiClassJoin>(rig.Current);
        Assert.True(Until(rig, () => screen.ShownClasses.Contains("3b")));
        rig.Click(screen.itsClassButtons[0]!);
        Assert.Equal("3b", screen.Chosen);
        Assert.True(screen.itsPad!.ActiveSelf);

        // A wrong code is refused and not kept; the right one, typed on the pad, is.
        _game.Scene.Input.TypeText(net.WrongCode + "9");
        rig.Wait(0.05);
        // Five digits were typed and the pad keeps the first four: with 1235 as the wrong code,
        // 12359 still shows 1235.
        Assert.Equal(net.WrongCode, screen.Typed);
        rig.Key(Engine.Input.Key.Enter);
        Assert.True(Until(rig, () => join.State == eClassPupilState.eWrongCode), join.State.ToString());
        Assert.True(screen.itsPad.ActiveSelf);
        int player = BBPlayers.GetCurrent()!.itsID;
        Assert.Null(join.RememberedCode("3b"));
        // Subtracting '0' turns the character into its index on the pad, so '7' presses button 7.
        foreach (char digit in net.itsCode) rig.Click(screen.itsPadDigits[digit - '0']!);
        rig.Click(screen.itsButtonJoin!);
        // The network thread knows first; the code is kept on the game's next frame.
        Assert.True(Until(rig, () => join.State == eClassPupilState.eInClass && join.RememberedCode("3b") != null), join.State.ToString());
        Assert.Equal(net.itsCode, join.RememberedCode("3b"));
        // The code belongs to the player who typed it; the next player id has none.
        Assert.Null(new BBClassMemory(BBGlobals.Preferences).GetCode("3b", player + 1));
        Assert.True(Until(rig, () => teacher.itsTeacher.Table.Rows().Any(row => row.itsName == "Kim")));
        // The class code must not appear in the pupil's network log.
        Assert.DoesNotContain(net.itsCode, string.Join("\n", log.Lines));
        Assert.True(screen.itsButtonLeave!.GameObject.ActiveSelf);

        // The teacher starts a task for everyone: the message, then the task opens.
        var task = BBData.GetStages().SelectMany(stage => stage.GetTasks()).First(t => t.IsPlayAlong());
        // A lead of 30 seconds leaves time to press the message away and still find the start
        // pending after the task has opened.
        Assert.NotNull(teacher.itsTeacher.StartForEveryone(task.GetPreferencesKey(), 30));
        Assert.True(Until(rig, () => rig.Gui.itsPanelMessage!.IsShown()), "no message before the common start");
        Assert.Contains(GetText.GetTranslation(BBClassStartRunner.itsTitleText), rig.Gui.itsPanelMessage!.itsTitle!.Content);
        rig.Click(rig.Gui.itsPanelMessage.itsButtonOK!);
        Assert.True(Until(rig, () => rig.Current == rig.Task && rig.Task.itsTask == task), $"the task did not open: {rig.Current?.GetType().Name} {rig.Task.itsTask?.GetTitle()} {rig.Gui.GetCurrentPanel()?.GetType().Name}");
        Assert.NotNull(ORCAccessor.GetObject<BBClassStartRunner>()!.Pending);

        rig.Gui.OpenPanelClassJoin();
        rig.Wait(1);
        Assert.Same(screen, rig.Current);
        rig.Click(screen.itsButtonLeave);
        Assert.Equal(eClassPupilState.eLeft, join.State);
        Assert.True(Until(rig, () => teacher.itsTeacher.Table.Rows().Single(row => row.itsName == "Kim").itsLeft));
        // Leaving by choice forgets the code, so the class would ask for it again.
        Assert.Null(join.RememberedCode("3b"));
        Assert.False(screen.itsButtonLeave.GameObject.ActiveSelf);
    }
}
