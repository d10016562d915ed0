using Bumbalo.Engine.Ui.Controls;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>Adds the click sound to the button on the same object.</summary>
public sealed class BBGuiButton : ORCObject
{
    public Button? itsButton;
    public IBBButtonSound? itsAudioPlayer;

    protected override void Start()
    {
        itsButton ??= GameObject.GetComponent<Button>();
        itsButton?.OnClick.AddListener(HanldePressButton);
        itsAudioPlayer ??= ORCAccessor.GetObject<IBBButtonSound>();
    }

    public void HanldePressButton() => itsAudioPlayer?.PlayButtonSound();
}
