using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Game.Quiz;

/// <summary>
/// What the quiz screen shows once every question is answered, under the reward screen and after
/// it: how many answers were right, and a button to play the same questions again.
/// </summary>
public sealed class BBGuiQuizEnd : Component
{
    public Text? itsScore;
    public Button? itsButtonAgain;

    public bool IsShown() => GameObject.ActiveSelf;

    /// <summary>Shows "correct / questions".</summary>
    public void Show(int theCorrect, int theQuestions)
    {
        if (itsScore != null) itsScore.Content = theCorrect + " / " + theQuestions;
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}
