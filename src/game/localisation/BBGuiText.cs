using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using ORC;

namespace Bumbalo.Game.Localisation;

/// <summary>
/// A label that shows the translation of a fixed source text and follows language changes.
/// It refreshes on the second settings notification, after the table has been rebuilt.
/// </summary>
public sealed class BBGuiText : ORCObject
{
    /// <summary>The source text, a key of the translation table; empty shows nothing.</summary>
    public string itsText = "";

    private Text? itsLabel;

    protected override void Awake()
    {
        base.Awake();
        itsLabel = GameObject.GetComponent<Text>();
    }

    protected override void Start()
    {
        UpdateButtonText();
        BBGlobals.SubscribeSettingsChanged(HandleEventSettingsChanged);
    }

    protected override void OnEnable() => UpdateButtonText();

    public override void ORCDestroy() => BBGlobals.UnsubscribeSettingsChanged(HandleEventSettingsChanged);

    public void UpdateButtonText()
    {
        if (GetLabel() is { } aLabel) aLabel.Content = GetText.GetTranslation(itsText);
    }

    public void HandleEventSettingsChanged(object? theSender, BBSetting theSetting)
    {
        if (theSetting != BBSetting.Language || itsText.Length == 0 || GetLabel() is not { } aLabel) return;
        aLabel.Content = GetText.GetTranslation(itsText);
    }

    /// <summary>The source texts this label shows (one).</summary>
    public List<string> GetTexts() => new() { itsText };

    /// <summary>The label's rectangle.</summary>
    public UiRect GetTransform() => UiRect.Of(GameObject);

    // A label built in code may get its text element after this component came alive.
    private Text? GetLabel() => itsLabel ??= GameObject.GetComponent<Text>();
}
