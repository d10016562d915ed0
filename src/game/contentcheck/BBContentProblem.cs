namespace Bumbalo.Game.ContentCheck;

/// <summary>One thing wrong with the content: the file (relative to the content folder, or the
/// resource path of a missing one) and what is wrong.</summary>
public sealed record BBContentProblem(string itsFile, string itsMessage)
{
    public override string ToString() => itsFile + ": " + itsMessage;
}
