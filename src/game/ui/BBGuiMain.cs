using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>
/// The main menu: the practice time, the animal of the current stage and the way on (Play), to the
/// settings, the achievements and the help pages on the web.
/// </summary>
public sealed class BBGuiMain : BBGuiPanel
{
    /// <summary>The notice before the first calibration: title, picture, paragraph.</summary>
    public const string itsCalibrationRequiredHelp =
        "Kalibrierung erforderlich!#Settings#Das Gerät muss beim ersten Mal kalibriert werden damit Du Bumbalo nutzen kannst!";

    public const string itsNoMicrophone = "Kein Mikrofon gefunden. Spiele ohne: Tippe im Takt auf den Bildschirm oder drücke eine Taste.";
    public const string itsNoOutput = "Kein Tongerät gefunden. Ohne Ton hörst du weder Musik noch Metronom. Schließe Lautsprecher oder Kopfhörer an.";

    public Text? itsExerciseTime;

    /// <summary>Says on a card of its own what a missing microphone or sound device means; hidden when both are there.</summary>
    public Text? itsDeviceNotice;

    /// <summary>The animals' place; the figure steps down and shrinks while the notice is up.</summary>
    public Engine.Ui.UiRect? itsAnimalsArea;
    public BBGuiPanel? itsGuiReward;

    /// <summary>One figure per stage, indexed by stage id − 1.</summary>
    public GameObject[] itsAnimals = [];

    /// <summary>The result screen's figures, same indexing.</summary>
    public GameObject[] itsAnimalsReward = [];

    public Button? itsButtonPlay;
    public Button? itsButtonContinue;
    public Button? itsButtonSettings;
    public Button? itsButtonAchievements;
    public Button? itsButtonHelp;
    /// <summary>The player at the computer (animal and name); pressed, it asks who is playing.</summary>
    public Button? itsButtonPlayer;
    public Image? itsPlayerAnimal;
    public Text? itsPlayerName;
    public Button? itsButtonQuit;
    /// <summary>"Join class", or the class this player is in; only while there is a class to see.</summary>
    public Button? itsButtonClass;
    public Text? itsClassText;
    public Classroom.BBClassJoin? itsClassJoin;
    public const string itsJoinClassText = "Klasse beitreten";
    public const string itsInClassText = "Klasse {0}";
    private double itsSinceClassLook;

    public const string itsQuitTitle = "Beenden?";
    public const string itsQuitQuestion = "Möchtest du Bumbalo jetzt beenden? Dein Fortschritt ist gespeichert.";
    public BBGui? itsGui;
    public BBData? itsData;

    /// <summary>Whoever signs in and lists the achievements; not in the scene yet means none.</summary>
    public IBBAchievementList? itsAchievementManager;

