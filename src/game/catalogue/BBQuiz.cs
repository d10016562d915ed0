namespace Bumbalo.Game.Catalogue;

/// <summary>The questions of a quiz task in file order.</summary>
public class BBQuiz
{
    private readonly List<BBQuizQuestion> itsQuestions = new();

    public void AddQuestion(BBQuizQuestion theQuestion) => itsQuestions.Add(theQuestion);

    public IReadOnlyList<BBQuizQuestion> GetQuestions() => itsQuestions;
}
