using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// One beat judged against one timing twin. <see cref="itsDiff"/> is in units, beat minus note:
/// positive means the beat came after the note.
/// </summary>
public readonly record struct BBJudgement(int itsIndex, int itsKey, BBGuiNote.eHitType itsType, int itsDiff);
