/*
 * Drives the teacher's class screen in the headless game from the settings to the closing of the
 * class, while a ClassPupilDriver joins over loopback as the other side. The one test is a chain
 * in which every step needs the class opened before it. What the pupil does must show on the
 * screen, and what the teacher presses must reach the pupil. Game frames are run while waiting for
 * the table, because the screen follows the network only as frames pass.
 */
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
        // Must be set before the class is opened, so that it opens on the same loopback ports the
        // pupil driver uses.
        screen.itsNetwork = () => net.Settings(LoopbackNet.NextAddress(), log);

        // Without a name nothing opens.
        rig.Click(screen.itsButtonOpen!);
        Assert.False(screen.IsOpen);
        // The leading space is typed on purpose: the class must still be called 3b, the name under
        // which the pupil looks for it.
        screen.Type(" 3b");
        rig.Click(screen.itsButtonOpen!);

        Assert.True(screen.IsOpen);
        Assert.True(BBClassKey.IsCode(screen.Code), screen.Code);
        Assert.Contains(screen.Code, screen.itsCode!.Content);
        Assert.Equal("3b", screen.itsName!.Content);
        var store = new PupilStore("Mia", 2);
        // Joins with the code shown on the screen, not with the one in LessonNet, since the screen
        // makes its own.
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

        // Start for everyone: the picker over the table, a task pressed, the pupil told.
        BBClassStart? started = null;
        // Subscribed before the button is pressed, or the start could arrive unheard.
        pupil.itsPupil.EventStart += (_, start) => started = start;
        rig.Click(screen.itsButtonStart!);
        Assert.True(screen.IsDetailShown);
        var firstTask = screen.itsDetailContent!.Children[0].GetComponent<Engine.Ui.Controls.Button>()!;
        rig.Click(firstTask);
        Assert.False(screen.IsDetailShown);
        // Works out on its own which task the picker lists first: the first play-along task, with
        // the stages in order of their ids.
        var task = Bumbalo.Game.Catalogue.BBData.GetStages().OrderBy(stage => stage.GetID()).SelectMany(stage => stage.GetTasks()).First(t => t.IsPlayAlong());
        Assert.True(Eventually.True(() => started != null), "the pupil got no start");
        Assert.Equal(task.GetPreferencesKey(), started!.itsTaskId);
        // The pupil places the start on its own clock through a ping's estimate, which may err by half a round trip.
        Assert.InRange(started.SecondsUntilNow(), 0, BBGuiClassTeacher.itsLeadSeconds + 0.1);

        // A row pressed shows that pupil's runs; Escape goes back to the table.
        rig.Click(screen.itsContent!.Children[0].GetComponent<Engine.Ui.Controls.Button>()!);
        Assert.Equal(store.itsPupilId, screen.ShownPupil);
        // The pupil's one run scored 80, shown out of 100.
        Assert.Contains(screen.itsDetailContent.GetComponentsInChildren<Engine.Ui.Graphics.Text>(), text => text.Content.Contains("80 / 100"));
        rig.Key(Engine.Input.Key.Escape);
        Assert.False(screen.IsDetailShown);
        Assert.Same(screen, rig.Current);

        screen.SaveReport();
        string? report = ORC.ORCAccessor.GetObject<BBReportExport>()!.itsLastPath;
        Assert.NotNull(report);
        Assert.Contains("Mia", File.ReadAllText(report));
        // The report is written to a real path outside the test's control, so it is removed once
        // read.
        File.Delete(report);
        rig.Gui.ClosePanelMessage();

        string? csv = screen.SaveCsv();
        Assert.NotNull(csv);
        // Name, animal and current task stand side by side in the row: Mia, 2 and t1 as given to
        // the store and OpenTask above.
        Assert.Contains("Mia,2,t1", File.ReadAllText(csv));
        File.Delete(csv);

        rig.Click(screen.itsButtonClose!);
        Assert.False(screen.IsOpen);
        Assert.True(Eventually.True(() => pupil.itsPupil.State == eClassPupilState.eClosedByTeacher), pupil.itsPupil.State.ToString());
        // With the class closed and no detail open, Escape leads back to the settings the screen
        // was opened from.
        rig.Key(Engine.Input.Key.Escape);
        Assert.Same(settings, rig.Current);
    }
}
