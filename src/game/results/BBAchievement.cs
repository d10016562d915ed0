namespace Bumbalo.Game.Results;

/// <summary>One achievement: its id (as the catalogue names it), German name and description (both
/// translation keys) and its picture, a resource path under "data/" (empty when it has none).</summary>
public sealed record BBAchievement(string itsID, string itsName, string itsDescription, int itsLine, string itsPicture = "");
