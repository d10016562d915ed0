namespace Bumbalo.Game.Results;

/// <summary>One achievement as the service lists it: id, German name and description (translation
/// keys), its picture (resource path) and when it was unlocked (null while locked).</summary>
public sealed record BBAchievementEntry(string itsID, string itsName, string itsDescription, string itsPicture, DateTime? itsUnlocked)
{
    public bool IsUnlocked() => itsUnlocked != null;
}
