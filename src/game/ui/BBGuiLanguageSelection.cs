/*
 * Connects three buttons to handlers that each store one language through BBGlobals. Start and
 * OnEnable both call EnsureStarted, so whichever runs first does the wiring.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>The first-start language choice. Storing the language is all it does: the screen
/// manager hears the change and opens the main menu.</summary>
public sealed class BBGuiLanguageSelection : BBGuiPanel
{
    public Button? itsButtonEnglish;
    public Button? itsButtonGerman;
    public Button? itsButtonFrench;
    public BBGui? itsGui;

    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable() => EnsureStarted();

    public void English() => BBGlobals.SetSettingLanguage(SystemLanguage.English);

    public void German() => BBGlobals.SetSettingLanguage(SystemLanguage.German);

    public void French() => BBGlobals.SetSettingLanguage(SystemLanguage.French);

    private void EnsureStarted()
    {
        // OnEnable comes back each time the panel is shown; without this guard the listeners would
        // pile up and one press would store the language several times.
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        // A button left null is skipped, and the others are still wired.
        itsButtonEnglish?.OnClick.AddListener(English);
        itsButtonGerman?.OnClick.AddListener(German);
        itsButtonFrench?.OnClick.AddListener(French);
    }
}
