using Bumbalo.Framework.Tests.net;
using Bumbalo.Game.Classroom;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Tests.Ui;
using Bumbalo.Game.Ui;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>The teacher's class screen in the game, headless, with a pupil driver joining over loopback.</summary>
public sealed class ClassTeacherScreenTests : IDisposable
{
    private readonly GameTestScene _game = new(Content.ShippedContent.Root);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void FromTheSettings_TheTeacherOpensAClass_APupilAppearsLive_AndClosingEndsItsMembership()
    {
        var rig = new ScreenRig(_game);
        var net = new LessonNet();
        var log = new LogCapture();
        rig.Click(rig.Main.itsButtonSettings!);
        var settings = Assert.IsType<BBGuiSettings>(rig.Current);
        rig.Click(settings.itsButtonTeacher!);
        var screen = Assert.IsType<BBGuiClassTeacher>(rig.Current);
        screen.itsNetwork = () => net.Settings(LoopbackNet.NextAddress(), log);

        // Without a name nothing opens.
        rig.Click(screen.itsButtonOpen!);
        Assert.False(screen.IsOpen);
        screen.Type(" 3b");
        rig.Click(screen.itsButtonOpen!);

        Assert.True(screen.IsOpen);
        Assert.True(BBClassKey.IsCode(screen.Code), screen.Code);
        Assert.Contains(screen.Code, screen.itsCode!.Content);
        Assert.Equal("3b", screen.itsName!.Content);
        var store = new PupilStore("Mia", 2);
        using var pupil = new ClassPupilDriver(net, store, screen.Code);
        pupil.OpenTask("t1");
        Assert.True(Eventually.True(() => pupil.itsPupil.State == eClassPupilState.eInClass), pupil.itsPupil.State.ToString());
        pupil.Play("t1", 80, 5f);
        Assert.True(Eventually.True(() =>
        {
            rig.Wait(0.05);
            return screen.RowCount == 1 && screen.Table!.Rows()[0].itsRuns.Count == 1;
        }), "the pupil never showed on the teacher's screen");
        Assert.Contains("Mia", screen.itsContent!.GetComponentsInChildren<Engine.Ui.Graphics.Text>().Select(theText => theText.Content));

        string? csv = screen.SaveCsv();
        Assert.NotNull(csv);
        Assert.Contains("Mia,2,t1", File.ReadAllText(csv));
        File.Delete(csv);

        rig.Click(screen.itsButtonClose!);
        Assert.False(screen.IsOpen);
        Assert.True(Eventually.True(() => pupil.itsPupil.State == eClassPupilState.eClosedByTeacher), pupil.itsPupil.State.ToString());
        rig.Key(Engine.Input.Key.Escape);
        Assert.Same(settings, rig.Current);
    }
}
