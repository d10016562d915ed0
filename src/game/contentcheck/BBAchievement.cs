namespace Bumbalo.Game.ContentCheck;

/// <summary>One achievement: its id (as the catalogue names it) and German name and description,
/// both translation keys.</summary>
public sealed record BBAchievement(string itsID, string itsName, string itsDescription, int itsLine);
