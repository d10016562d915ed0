/*
 * Proves BBTextFitCheck on a small canvas with known faults, then runs it over the game's screens
 * in German, English and French. The second test expects an empty list, which only means something
 * while the first shows that the check does find faults. Both use the shipped content, so the real
 * texts are measured.
 */
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Ui;

public sealed class TextFitTests : IDisposable
{
    private readonly GameTestScene _game = new(ShippedContent.Root);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheCheck_FindsCutAndOverlappingTexts_AndPassesOnesThatFit()
    {
        UiSystem.Install(_game.Scene, _game.Resources);
        var canvas = UiFactory.Canvas(_game.Scene).GameObject;
        var fits = UiFactory.Text(canvas, "Fits", "Hallo", 40);
        BBLook.Place(fits.Rect, 0, 0, 400, 60);
        // Too long for its 300 by 50 box, and placed well below the others so that it cannot be
        // reported for overlapping too.
        var cut = UiFactory.Text(canvas, "Cut", "Ein viel zu langer Satz für dieses Kästchen", 40);
        BBLook.Place(cut.Rect, 0, 300, 300, 50);
        var over = UiFactory.Text(canvas, "Over", "Hallo", 40);
        BBLook.Place(over.Rect, 20, 10, 400, 60);
        // Boxes as tall as the letters, not the whole line, stacked: a time signature's digits.
        var top = UiFactory.Text(canvas, "Top", "4", 70, alignment: Engine.Ui.TextAnchor.MiddleCenter);
        // The upper box spans 100 to 160 and the lower 160 to 220: they touch without overlapping
        // and must pass.
        BBLook.Place(top.Rect, 600, 100, 64, 60);
        var bottom = UiFactory.Text(canvas, "Bottom", "4", 70, alignment: Engine.Ui.TextAnchor.MiddleCenter);
        BBLook.Place(bottom.Rect, 600, 160, 64, 60);
        _game.Loop.Step();

        var problems = BBTextFitCheck.Check(_game.Scene);

        // Exactly two: one for the cut text and one for the overlapping pair, which is reported
        // once and not from both sides. The digits add nothing.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("Canvas/Cut") && p.Contains("does not fit"));
        Assert.Contains(problems, p => p.Contains("Canvas/Fits") && p.Contains("overlaps") && p.Contains("Canvas/Over"));
    }

    [Theory]
    [InlineData("de")]
    [InlineData("en")]
    [InlineData("fr")]
    public void EveryScreen_FitsItsTexts_InEachLanguage(string language)
    {
        var rig = new ScreenRig(_game, language);
        var problems = new List<string>();
        // Collects under the screen's name instead of asserting at once, so one failing run lists
        // the faults of all the screens.
        void Look(string screen)
        {
            rig.Wait(0.2);
            problems.AddRange(BBTextFitCheck.Check(_game.Scene).Select(p => screen + ": " + p));
        }

        rig.Gui.OpenPanelLanguageSelection();
        Look("language");
        rig.Gui.OpenPanelMain();
        Look("main");
        rig.Gui.OpenPanelMessage(ORC.GetText.GetTranslation("Achtung!"),
            ORC.GetText.GetTranslation("Bei einem Neustart wird der gesamte bisherige Übungsfortschritt gelöscht!"), () => { }, () => { }, null);
        Look("message");
        // Left open, the box would be measured again along with the map.
        rig.Gui.ClosePanelMessage();
        rig.Gui.OpenPanelMap(true);
        Look("map");
        foreach (var stage in Bumbalo.Game.Catalogue.BBData.GetStages())
        {
            rig.Gui.OpenPanelStage(stage, true);
            Look("stage " + stage.GetID());
        }
        rig.Gui.OpenPanelLoading();
        Look("loading");

        Assert.Empty(problems);
    }
}
