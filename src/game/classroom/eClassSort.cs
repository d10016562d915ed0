namespace Bumbalo.Game.Classroom;

public enum eClassSort
{
    eByName,
    /// <summary>Most tasks done first, then the higher score sum.</summary>
    eByProgress,
}
