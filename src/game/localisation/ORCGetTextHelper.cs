using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;

namespace ORC;

/// <summary>Hands the translation of a source text to receivers configured in the scene whenever it is shown.</summary>
public sealed class ORCGetTextHelper : Component
{
    /// <summary>The source text, a key of the translation table.</summary>
    public string itsText = "";

    /// <summary>Receivers of the translated text (parameter "Text"); a failing receiver is logged
    /// and the others still get the text.</summary>
    public readonly UiEvent<string> itsEventData = new();

    protected override void OnEnable() => UpdateText();

    public void UpdateText() => itsEventData.Invoke(GetText.GetTranslation(itsText));
}