    private bool itsStarted;

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        EnsureStarted();
        if (itsExerciseTime != null)
            itsExerciseTime.Content = GetText.GetTranslation("Übezeit: ") + "\n" + (itsData?.GetTotalExerciseTime() ?? "0h 0m 0s");
        itsButtonPlay?.GameObject.SetActive(true);
        ShowPlayer();
        ShowDeviceNotice();
        itsClassJoin?.Listen();
        ShowClass();
    }

    protected override void Update()
    {
        itsSinceClassLook += Time.UnscaledDeltaTime;
        if (itsSinceClassLook >= 0.5) ShowClass();
    }

    private void ShowClass()
    {
        itsSinceClassLook = 0;
        if (itsButtonClass == null || itsClassJoin == null) return;
        bool aMember = itsClassJoin.IsInClass;
        bool aShown = aMember || itsClassJoin.Classes().Length > 0;
        if (aShown != itsButtonClass.GameObject.ActiveSelf) itsButtonClass.GameObject.SetActive(aShown);
        if (itsClassText != null)
        {
            itsClassText.Content = aMember
                ? GetText.GetTranslation(itsInClassText).Replace("{0}", itsClassJoin.ClassName, StringComparison.Ordinal)
                : GetText.GetTranslation(itsJoinClassText);
        }
    }

    public void SwitchPlayer() => itsGui?.OpenPanelPlayers();

    private void ShowPlayer()
    {
        var aPlayer = BBPlayers.GetCurrent();
        itsButtonPlayer?.GameObject.SetActive(aPlayer != null);
        if (aPlayer == null) return;
        if (itsPlayerName != null) BBGuiPlayers.ShowName(itsPlayerName, aPlayer.itsName, 56);
        if (itsPlayerAnimal != null) itsPlayerAnimal.PictureName = BBPlayers.itsAnimalPictures[aPlayer.itsAnimal - 1];
    }

    private void ShowDeviceNotice()
    {
        if (itsDeviceNotice == null) return;
        var aLines = new List<string>();
        if (!Playalong.BBSoundDevices.HasOutput(Scene)) aLines.Add(GetText.GetTranslation(itsNoOutput));
        if (!Playalong.BBSoundDevices.HasMicrophone(Scene)) aLines.Add(GetText.GetTranslation(itsNoMicrophone));
        itsDeviceNotice.Content = string.Join("\n", aLines);
        bool aShown = aLines.Count > 0;
        (itsDeviceNotice.GameObject.Parent ?? itsDeviceNotice.GameObject).SetActive(aShown);
        if (itsAnimalsArea != null) PlaceAnimals(itsAnimalsArea, aShown);
    }

    // Left, top and size of the animals' square; lower and smaller under the notice.
    private static void PlaceAnimals(Engine.Ui.UiRect theArea, bool theUnderNotice)
    {
        float aLeft = theUnderNotice ? 230 : 130, aTop = theUnderNotice ? 440 : 250, aSize = theUnderNotice ? 420 : 620;
        theArea.SetInsetAndSizeFromParentEdge(Engine.Ui.RectEdge.Left, aLeft, aSize);
        theArea.SetInsetAndSizeFromParentEdge(Engine.Ui.RectEdge.Top, aTop, aSize);
    }

    public override void ORCDestroy() => BBGlobals.UnsubscribeSettingsChanged(HandleEventSettingsChanged);

    public void Continue()
    {
        if (itsGui == null) return;
        // Tapping needs no microphone calibration (the output's latency can be set by hand or left at 0).
        if (BBGlobals.GetSetting(BBSetting.Calibration, false) || Playalong.BBSoundDevices.IsTapInput(Scene))
        {
            itsGui.OpenPanelMap(true);
            return;
        }
        // Until the calibration pages are in the game there is nothing to send the player to.
        if (itsGui.itsPanelCalibrationText1 == null)
        {
            ORCDebug.LogWarning("calibration is not there yet; going on to the map uncalibrated", BBGui.itsCategory);
            itsGui.OpenPanelMap(true);
            return;
        }
        // The notice first, where the help page is in the game; the instructions say the same.
        if (itsGui.itsPanelHelp == null) itsGui.OpenPanelCalibrationText1();
        else itsGui.OpenPanelHelp(itsCalibrationRequiredHelp, itsGui.OpenPanelCalibrationText1);
    }

    public void NewStart() => Continue();

    public void Settings() => itsGui?.OpenPanelSettings();

    /// <summary>Asks first; an Enter pressed once too often keeps the game open (the focus starts on Cancel).</summary>
    public void Quit() => itsGui?.OpenPanelMessage(GetText.GetTranslation(itsQuitTitle), GetText.GetTranslation(itsQuitQuestion),
        Scene.RequestQuit, () => { }, null, theCancelFirst: true);

    /// <summary>Escape on the menu asks whether to quit.</summary>
    public override bool HandleBackKey()
    {
        Quit();
        return true;
    }

    public void ShowAchievements()
    {
        if (itsAchievementManager == null)
        {
            ORCDebug.LogWarning("the achievements are not there yet; staying on this screen", BBGui.itsCategory);
            return;
        }
        itsAchievementManager.ShowAchievements();
    }

    /// <summary>The questions and answers page.</summary>
    public void OpenHelp() => ORCAccessor.GetObject<BBWebPages>()?.Open(eWebPage.eFaq);

    public void HandleEventSettingsChanged(object? theSender, BBSetting theSetting)
    {
        // A player switch announces itself as a language change: their animal and name come with it.
        if (theSetting == BBSetting.Language) ShowPlayer();
        if (theSetting is not (BBSetting.CurrentAnimal or BBSetting.Language)) return;
        int aAnimal = BBGlobals.GetSettingAnimalCurrent();
        ShowOnly(itsAnimals, aAnimal - 1);
        ShowOnly(itsAnimalsReward, aAnimal - 1);
        if (itsGuiReward is Results.BBGuiReward aReward && aAnimal >= 1 && aAnimal <= itsAnimalsReward.Length
            && itsAnimalsReward[aAnimal - 1].GetComponent<Results.BBAnimatorReward>() is { } aAnimator)
            aReward.SetAnimalReward(aAnimator);
    }

    // The stage screen may be shown before its first frame; the wiring must be there by then.
    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsData ??= ORCAccessor.GetObject<BBData>();
        itsAchievementManager ??= ORCAccessor.GetObject<IBBAchievementList>();
        itsButtonContinue?.OnClick.AddListener(Continue);
        itsButtonPlay?.OnClick.AddListener(NewStart);
        itsButtonSettings?.OnClick.AddListener(Settings);
        itsButtonAchievements?.OnClick.AddListener(ShowAchievements);
        itsButtonHelp?.OnClick.AddListener(OpenHelp);
        itsButtonPlayer?.OnClick.AddListener(SwitchPlayer);
        itsButtonQuit?.OnClick.AddListener(Quit);
        itsButtonClass?.OnClick.AddListener(() => itsGui?.OpenPanelClassJoin());
        BBGlobals.SubscribeSettingsChanged(HandleEventSettingsChanged);
        HandleEventSettingsChanged(this, BBSetting.CurrentAnimal);
    }

    private static void ShowOnly(GameObject[] theFigures, int theIndex)
    {
        for (int i = 0; i < theFigures.Length; i++) theFigures[i].SetActive(i == theIndex);
    }
}
