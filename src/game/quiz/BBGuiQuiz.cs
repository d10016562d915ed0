using System.Collections;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Quiz;

/// <summary>
/// The quiz and rhythm-detective screen: one picture question after another with two or three
/// answers. An answer shows at once which one was correct, then the next question follows after
/// <see cref="itsFeedbackSeconds"/>; after the last one the reward screen rates the share of
/// correct answers. A rhythm-detective question loops its rhythm on the screen's own voice while
/// it is shown; the menu music is silent meanwhile and comes back when the quiz ends or is left.
/// </summary>
public sealed class BBGuiQuiz : BBGuiPanel, IBBGuiTaskPanel
{
    public const string itsCategory = "BBGuiQuiz";

    /// <summary>Seconds the marks of an answered question stay before the next question.</summary>
    public const float itsFeedbackSeconds = 1.4f;

    /// <summary>Seconds the child's pick shows alone (ringed) before the colours tell the right answer.</summary>
    public const float itsPickSeconds = 0.4f;

    /// <summary>{0}: the keys of the answers shown, as "1, 2, 3" or "A, B".</summary>
    public const string itsKeysHintText = "Tasten {0} oder Pfeiltasten und Enter";

    /// <summary>Plays the rhythm again from its start (R is taken by a development shortcut).</summary>
    public const Key itsReplayKey = Key.Space;

    public const string itsUnplayableTitle = "Achtung!";
    public const string itsUnplayableText = "Dieses Quiz kann nicht gespielt werden, weil eine Frage oder ihr Bild fehlt.";

    public AudioVoice? itsAudioSource;
    public BBGuiProgressbar? itsProgressBarStatus;
    public BBGuiProgressbar? itsProgressBarRuntime;
    public Button? itsButtonBack, itsButtonHelp;
    public Text? itsTitle;
    public RawImage? itsImageStage, itsImageTask;
    public BBGui? itsGui;
    public BBAudioPlayer? itsAudioPlayer;
    public BBTask? itsTask;
    public Text? itsQuestion;
    public Text? itsAnswer1, itsAnswer2, itsAnswer3;
    public Image? itsQuestionImage;
    public Button? itsButtonAnswer1, itsButtonAnswer2, itsButtonAnswer3;
    public Image? itsIndicatorAnswer1, itsIndicatorAnswer2, itsIndicatorAnswer3;
    public Picture? itsSpriteCorrect, itsSpriteWrong, itsSpriteUnknown;
    public Picture? itsSpritteButtonRed, itsSpritteButtonGreen;
    public int itsCurrentQuestionIndex;
    public Rgba itsColorTextDefault = new(1, 1, 1, 1);
    public Rgba itsColorTextInactive = new(0.5f, 0.5f, 0.5f, 1);
    public Rgba itsColorTextCorrect = new(1, 1, 1, 1);

    /// <summary>The title's background: blue for a quiz, dark blue for a rhythm-detective task.</summary>
    public Image? itsImageTitleBackground;
    public Picture? itsSpriteTitleQuiz, itsSpriteTitleRhythmusdetektiv;

    /// <summary>Shown only with a rhythm-detective question: the replay button and its key.</summary>
    public GameObject? itsReplay;
    public Button? itsButtonReplay;

    /// <summary>The answers' column, and what takes its place once the last question is answered.</summary>
    public GameObject? itsAnswers;
    public BBGuiQuizEnd? itsEnd;

    /// <summary>Per answer: the ring round the child's pick, and the name of its key on the button.</summary>
    public readonly List<Image> itsPickRings = new();
    public readonly List<Text> itsKeyNames = new();

    /// <summary>Names the keys of the answers shown.</summary>
    public Text? itsKeysHint;

    private static readonly Key[] itsDigitKeys = [Key.Digit1, Key.Digit2, Key.Digit3];
    private static readonly Key[] itsLetterKeys = [Key.A, Key.B, Key.C];

    // Where an answer is a number, digit keys beside it would read as answers: letters answer then.
    private bool itsUsesLetters;
    private int itsPicked;

    private bool itsStarted;
    private bool itsPlayable;
    private bool itsBackgroundStopped;

    public BBTask? GetTask() => itsTask;

    protected override void Start() => EnsureStarted();

