namespace Bumbalo.Game.Catalogue;

/// <summary>The questions of a rhythm-detective task; each question has its own looping rhythm.</summary>
public sealed class BBRhythmusdetektiv : BBQuiz
{
}
