using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The settings screen: language, difficulty, input mode, the music, sound-effect and headphone
/// switches, the way to calibration and credits, and the reset of all progress. Every change is
/// stored at once (the store announces it in its two phases), then the screen redraws itself; it
/// does not listen to setting notifications of its own.
/// </summary>
public sealed class BBGuiSettings : BBGuiPanel
{
    public const string itsResetTitle = "Achtung!";
    public const string itsResetMessage = "Bei einem Neustart wird der gesamte bisherige Übungsfortschritt gelöscht!";
    public static readonly string[] itsDifficultyNames = ["leicht", "mittel", "schwer"];
    public static readonly string[] itsInputNames = ["Mikrofon", "Display"];

    /// <summary>Resource paths of the pictures of a switch that is off and on.</summary>
    public string itsSpriteButtonDefault = "";
    public string itsSpriteButtonToggled = "";

    public Button? itsButtonBack;
    public Button? itsButtonEnglish;
    public Button? itsButtonGerman;
    public Button? itsButtonFrench;
    public Button? itsButtonReset;
    public Button? itsButtonAudio;
    public Button? itsButtonSFX;
    public Button? itsButtonHeadphones;
    public Button? itsButtonCalibrate;
    public Button? itsButtonMicrophoneCheck;
    public Button? itsButtonCredits;
    public Button? itsButtonDifficultyPlus;
    public Button? itsButtonDifficultyMinus;
    public Button? itsButtonInputPlus;
    public Button? itsButtonInputMinus;
    public Text? itsTextDifficulty;
    public Text? itsTextInput;
    public BBGui? itsGui;
    public BBData? itsData;
    public IBBAchievementList? itsAchievementManager;

    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        EnsureStarted();
        UpdateGraphics();
    }

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }

    public void Back() => itsGui?.OpenPanelMain();

    public void SetLanguageEnglish() => SetLanguage(SystemLanguage.English);

    public void SetLanguageGerman() => SetLanguage(SystemLanguage.German);

    public void SetLanguageFrench() => SetLanguage(SystemLanguage.French);

    public void IncreaseDifficulty()
    {
        BBGlobals.SetSettingDifficulty((CurrentDifficulty() + 1) % 3);
        UpdateGraphics();
    }

    public void DecreaseDifficulty()
    {
        int aDifficulty = CurrentDifficulty();
        BBGlobals.SetSettingDifficulty(aDifficulty == 0 ? 2 : aDifficulty - 1);
        UpdateGraphics();
    }

    public void IncreaseInput() => SwitchInput();

    public void DecreaseInput() => SwitchInput();

    public void SetBackground() => Invert(BBSetting.Background, true);

    public void SetSFX() => Invert(BBSetting.SFX, true);

    /// <summary>Headphones: the microphone never hears the game, so no echo is taken out of it.</summary>
    public void SetHeadphones() => Invert(BBSetting.Headphones, false);

    public void Calibrate() => itsGui?.OpenPanelQuestionCalibrationManual();

    public void AskForAutoCalibration() => Calibrate();

    public void HandleEventMessageYes() => itsGui?.OpenPanelCalibrationText1();

    public void HandleEventMessageNo() => itsGui?.OpenPanelCalibrationManual();

    public void Credits() => itsGui?.OpenPanelCredits();

    public void CheckMicrophone() => itsGui?.OpenPanelMicrophoneCheck();

    public void ResetProgress() =>
        itsGui?.OpenPanelMessage(GetText.GetTranslation(itsResetTitle), GetText.GetTranslation(itsResetMessage),
            HandleMessageYes, HandleMessageCancel, null, theCancelFirst: true);

    public void HandleMessageYes()
    {
        BBPreferences.ClearProgressed();
        BBPreferences.ClearPreferences();
        itsGui?.ClosePanelMessage();
        itsGui?.OpenPanelMain();
    }

    public void HandleMessageCancel() => itsGui?.ClosePanelMessage();

    public void UpdateGraphics()
    {
        var aLanguage = BBGlobals.GetSettingLanguage();
        if (aLanguage is SystemLanguage.English or SystemLanguage.German or SystemLanguage.French)
        {
            ShowSwitch(itsButtonEnglish, aLanguage == SystemLanguage.English);
            ShowSwitch(itsButtonGerman, aLanguage == SystemLanguage.German);
            ShowSwitch(itsButtonFrench, aLanguage == SystemLanguage.French);
        }
        if (itsTextDifficulty != null)
            itsTextDifficulty.Content = GetText.GetTranslation("Schwierigkeitsgrad") + ": \n" + GetText.GetTranslation(itsDifficultyNames[CurrentDifficulty()]);
        if (itsTextInput != null)
            itsTextInput.Content = GetText.GetTranslation("Eingabeart") + ": \n" + GetText.GetTranslation(itsInputNames[BBGlobals.GetSettingInput() == 1 ? 1 : 0]);
        ShowSwitch(itsButtonAudio, BBGlobals.GetSetting(BBSetting.Background, true));
        ShowSwitch(itsButtonSFX, BBGlobals.GetSetting(BBSetting.SFX, true));
        ShowSwitch(itsButtonHeadphones, BBGlobals.GetSetting(BBSetting.Headphones, false));
    }

    // The language store reloads the translations first, then the labels and this screen redraw.
    private void SetLanguage(SystemLanguage theLanguage)
    {
        BBGlobals.SetSettingLanguage(theLanguage);
        UpdateGraphics();
    }

    private void SwitchInput()
    {
        BBGlobals.SetSettingInput(BBGlobals.GetSettingInput() == 1 ? 0 : 1);
        UpdateGraphics();
    }

    private void Invert(BBSetting theSetting, bool theDefault)
    {
        BBGlobals.SetSetting(theSetting, !BBGlobals.GetSetting(theSetting, theDefault));
        UpdateGraphics();
    }

    // A stored value out of range (edited by hand) reads as the nearest valid one.
    private static int CurrentDifficulty() => Math.Clamp(BBGlobals.GetSettingDifficulty(), 0, 2);

    /// <summary>On: the toggled picture and the check mark (shape as well as colour); off: the default picture.</summary>
    private void ShowSwitch(Button? theButton, bool theIsOn)
    {
        if (theButton == null) return;
        var aImage = theButton.GameObject.GetComponent<Image>();
        string aPicture = theIsOn ? itsSpriteButtonToggled : itsSpriteButtonDefault;
        if (aImage != null && aPicture.Length > 0) aImage.PictureName = aPicture;
        theButton.GameObject.FindChild("Mark")?.SetActive(theIsOn);
    }

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsData ??= ORCAccessor.GetObject<BBData>();
        itsAchievementManager ??= ORCAccessor.GetObject<IBBAchievementList>();
        Wire(itsButtonBack, Back);
        Wire(itsButtonEnglish, SetLanguageEnglish);
        Wire(itsButtonGerman, SetLanguageGerman);
        Wire(itsButtonFrench, SetLanguageFrench);
        Wire(itsButtonReset, ResetProgress);
        Wire(itsButtonAudio, SetBackground);
        Wire(itsButtonSFX, SetSFX);
        Wire(itsButtonHeadphones, SetHeadphones);
        Wire(itsButtonCalibrate, Calibrate);
        Wire(itsButtonCredits, Credits);
        Wire(itsButtonMicrophoneCheck, CheckMicrophone);
        Wire(itsButtonDifficultyPlus, IncreaseDifficulty);
        Wire(itsButtonDifficultyMinus, DecreaseDifficulty);
        Wire(itsButtonInputPlus, IncreaseInput);
        Wire(itsButtonInputMinus, DecreaseInput);
    }

    private static void Wire(Button? theButton, Action theAction) => theButton?.OnClick.AddListener(theAction);
}
