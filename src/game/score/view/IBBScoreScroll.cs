namespace Bumbalo.Game.Score.View;

/// <summary>What scrolls the score while it is played; a score built anew starts again at its top.</summary>
public interface IBBScoreScroll
{
    void ResetScrollingPosition();
}
