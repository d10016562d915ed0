/*
 * Checks that texts on screen follow the translation table. BBGuiText takes a source text in
 * itsText and writes its translation into the Text element on the same object; ORCGetTextHelper
 * hands the translation to listeners instead. Labels are refreshed when the language changes and
 * when their object is shown again. Tests that switch language add ORCGetText, while the others
 * fill the table directly through GetText.ReadTranslations.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using Bumbalo.Game.Localisation;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Localisation;

public sealed class TranslatedLabelTests : IDisposable
{
    private readonly GameTestScene _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void OneLanguageChange_RefreshesEveryLabel()
    {
        _game.Preferences.SetString("Language", "en");
        _game.Add<ORCGetText>("GetText");
        var settings = Label("Einstellungen");
        var exercise = Label("Übung");
        var empty = Label("");
        // A label with no Text element has nowhere to write. It takes part so that a refresh must
        // get past it and still reach the other labels.
        var bare = _game.Add<BBGuiText>("no text element");
        bare.itsText = "Übung";
        // Built in code the other way round: the label component before its text element.
        var late = _game.Add<BBGuiText>("text element added later");
        late.itsText = "Übung";
        var lateText = late.GameObject.AddComponent<Text>();
        // One frame loads the files and starts the labels, including the one whose Text was added
        // after it.
        _game.Loop.Step();
        Assert.Equal(("Settings", "Exercise", "", "Exercise"), (settings.Content, exercise.Content, empty.Content, lateText.Content));

        BBGlobals.SetSettingLanguage(SystemLanguage.French);

        Assert.Equal(("Paramètres", "Exercice", "", "Exercice"), (settings.Content, exercise.Content, empty.Content, lateText.Content));
        // An empty source text and a missing Text element are both accepted quietly; neither may
        // log an error.
        Assert.DoesNotContain(_game.PlatformLog, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void FirstStart_LabelsShowTheEmptyTableMarker_UntilALanguageIsChosen()
    {
        _game.Add<ORCGetText>("GetText");
        var label = Label("Übung");
        // Nothing is stored under "Language", so the files arrive but no table is built, and the
        // label shows the marker text as its content.
        _game.Loop.Step();
        Assert.Equal("translation db is empty", label.Content);

        BBGlobals.SetSettingLanguage(SystemLanguage.English);

        Assert.Equal("Exercise", label.Content);
    }

    [Fact]
    public void ShownAgain_TheLabelReadsTheTableAnew()
    {
        var label = Label("Übung");
        _game.Loop.Step();
        // The table changes while the label is hidden and without a language change, so no
        // settings event announces it. Showing the object must itself trigger the new lookup.
        label.GameObject.SetActive(false);

        GetText.ReadTranslations("msgid \"Übung\"\nmsgstr \"Exercise\"\n\n");
        label.GameObject.SetActive(true);

        Assert.Equal("Exercise", label.Content);
    }

    [Fact]
    public void Helper_HandsTheTranslationToItsReceiversWhenShown_EvenIfOneFails()
    {
        GetText.ReadTranslations("msgid \"Übung\"\nmsgstr \"Exercise\"\n\n");
        var received = new List<string>();
        var obj = _game.Scene.CreateObject("helper");
        // The object is inactive while the helper is set up; otherwise it could be shown before
        // its text and listeners are in place.
        obj.SetActive(false);
        var helper = obj.AddComponent<ORCGetTextHelper>();
        helper.itsText = "Übung";
        // This listener is added first and throws, so the second one receives its text just if the
        // failure is caught for each listener separately. The exception ends up in the error log.
        helper.itsEventData.AddListener(_ => throw new InvalidOperationException("broken receiver"));
        helper.itsEventData.AddListener(received.Add);

        // Shown twice, so the translation is delivered twice.
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Equal(["Exercise", "Exercise"], received);
        Assert.True(_game.HasLog(LogLevel.Error, "broken receiver"));
    }

    /// <summary>
    /// Adds the Text element before the label component, the usual order. The source text is set
    /// after the component exists, so callers step a frame before they rely on the label.
    /// </summary>
    private Text Label(string source)
    {
        var obj = _game.Scene.CreateObject("label " + source);
        var text = obj.AddComponent<Text>();
        obj.AddComponent<BBGuiText>().itsText = source;
        return text;
    }
}
