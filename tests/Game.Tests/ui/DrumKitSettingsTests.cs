/*
 * Drives the settings screen and the kit hint through a headless MIDI input, so ports are plugged
 * and strokes sent without hardware. Each test starts with OpenSettings, which installs the MIDI
 * system and kit components, builds the screen rig and clicks into the settings. The tests then
 * change the kit, step frames so the game can react, and read texts, settings or open ports.
 */
using Bumbalo.Engine.Midi;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;

namespace Bumbalo.Game.Tests.Ui;

/// <summary>The settings screen with a drum kit: the third input mode, its "hit a pad" check, and the first-time hint.</summary>
public sealed class DrumKitSettingsTests : IDisposable
{
    private readonly GameTestScene _game = new(Content.ShippedContent.Root);
    /// <summary>
    /// Null until OpenSettings has run, as is _kit; the tests dereference both with !, so that call
    /// has to come first.
    /// </summary>
    private ScreenRig? _rig;
    private HeadlessMidiInput? _kit;

    public void Dispose() => _game.Dispose();

    private BBGuiSettings OpenSettings(HeadlessMidiInput theKit)
    {
        _kit = theKit;
        new MidiSystem(theKit).Install(_game.Scene);
        _game.Add<BBDrumKit>("Drum Kit").GameObject.AddComponent<BBDrumKitHint>();
        _rig = new ScreenRig(_game);
        _rig.Click(_rig.Main.itsButtonSettings!);
        return (BBGuiSettings)_rig.Gui.itsPanelSettings!;
    }

    [Fact]
    public void TheInputSteps_ThroughMicrophoneTouchAndKit_AndTheCheckShowsTheLastStroke_WhileTheScreenIsShown()
    {
        var aSettings = OpenSettings(new HeadlessMidiInput());
        Assert.Equal("", aSettings.itsTextKit!.Content);
        _rig!.Click(aSettings.itsButtonInputPlus!);
        _rig.Click(aSettings.itsButtonInputPlus!);
        Assert.Equal((2, "Eingabeart: \nSchlagzeug (MIDI)"), (BBGlobals.GetSettingInput(), aSettings.itsTextInput!.Content));
        Assert.Equal("Schlag auf ein Pad!", aSettings.itsTextKit.Content);

        _kit!.PlugIn("Kit");
        // A MIDI note-on: 0x99 is a note-on for channel 10, followed by note 38 and velocity 101,
        // the two numbers the text shows.
        _kit.Send("Kit", [0x99, 38, 101], 0);
        _game.Loop.RunFrames(2);
        Assert.Equal("Letzter Schlag: Note 38, Stärke 101", aSettings.itsTextKit.Content);
        // The modes form a ring of three: plus leads from 2 to 0, and minus from 0 back to 2.
        _rig.Click(aSettings.itsButtonInputPlus!);
        Assert.Equal(0, BBGlobals.GetSettingInput());
        _rig.Click(aSettings.itsButtonInputMinus!);
        Assert.Equal(2, BBGlobals.GetSettingInput());

        Assert.Equal(new[] { "Kit" }, _kit.OpenPorts);
        _rig.Gui.OpenPanelMain();
        _game.Loop.RunFrames(2);
        Assert.Empty(_kit.OpenPorts);  // away from the screen the kit is no longer listened to
    }

    [Fact]
    public void WithoutTheMidiLibrary_TheKitModeIsLeftOut_AndTheScreenSaysWhy()
    {
        var aSettings = OpenSettings(new HeadlessMidiInput(problem: MidiProblem.NoLibrary, reason: "no librtmidi.so.6"));
        Assert.Equal(BBGuiSettings.itsKitNoLibrary, aSettings.itsTextKit!.Content);
        _rig!.Click(aSettings.itsButtonInputPlus!);
        // Without the kit mode the ring has two entries: two steps go 0, 1, 0, and minus leads
        // from 0 to 1.
        _rig.Click(aSettings.itsButtonInputPlus!);
        Assert.Equal(0, BBGlobals.GetSettingInput());
        _rig.Click(aSettings.itsButtonInputMinus!);
        Assert.Equal(1, BBGlobals.GetSettingInput());
    }

    [Fact]
    public void TheFirstKitPluggedIn_BringsAShortHint_Once()
    {
        OpenSettings(new HeadlessMidiInput());
        _game.Loop.RunFrames(90);
        Assert.False(_rig!.Gui.itsPanelMessage!.IsShown());

        _kit!.PlugIn("Kit");
        _game.Loop.RunFrames(90);
        Assert.True(_rig.Gui.itsPanelMessage.IsShown());
        Assert.Equal(BBDrumKitHint.itsTitle, _rig.Gui.itsPanelMessage.itsTitle!.Content);
        _rig.Click(_rig.Gui.itsPanelMessage.itsButtonOK!);
        Assert.False(_rig.Gui.itsPanelMessage.IsShown());

        _kit.Unplug("Kit");
        // Another port name, so no box here means the hint is not repeated for a different device.
        _kit.PlugIn("Pad");
        _game.Loop.RunFrames(90);
        Assert.False(_rig.Gui.itsPanelMessage.IsShown());
    }
}