    // The screen manager hands the task over before the panel has ever been shown.
    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsAudioPlayer ??= ORCAccessor.GetObject<BBAudioPlayer>();
        itsButtonBack?.OnClick.AddListener(Back);
        itsButtonHelp?.OnClick.AddListener(Help);
        itsButtonAnswer1?.OnClick.AddListener(ButtonAnswer1);
        itsButtonAnswer2?.OnClick.AddListener(ButtonAnswer2);
        itsButtonAnswer3?.OnClick.AddListener(ButtonAnswer3);
        itsButtonReplay?.OnClick.AddListener(ReplayAudio);
        itsEnd?.itsButtonAgain?.OnClick.AddListener(PlayAgain);
        if (itsAnswer1 != null) itsColorTextDefault = itsAnswer1.Color;
    }

    public override void ORCDestroy()
    {
        if (itsTask != null) UnhookTask(itsTask);
    }

    public void SetTask(BBTask theTask)
    {
        EnsureStarted();
        if (itsTask != null && itsTask != theTask) UnhookTask(itsTask);
        itsTask = theTask;
        if (itsButtonHelp != null) itsButtonHelp.Interactable = theTask.GetHelp().Length > 0;
        UnhookTask(theTask);
        theTask.EventProgressRuntimeChanged += HandleProgressRuntimeChanged;
        theTask.EventProgressChanged += HandleProgressChanged;
        HandleProgressChanged();
        // A new play starts from an empty bar instead of gliding down from the last one.
        itsProgressBarRuntime?.SetProgressImmediately(0f);
        theTask.SetProgressRuntime(0f);
        itsEnd?.Hide();
        itsAnswers?.SetActive(true);
        itsPlayable = IsPlayable(theTask);
        if (itsPlayable) SetQuestion(0);
        else RefuseTask(theTask);
    }

    // The task's events carry only this screen's handlers.
    private void UnhookTask(BBTask theTask)
    {
        theTask.EventProgressRuntimeChanged -= HandleProgressRuntimeChanged;
        theTask.EventProgressChanged -= HandleProgressChanged;
    }

    protected override void OnEnable()
    {
        EnsureStarted();
        if (itsTask == null) return;
        if (itsImageStage != null) itsImageStage.Picture = BBData.GetImage(itsTask.GetStage().GetImageName());
        if (itsImageTask != null) itsImageTask.Picture = BBData.GetImage(itsTask.GetImageName());
        if (itsImageTitleBackground != null)
            itsImageTitleBackground.Picture = itsTask.IsRhythmusdetektiv() ? itsSpriteTitleRhythmusdetektiv : itsSpriteTitleQuiz;
        if (itsEnd != null && itsEnd.IsShown()) return;
        itsCurrentQuestionIndex = 0;
        AdaptTitle(1);
    }

    // Desktop keys while the quiz is the top screen: 1 to 3 (or A to C) answer, the replay key plays the rhythm from its start.
    protected override void Update()
    {
        if (itsGui == null || itsGui.GetTopPanel() != this) return;
        var aInput = Scene.Input;
        var aKeys = itsUsesLetters ? itsLetterKeys : itsDigitKeys;
        for (int i = 0; i < aKeys.Length; i++)
        {
            if (!aInput.GetKeyDown(aKeys[i])) continue;
            Answers()[i].Button?.Press();
            break;
        }
        if (aInput.GetKeyDown(itsReplayKey)) ReplayAudio();
    }

    // Leaving by any way silences the loop: it must never play behind another screen.
    protected override void OnDisable() => StopAudio();

    public override bool HandleBackKey()
    {
        Back();
        return true;
    }

    public void Help()
    {
        if (itsTask != null) itsGui?.OpenPanelHelp(itsTask.GetHelp(), null);
    }

    /// <summary>Back to the stage's task list; the rhythms are released, the running result stays.</summary>
    public void Back()
    {
        StopAllRoutines();
        StopAudio();
        RestoreBackground();
        itsGui?.OpenPanelStage(null, false);
        UnloadRessources();
    }

    public void ButtonAnswer1() => Answer(1);
    public void ButtonAnswer2() => Answer(2);
    public void ButtonAnswer3() => Answer(3);

    /// <summary>The question shown now; null when the task has none there.</summary>
    public BBQuizQuestion? GetCurrentQuestion()
    {
        var aQuestions = GetQuestions();
        return itsCurrentQuestionIndex >= 0 && itsCurrentQuestionIndex < aQuestions.Count ? aQuestions[itsCurrentQuestionIndex] : null;
    }

    public IReadOnlyList<BBQuizQuestion> GetQuestions() => itsTask?.GetQuizData()?.GetQuestions() ?? [];

    public void SetQuestion(int theQuestionIndex)
    {
        foreach (var (aButton, aText, aIndicator) in Answers())
        {
            if (aText != null) aText.Color = itsColorTextDefault;
            if (aButton == null) continue;
            aButton.Interactable = true;
            if (aButton.TargetGraphic is Image aImage) aImage.Picture = itsSpritteButtonGreen;
            if (aIndicator != null)
            {
                aIndicator.Picture = itsSpriteUnknown;
                aIndicator.Enabled = true;
            }
        }
        foreach (var aRing in itsPickRings) aRing.GameObject.SetActive(false);
        itsCurrentQuestionIndex = theQuestionIndex;
        var aQuestion = GetCurrentQuestion();
        if (aQuestion == null) return;
        ShowKeys(aQuestion);
        if (itsQuestion != null) itsQuestion.Content = aQuestion.itsQuestion;
        if (itsAnswer1 != null) itsAnswer1.Content = aQuestion.itsAnswer1;
        if (itsAnswer2 != null) itsAnswer2.Content = aQuestion.itsAnswer2;
        if (itsAnswer3 != null) itsAnswer3.Content = aQuestion.itsAnswer3;
        itsButtonAnswer3?.GameObject.Parent?.SetActive(aQuestion.itsAnswer3.Length > 0);
        // A question without a rhythm of its own leaves none of the one before playing.
        StopAudio();
        bool aRhythm = aQuestion is BBRhythmusdetektivQuestion;
        itsReplay?.SetActive(aRhythm);
        if (aQuestion is BBRhythmusdetektivQuestion aDetective)
        {
            StopBackground();
            PlayLoop(aDetective);
        }
        ShowPicture(aQuestion.itsTexture);
        itsDefaultFocus = itsButtonAnswer1?.GameObject;
        itsGui?.GameObject.GetComponent<BBGuiKeyboard>()?.FocusDefault(this);
    }

    /// <summary>The key that gives an answer (1 to 3) in the question shown.</summary>
    public Key GetAnswerKey(int theAnswer) => (itsUsesLetters ? itsLetterKeys : itsDigitKeys)[Math.Clamp(theAnswer, 1, 3) - 1];

    /// <summary>The answers' keys on their buttons and in the hint: only those of the answers shown.</summary>
    private void ShowKeys(BBQuizQuestion theQuestion)
    {
        string[] aAnswers = [theQuestion.itsAnswer1, theQuestion.itsAnswer2, theQuestion.itsAnswer3];
        itsUsesLetters = aAnswers.Any(a => a.Any(char.IsDigit));
        var aNames = new List<string>();
        for (int i = 0; i < aAnswers.Length; i++)
        {
            string aName = itsUsesLetters ? ((char)('A' + i)).ToString() : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (i < itsKeyNames.Count) itsKeyNames[i].Content = aName;
            if (i < 2 || aAnswers[i].Length > 0) aNames.Add(aName);
        }
        if (itsKeysHint != null) itsKeysHint.Content = string.Format(GetText.GetTranslation(itsKeysHintText), string.Join(", ", aNames));
    }

    /// <summary>The current rhythm from its start again (the loop goes on from there).</summary>
    public void ReplayAudio()
    {
        if (GetCurrentQuestion() is BBRhythmusdetektivQuestion aDetective && IsShown()) PlayLoop(aDetective);
    }

    /// <summary>"4 Quiz, Frage 2 /5": the task number, the question (at most the last) and the total.</summary>
    public void AdaptTitle(int theIndex)
    {
        if (itsTask == null || itsTitle == null) return;
        int aCount = GetQuestions().Count;
        int aNumber = Math.Min(theIndex, aCount);
        itsTitle.Content = itsTask.GetTaskNumber() + " " + GetText.GetTranslation("Quiz") + ", " + GetText.GetTranslation("Frage")
            + " " + aNumber + " /" + aCount;
    }

    /// <summary>Shows an answered question: every answer as wrong, then the correct one (1 to 3) as correct.</summary>
    public void AdaptButton(Button? theButton, Text? theText, Image? theIndicator, bool theCorrect)
    {
        if (theText != null) theText.Color = theCorrect ? itsColorTextCorrect : itsColorTextInactive;
        if (theButton?.TargetGraphic is Image aImage) aImage.Picture = theCorrect ? itsSpritteButtonGreen : itsSpritteButtonRed;
        if (theIndicator != null) theIndicator.Picture = theCorrect ? itsSpriteCorrect : itsSpriteWrong;
    }

    /// <summary>The share of all questions answered correctly goes to the task's running result.</summary>
    public void SetProgress()
    {
        var aQuestions = GetQuestions();
        if (itsTask == null || aQuestions.Count == 0) return;
        int aCorrect = aQuestions.Count(q => q.itsAnsweredCorrectly);
        itsTask.SetProgressRuntime((float)aCorrect / aQuestions.Count);
    }

    public void HandleProgressChanged()
    {
        if (itsTask == null || itsProgressBarStatus == null) return;
        int aProgress = itsTask.GetProgress();
        itsProgressBarStatus.GrowToScore(aProgress / 100f, aProgress);
    }

    public void HandleProgressRuntimeChanged()
    {
        if (itsTask == null || itsProgressBarRuntime == null) return;
        itsProgressBarRuntime.ShowScore(itsTask.GetProgressRuntime(), itsTask.GetProgressRuntimeScore());
    }

    /// <summary>Silences the screen's voice and takes the rhythm off it.</summary>
    public void StopAudio()
    {
        if (itsAudioSource?.Clip == null) return;
        itsAudioSource.Stop();
        itsAudioSource.Clip = null;
    }

    /// <summary>Releases the rhythms; the stage screen loads them again with the task.</summary>
    public void UnloadRessources()
    {
        foreach (var aQuestion in GetQuestions())
            if (aQuestion is BBRhythmusdetektivQuestion aDetective) aDetective.itsAudioClip?.Release();
    }

    /// <summary>After the reward screen: the same questions from the first one, none answered.</summary>
    public void PlayAgain()
    {
        if (itsTask == null) return;
        foreach (var aQuestion in GetQuestions()) aQuestion.itsAnsweredCorrectly = false;
        SetTask(itsTask);
        AdaptTitle(1);
    }

    /// <summary>True while an answer can be given now (not during the marks of the last one).</summary>
    public bool IsAnswerOpen(int theAnswer)
    {
        var aButton = theAnswer switch { 1 => itsButtonAnswer1, 2 => itsButtonAnswer2, 3 => itsButtonAnswer3, _ => null };
        return itsPlayable && aButton != null && aButton.IsInteractable();
    }

    private void Answer(int theAnswer)
    {
        if (!IsAnswerOpen(theAnswer) || GetCurrentQuestion() is not { } aQuestion) return;
        // A third answer that is not shown cannot be picked, not even by its key.
        if (theAnswer == 3 && aQuestion.itsAnswer3.Length == 0) return;
        aQuestion.itsAnsweredCorrectly = aQuestion.itsCorrect == theAnswer;
        StartRoutine(SwitchToNextQuestion(aQuestion.itsCorrect, theAnswer));
    }

    /// <summary>The answer the child picked in the question shown, 0 before any.</summary>
    public int GetPickedAnswer() => itsPicked;

    // The pick first, ringed and with its own tick or cross; then the colours: green for the right
    // answer, red for the others, and a tick beside the right one where the child missed it.
    private IEnumerator SwitchToNextQuestion(int theCorrectButton, int thePicked)
    {
        SetProgress();
        itsPicked = thePicked;
        var aAnswers = Answers();
        foreach (var (aButton, _, aIndicator) in aAnswers)
        {
            if (aButton != null) aButton.Interactable = false;
            if (aIndicator != null) aIndicator.Enabled = false;
        }
        if (thePicked - 1 < itsPickRings.Count) itsPickRings[thePicked - 1].GameObject.SetActive(true);
        var (_, _, aPickMark) = aAnswers[thePicked - 1];
        if (aPickMark != null)
        {
            aPickMark.Picture = thePicked == theCorrectButton ? itsSpriteCorrect : itsSpriteWrong;
            aPickMark.Enabled = true;
        }
        yield return new WaitForSeconds(itsPickSeconds);
        for (int i = 0; i < aAnswers.Length; i++)
        {
            var (aButton, aText, aIndicator) = aAnswers[i];
            bool aCorrect = i + 1 == theCorrectButton;
            AdaptButton(aButton, aText, i + 1 == thePicked || aCorrect ? aIndicator : null, aCorrect);
            if (aCorrect && aIndicator != null) aIndicator.Enabled = true;
        }
        yield return new WaitForSeconds(itsFeedbackSeconds - itsPickSeconds);
        itsPicked = 0;

        itsCurrentQuestionIndex++;
        AdaptTitle(itsCurrentQuestionIndex + 1);
        if (itsCurrentQuestionIndex < GetQuestions().Count)
        {
            SetQuestion(itsCurrentQuestionIndex);
            yield break;
        }
        StopAudio();
        itsBackgroundStopped = false;
        itsAudioPlayer?.PlayBackGround();
        ShowEnd();
        if (itsTask != null) itsGui?.OpenPanelReward(itsTask);
    }

    // Behind the reward screen: the result and a way to play again, instead of answers that no longer answer.
    private void ShowEnd()
    {
        if (itsEnd == null || itsTask == null) return;
        itsReplay?.SetActive(false);
        itsAnswers?.SetActive(false);
        if (itsQuestion != null) itsQuestion.Content = itsTask.GetTitle();
        ShowPicture(BBData.GetImage(itsTask.GetImageName()));
        var aQuestions = GetQuestions();
        itsEnd.Show(aQuestions.Count(q => q.itsAnsweredCorrectly), aQuestions.Count);
        // The keyboard starts there when the reward screen above has closed.
        itsDefaultFocus = itsEnd.itsButtonAgain?.GameObject;
    }

    // The screen divides by the number of questions and sizes by each picture: such data is refused here too.
    private static bool IsPlayable(BBTask theTask)
    {
        var aQuestions = theTask.GetQuizData()?.GetQuestions();
        return aQuestions is { Count: > 0 } && aQuestions.All(q => q.itsTexture is { Width: > 0, Height: > 0 });
    }

    private void RefuseTask(BBTask theTask)
    {
        ORCDebug.LogError("the quiz of task " + theTask.GetPreferencesKey() + " has no question or a question without its picture; it is not played", itsCategory);
        StopAudio();
        foreach (var (aButton, _, _) in Answers())
            if (aButton != null) aButton.Interactable = false;
        itsReplay?.SetActive(false);
        if (itsQuestion != null) itsQuestion.Content = "";
        ShowPicture(null);
        itsGui?.OpenPanelMessage(GetText.GetTranslation(itsUnplayableTitle), GetText.GetTranslation(itsUnplayableText), null, null, Back);
    }

    // The picture keeps its proportions at the laid-out height.
    private void ShowPicture(Picture? thePicture)
    {
        if (itsQuestionImage == null) return;
        itsQuestionImage.Picture = thePicture;
        itsQuestionImage.Enabled = thePicture != null;
        if (thePicture == null || thePicture.Height <= 0) return;
        var aRect = itsQuestionImage.Rect;
        aRect.SetSizeWithCurrentAnchors(Axis.Horizontal, aRect.Height * thePicture.Width / thePicture.Height);
    }

    private void PlayLoop(BBRhythmusdetektivQuestion theQuestion)
    {
        if (theQuestion.itsAudioClip is not { IsEmpty: false } aClip)
        {
            ORCDebug.LogWarning("the question \"" + theQuestion.itsQuestion + "\" has no rhythm to play (" + theQuestion.itsAudioName + ")", itsCategory);
            return;
        }
        var aVoice = itsAudioSource ??= VoiceSource.Of(GameObject);
        aVoice.Clip = aClip;
        aVoice.Loop = true;
        aVoice.Play();
    }

    private void StopBackground()
    {
        itsAudioPlayer?.StopBackground();
        itsBackgroundStopped = true;
    }

    private void RestoreBackground()
    {
        if (!itsBackgroundStopped) return;
        itsBackgroundStopped = false;
        itsAudioPlayer?.PlayBackGround();
    }

    private (Button? Button, Text? Text, Image? Indicator)[] Answers() =>
    [
        (itsButtonAnswer1, itsAnswer1, itsIndicatorAnswer1),
        (itsButtonAnswer2, itsAnswer2, itsIndicatorAnswer2),
        (itsButtonAnswer3, itsAnswer3, itsIndicatorAnswer3),
    ];
}
