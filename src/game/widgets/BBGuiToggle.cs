using Bumbalo.Engine.Ui.Controls;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>Adds the click sound to the toggle on the same object; only switching on clicks.</summary>
public sealed class BBGuiToggle : ORCObject
{
    public Toggle? itsToggle;
    public IBBButtonSound? itsAudioPlayer;

    private bool itsSubscribed;

    protected override void OnEnable()
    {
        if (itsSubscribed) return;
        itsSubscribed = true;
        itsToggle ??= GameObject.GetComponent<Toggle>();
        itsAudioPlayer ??= ORCAccessor.GetObject<IBBButtonSound>();
        itsToggle?.OnValueChanged.AddListener(HanldePressButton);
    }

    public void HanldePressButton(bool theIsOn)
    {
        if (theIsOn) itsAudioPlayer?.PlayButtonSound();
    }
}
