using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// One judged beat as the reward screen's timing summary reads it: when it was placed (seconds
/// of the piece's audio clock, input offset removed), the note's key (units), its judgement, and
/// the signed error in milliseconds, beat minus note (positive = late), and how hard a drum kit's
/// stroke was (MIDI velocity 1 to 127; 0 for a microphone beat, a tap or a rest).
/// </summary>
public readonly record struct BBTimingError(float itsAudioTime, int itsKey, BBGuiNote.eHitType itsType, float itsErrorMs, int itsVelocity = 0);
