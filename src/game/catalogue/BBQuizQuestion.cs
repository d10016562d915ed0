using Bumbalo.Engine.Resources;

namespace Bumbalo.Game.Catalogue;

/// <summary>A picture question with up to three answers; texts are already translated.</summary>
public class BBQuizQuestion
{
    public string itsQuestion = "QuestionString";
    public string itsImageName = "imagename";
    public Picture? itsTexture;
    public string itsAnswer1 = "Answer1";
    public string itsAnswer2 = "Answer2";

    /// <summary>Optional in the file: a question without a third answer keeps "Answer3".</summary>
    public string itsAnswer3 = "Answer3";

    /// <summary>Number (1 to 3) of the correct answer.</summary>
    public int itsCorrect = 1;

    /// <summary>Set by the quiz screen.</summary>
    public bool itsAnsweredCorrectly;
}
