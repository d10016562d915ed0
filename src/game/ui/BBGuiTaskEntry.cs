using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Ui;

/// <summary>One task in the stage's list: its picture, number and name, stored score and grade.
/// The button colour tells the kind: green play-along, yellow exercise, blue quiz, dark blue rhythm detective.</summary>
public sealed class BBGuiTaskEntry : ORCObject
{
    public BBGuiProgressbar? itsProgressbar;
    public Image? itsImage;
    public Text? itsTextName;
    public BBTask? itsTask;
    public BBStage? itsStage;
    public Picture? itsButtonSpriteGreen;
    public Picture? itsButtonSpriteYellow;
    public Picture? itsButtonSpriteBlue;
    public Picture? itsButtonSpriteBlueDark;
    public Picture? itsButtonSpriteGrey;
    public Image? itsButtonImage;
    public Image? itsStarImage;

    /// <summary>Opens the task's practice history; shown for tasks that are played along.</summary>
    public Engine.Ui.Controls.Button? itsButtonHistory;

    private bool itsHistoryWired;

    public void SetTask(BBTask theTask, Picture? theRewarSprite)
    {
        itsTask = theTask;
        if (itsImage != null) itsImage.Picture = BBData.GetImage(theTask.GetImageName());
        if (itsTextName != null) itsTextName.Content = theTask.GetTitle();
        if (itsButtonImage != null)
            itsButtonImage.Picture = theTask.IsExercise() ? itsButtonSpriteYellow
                : theTask.IsQuiz() ? itsButtonSpriteBlue
                : theTask.IsRhythmusdetektiv() ? itsButtonSpriteBlueDark
                : itsButtonSpriteGreen;
        if (theTask.GetRhythm() is { } aRhythm && !aRhythm.IsPlayable())
        {
            // Listed by its file name, which the teacher fixes; a tap tells what is wrong.
            if (itsTextName != null) itsTextName.Content = Path.GetFileName(aRhythm.GetPath()) + "\n" + GetText.GetTranslation("kann nicht gespielt werden");
            if (itsButtonImage != null) itsButtonImage.Picture = itsButtonSpriteGrey;
            itsProgressbar?.GameObject.SetActive(false);
            itsStarImage?.GameObject.SetActive(false);
            itsButtonHistory?.GameObject.SetActive(false);
            return;
        }
        int aScore = theTask.GetProgress();
        itsProgressbar?.ShowScore(aScore / 100f, aScore);
        if (itsStarImage != null) itsStarImage.Picture = theRewarSprite;
        if (itsButtonHistory == null) return;
        itsButtonHistory.GameObject.SetActive(theTask.IsPlayAlong());
        if (itsHistoryWired) return;
        itsHistoryWired = true;
        itsButtonHistory.OnClick.AddListener(OpenHistory);
    }

    public void OpenHistory()
    {
        if (itsTask != null) ORCAccessor.GetObject<BBGui>()?.OpenPanelHistory(itsTask);
    }

    /// <summary>A row that is no task (a file to add, the "Add" card): what a press does.</summary>
    public Action? itsPress;

    /// <summary>Shows a row that is no task: its title on a yellow button, without score or grade.</summary>
    public void SetChoice(string theTitle, Action thePress)
    {
        itsTask = null;
        itsPress = thePress;
        if (itsImage != null) itsImage.Picture = BBData.HasImage(BBTask.itsKindExercise) ? BBData.GetImage(BBTask.itsKindExercise) : null;
        if (itsTextName != null) itsTextName.Content = theTitle;
        if (itsButtonImage != null) itsButtonImage.Picture = itsButtonSpriteBlue;
        itsProgressbar?.GameObject.SetActive(false);
        itsStarImage?.GameObject.SetActive(false);
        // A row without a task has no runs to chart.
        itsButtonHistory?.GameObject.SetActive(false);
    }

    public BBTask? GetTask() => itsTask;

    public void SetStage(BBStage theStage) => itsStage = theStage;

    public BBStage? GetStage() => itsStage;
}
