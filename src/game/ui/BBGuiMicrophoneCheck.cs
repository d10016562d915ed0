using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The microphone check of the settings: while it is open the microphone listens (also in touch
/// mode), a bar shows how loud the detector hears the room with the sensitivity set, and a mark on
/// the bar shows where a stroke counts. The sensitivity slider (arrows too, and − and +) is stored
/// for the capture device in use at once.
/// </summary>
public sealed class BBGuiMicrophoneCheck : BBGuiPanel
{
    public const string itsTextNoDevice = "Kein Mikrofon gefunden";

    /// <summary>Detector energies at the bar's ends; the scale between them is logarithmic.</summary>
    public const float itsBarLow = 0.2f;
    public const float itsBarHigh = 200f;

    /// <summary>Detector energy above which a stroke counts (the detector's loudness floor).</summary>
    public const float itsStrokeFloor = 2f;

    // The bar falls back at this share per second, so a short stroke stays in sight.
    private const float itsFallPerSecond = 0.9f;

    private static readonly Rgba itsQuiet = new(0.25f, 0.55f, 0.95f);
    private static readonly Rgba itsLoud = new(0.2f, 0.75f, 0.3f);

    public BBGui? itsGui;
    public BBMicrophone? itsMicrophone;
    public BeatDetection? itsBeatDetection;
    public BBAudioPlayer? itsAudioPlayer;
    public Button? itsButtonClose;
    public Button? itsButtonLess;
    public Button? itsButtonMore;
    public Slider? itsSlider;
    public Text? itsTextValue;
    public Text? itsTextDevice;

    /// <summary>The bar's frame, its fill (stretched from the left) and the stroke mark.</summary>
    public UiRect? itsBar;
    public Image? itsFill;
    public UiRect? itsMark;

    /// <summary>The share of the bar shown now, 0 to 1.</summary>
    public float itsShown;

    private bool itsStarted;
    private bool itsListening;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        EnsureStarted();
        itsShown = 0f;
        PlaceMark();
        ShowDevice();
        Listen(true);
    }

    protected override void OnDisable() => Listen(false);

    public override bool HandleBackKey()
    {
        Close();
        return true;
    }

    public void Close() => itsGui?.ClosePanelMicrophoneCheck();

    /// <summary>The slider's value (0 to 1) is the sensitivity's share of its range.</summary>
    public void HandleEventValueChanged(float theValue)
    {
        string? aDevice = itsMicrophone?.GetDeviceName();
        float aDb = BBInputGain.itsMinDb + Math.Clamp(theValue, 0f, 1f) * (BBInputGain.itsMaxDb - BBInputGain.itsMinDb);
        if (aDevice != null) BBInputGain.SetDb(aDevice, aDb);
        ShowValue(aDb);
    }

    /// <summary>Where on the bar (0 to 1) a detector energy lies.</summary>
    public static float ShareOf(float theEnergy)
    {
        if (!(theEnergy > itsBarLow)) return 0f;
        return Math.Clamp(MathF.Log10(theEnergy / itsBarLow) / MathF.Log10(itsBarHigh / itsBarLow), 0f, 1f);
    }

    /// <summary>What the detector hears now with the sensitivity set.</summary>
    public float GetHeardEnergy() => itsBeatDetection == null ? 0f : itsBeatDetection.itsLevel * itsBeatDetection.itsGain;

    protected override void Update()
    {
        if (!itsListening) return;
        float aEnergy = GetHeardEnergy();
        float aTarget = ShareOf(aEnergy);
        float aFallen = itsShown - itsFallPerSecond * (float)Time.UnscaledDeltaTime;
        itsShown = Math.Max(aTarget, Math.Max(0f, aFallen));
        if (itsFill == null) return;
        var aRect = itsFill.Rect;
        aRect.AnchorMax = new System.Numerics.Vector2(itsShown, 1f);
        itsFill.Color = itsShown >= ShareOf(itsStrokeFloor) ? itsLoud : itsQuiet;
    }

    private void Listen(bool theOn)
    {
        if (theOn == itsListening) return;
        itsListening = theOn;
        if (theOn)
        {
            // The game's music would fill the bar; the room alone is what counts.
            itsAudioPlayer?.StopBackground();
            itsMicrophone?.StartRecording(true);
            return;
        }
        itsMicrophone?.StopRecording();
        itsAudioPlayer?.PlayBackGround();
    }

    private void ShowDevice()
    {
        string? aDevice = itsMicrophone?.GetDeviceName();
        if (itsTextDevice != null) itsTextDevice.Content = aDevice ?? GetText.GetTranslation(itsTextNoDevice);
        float aDb = aDevice != null ? BBInputGain.GetDb(aDevice) : 0f;
        itsSlider?.SetValueWithoutNotify((aDb - BBInputGain.itsMinDb) / (BBInputGain.itsMaxDb - BBInputGain.itsMinDb));
        if (itsSlider != null) itsSlider.Interactable = aDevice != null;
        ShowValue(aDb);
    }

    private void ShowValue(float theDb)
    {
        if (itsTextValue != null) itsTextValue.Content = Calibration.BBCalibrationFormat.Decibels(theDb, BBGlobals.GetSettingLanguage());
    }

    private void PlaceMark()
    {
        if (itsMark == null || itsBar == null) return;
        float aShare = ShareOf(itsStrokeFloor);
        itsMark.AnchorMin = new System.Numerics.Vector2(aShare, itsMark.AnchorMin.Y);
        itsMark.AnchorMax = new System.Numerics.Vector2(aShare, itsMark.AnchorMax.Y);
    }

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsMicrophone ??= ORCAccessor.GetObject<BBMicrophone>();
        itsBeatDetection ??= ORCAccessor.GetObject<BeatDetection>();
        itsAudioPlayer ??= ORCAccessor.GetObject<BBAudioPlayer>();
        itsButtonClose?.OnClick.AddListener(Close);
        itsSlider?.OnValueChanged.AddListener(HandleEventValueChanged);
        itsButtonLess?.OnClick.AddListener(() => Nudge(-1));
        itsButtonMore?.OnClick.AddListener(() => Nudge(1));
    }

    private void Nudge(int theSteps)
    {
        if (itsSlider != null) itsSlider.Value += theSteps * itsSlider.KeyStep;
    }
}
