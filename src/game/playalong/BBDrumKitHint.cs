using Bumbalo.Game.Core;
using Bumbalo.Game.Localisation;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The first time a drum kit is plugged in, a short message says how to play with it. It waits
/// until nothing else is in the way (a run, another message, the first language choice), and is
/// shown once per player (kept like the help pages' flags, so a progress reset shows it again).
/// </summary>
public sealed class BBDrumKitHint : ORCObject
{
    public const string itsFlag = "midiKitSeen";
    public const string itsTitle = "Schlagzeug erkannt";
    public const string itsMessage = "Ein elektronisches Schlagzeug ist angeschlossen. Wähle in den Einstellungen die Eingabeart „Schlagzeug (MIDI)“: dann zählt jeder Schlag auf ein Pad.";

    /// <summary>Seconds between looks at the kits plugged in.</summary>
    public float itsInterval = 1f;

    public BBDrumKit? itsDrumKit;
    private BBGui? itsGui;
    private double itsNextLook;

    protected override void Start()
    {
        itsDrumKit ??= ORCAccessor.GetObject<BBDrumKit>();
        itsGui = ORCAccessor.GetObject<BBGui>();
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup < itsNextLook) return;
        itsNextLook = Time.RealtimeSinceStartup + itsInterval;
        if (BBGlobals.Preferences.GetInt(itsFlag, 0) != 0 || !IsKitPluggedIn() || !IsFree()) return;
        BBGlobals.Preferences.SetInt(itsFlag, 1);
        itsGui!.OpenPanelMessage(GetText.GetTranslation(itsTitle), GetText.GetTranslation(itsMessage), null, null, itsGui.ClosePanelMessage);
    }

    private bool IsKitPluggedIn() => itsDrumKit?.GetInput() is { IsAvailable: true } aInput && aInput.Ports.Count > 0;

    // Only on the menu, map, stage or settings screen, with the texts there, and while the kit's
    // mode is not chosen yet (then the hint would only say what the player has done).
    private bool IsFree()
    {
        if (itsGui is not { itsIsInitialized: true } || GetText.GetTranslations().Count == 0 || BBGlobals.IsDrumKitMode()) return false;
        if (itsGui.itsPanelMessage?.IsShown() == true) return false;
        var aPanel = itsGui.GetCurrentPanel();
        return aPanel != null && (aPanel == itsGui.itsPanelMain || aPanel == itsGui.itsPanelMap || aPanel == itsGui.itsPanelTasks || aPanel == itsGui.itsPanelSettings);
    }
}
