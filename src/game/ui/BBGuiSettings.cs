using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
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
    public static readonly string[] itsInputNames = ["Mikrofon", "Display", "Schlagzeug (MIDI)"];

    // The drum kit line: the last stroke (the "hit a pad" check), or why there is no kit mode.
    public const string itsKitWaiting = "Schlag auf ein Pad!";
    public const string itsKitLastStroke = "Letzter Schlag: Note {0}, Stärke {1}";
    public const string itsKitNoLibrary = "Schlagzeug (MIDI) nicht möglich: die MIDI-Bibliothek (librtmidi6) fehlt";
    public const string itsKitNoSystem = "Schlagzeug (MIDI) nicht möglich: kein MIDI-System gefunden";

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
    public Button? itsButtonTeacher;
    public Button? itsButtonDifficultyPlus;
    public Button? itsButtonDifficultyMinus;
    public Button? itsButtonInputPlus;
    public Button? itsButtonInputMinus;
    /// <summary>The player at the computer: name, animal, report, removal.</summary>
    public Button? itsButtonPlayer;
    public Image? itsPlayerAnimal;
    public Text? itsPlayerName;
    /// <summary>The report of every player on this computer.</summary>
    public Button? itsButtonReport;

    /// <summary>Writes and opens the report of all players (null: not in this scene).</summary>
    public Action? itsReportAll;
    public Text? itsTextDifficulty;
    public Text? itsTextInput;
    public Text? itsTextKit;

    /// <summary>What holds the kit line; hidden while it has nothing to say.</summary>
    public Engine.Scene.GameObject? itsKitCheck;

    /// <summary>The kit the input control offers and the check shows; looked up when the screen starts.</summary>
    public Playalong.BBDrumKit? itsDrumKit;
    private long itsShownStrokes = -1;
    public BBGui? itsGui;
    public BBData? itsData;
    public IBBAchievementList? itsAchievementManager;

    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        EnsureStarted();
        itsShownStrokes = -1;
        // The check hears the kit while the screen is shown, as the microphone check hears the room.
        itsDrumKit?.Hold(this);
        UpdateGraphics();
    }

    protected override void OnDisable() => itsDrumKit?.Release(this);

    protected override void Update()
    {
        if (itsDrumKit == null || itsDrumKit.itsStrokes == itsShownStrokes) return;
        ShowKit();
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
        // Wraps upwards: 0 gives 1, 1 gives 2, and 2 gives 3 % 3 = 0.
        BBGlobals.SetSettingDifficulty((CurrentDifficulty() + 1) % 3);
        UpdateGraphics();
    }

    public void DecreaseDifficulty()
    {
        int aDifficulty = CurrentDifficulty();
        // Wraps downwards: 2 gives 1, 1 gives 0, and 0 gives 2. Zero has its own case because (0 -
        // 1) % 3 is -1 in C#, not 2.
        BBGlobals.SetSettingDifficulty(aDifficulty == 0 ? 2 : aDifficulty - 1);
        UpdateGraphics();
    }

    public void IncreaseInput() => SwitchInput(1);

    public void DecreaseInput() => SwitchInput(-1);

    /// <summary>
    /// The default passed here must equal the one UpdateGraphics passes for the same setting;
    /// otherwise the first click on an unset switch would not change what is shown.
    /// </summary>
    public void SetBackground() => Invert(BBSetting.Background, true);

    public void SetSFX() => Invert(BBSetting.SFX, true);

    /// <summary>Headphones: the microphone never hears the game, so no echo is taken out of it.</summary>
    public void SetHeadphones() => Invert(BBSetting.Headphones, false);

    public void Calibrate() => itsGui?.OpenPanelQuestionCalibrationManual();

    public void AskForAutoCalibration() => Calibrate();

    public void HandleEventMessageYes() => itsGui?.OpenPanelCalibrationText1();

    public void HandleEventMessageNo() => itsGui?.OpenPanelCalibrationManual();

    public void Credits() => itsGui?.OpenPanelCredits();

    public void OpenClass() => itsGui?.OpenPanelClassTeacher();

    public void EditPlayer()
    {
        if (BBPlayers.GetCurrent() is { } aPlayer) itsGui?.OpenPanelPlayerForm(aPlayer);
    }

    public void Report() => itsReportAll?.Invoke();

    public void CheckMicrophone() => itsGui?.OpenPanelMicrophoneCheck();

    /// <summary>The question names the player whose progress goes (only theirs does).</summary>
    public void ResetProgress() =>
        itsGui?.OpenPanelMessage(GetText.GetTranslation(itsResetTitle),
            GetText.GetTranslation(itsResetMessage) + (BBPlayers.GetCurrent() is { } aPlayer ? "\n" + aPlayer.itsName : ""),
            HandleMessageYes, HandleMessageCancel, null, theCancelFirst: true);

    public void HandleMessageYes()
    {
        // Both clears come before the main panel opens, so what that panel reads on opening is
        // already the state after the reset.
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
            itsTextInput.Content = GetText.GetTranslation("Eingabeart") + ": \n" + GetText.GetTranslation(itsInputNames[CurrentInput()]);
        ShowKit();
        ShowSwitch(itsButtonAudio, BBGlobals.GetSetting(BBSetting.Background, true));
        ShowSwitch(itsButtonSFX, BBGlobals.GetSetting(BBSetting.SFX, true));
        ShowSwitch(itsButtonHeadphones, BBGlobals.GetSetting(BBSetting.Headphones, false));
        var aPlayer = BBPlayers.GetCurrent();
        itsButtonPlayer?.GameObject.SetActive(aPlayer != null);
        if (aPlayer != null && itsPlayerName != null) BBGuiPlayers.ShowName(itsPlayerName, aPlayer.itsName, 44);
        if (aPlayer != null && itsPlayerAnimal != null) itsPlayerAnimal.PictureName = BBPlayers.itsAnimalPictures[aPlayer.itsAnimal - 1];
        itsButtonReport?.GameObject.SetActive(itsReportAll != null && BBPlayers.GetPlayers().Count > 0);
    }

    // The language store reloads the translations first, then the labels and this screen redraw.
    private void SetLanguage(SystemLanguage theLanguage)
    {
        BBGlobals.SetSettingLanguage(theLanguage);
        UpdateGraphics();
    }

    /// <summary>Steps through microphone, touch and drum kit; the kit is left out while there is no MIDI to use.</summary>
    private void SwitchInput(int theStep)
    {
        int aModes = IsKitAvailable() ? 3 : 2;
        BBGlobals.SetSettingInput(((Math.Min(CurrentInput(), aModes - 1) + theStep) % aModes + aModes) % aModes);
        UpdateGraphics();
    }

    private bool IsKitAvailable() => itsDrumKit?.IsAvailable() == true;

    // A stored value out of range (edited by hand) reads as the microphone, as the runtime takes it.
    private static int CurrentInput()
    {
        int aInput = BBGlobals.GetSettingInput();
        return aInput is >= 0 and <= 2 ? aInput : 0;
    }

    /// <summary>The drum kit line: why there is no kit mode, or in kit mode the last stroke.</summary>
    private void ShowKit()
    {
        if (itsTextKit == null) return;
        itsShownStrokes = itsDrumKit?.itsStrokes ?? 0;
        string aLine = "";
        var aInput = itsDrumKit?.GetInput();
        if (aInput == null || !aInput.IsAvailable)
            aLine = GetText.GetTranslation(aInput?.Problem == Engine.Midi.MidiProblem.NoLibrary ? itsKitNoLibrary : itsKitNoSystem);
        else if (CurrentInput() == BBGlobals.itsInputDrumKit)
            aLine = itsDrumKit!.itsLastNote < 0 ? GetText.GetTranslation(itsKitWaiting)
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, GetText.GetTranslation(itsKitLastStroke), itsDrumKit.itsLastNote, itsDrumKit.itsLastVelocity);
        itsTextKit.Content = aLine;
        itsKitCheck?.SetActive(aLine.Length > 0);
    }

    /// <summary>
    /// Reads, negates and stores. The default stands in for a setting with no stored value: with a
    /// default of true, the first click stores false.
    /// </summary>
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
        // An empty path leaves the button's picture alone; the check mark below is still switched.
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
        itsDrumKit ??= ORCAccessor.GetObject<Playalong.BBDrumKit>();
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
        Wire(itsButtonTeacher, OpenClass);
        Wire(itsButtonMicrophoneCheck, CheckMicrophone);
        Wire(itsButtonDifficultyPlus, IncreaseDifficulty);
        Wire(itsButtonDifficultyMinus, DecreaseDifficulty);
        Wire(itsButtonInputPlus, IncreaseInput);
        Wire(itsButtonInputMinus, DecreaseInput);
        Wire(itsButtonPlayer, EditPlayer);
        Wire(itsButtonReport, Report);
    }

    /// <summary>
    /// A button that is not assigned is skipped, so a layout may leave some out.
    /// </summary>
    private static void Wire(Button? theButton, Action theAction) => theButton?.OnClick.AddListener(theAction);
}
