namespace Bumbalo.Game.Classroom;

/// <summary>One finished run as the class sees it: the task, when it ended (UTC), its score and timing.</summary>
public readonly record struct BBClassRun(string itsTaskId, DateTime itsWhenUtc, int itsScore, float itsMeanMs, float itsSpreadMs);
