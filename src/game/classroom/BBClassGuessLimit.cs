namespace Bumbalo.Game.Classroom;

/// <summary>
/// How many messages that do not open under the class key the teacher takes from one computer. The
/// code has four digits: a computer in the session could seal a message under every code and see
/// which one the teacher answers. Each computer may send a few that fail, and one more every so
/// often; beyond that nothing of it is opened, not even what would, until its allowance grows again.
/// </summary>
public sealed class BBClassGuessLimit
{
    private readonly int itsAllowed;
    private readonly long itsRegainMs;
    private readonly Dictionary<string, (double theLeft, long theAtMs)> itsComputers = new();

    /// <param name="theAllowed">Failed messages a computer may send at once.</param>
    /// <param name="theRegainMs">After this long a computer may send one more.</param>
    public BBClassGuessLimit(int theAllowed = 20, long theRegainMs = 6000)
    {
        itsAllowed = theAllowed;
        itsRegainMs = theRegainMs;
    }

    /// <summary>False while the computer at theAddress has used up what it may send that fails.</summary>
    public bool MayTry(string theAddress, long theNowMs)
    {
        lock (itsComputers) return Left(theAddress, theNowMs) >= 1;
    }

    public void Failed(string theAddress, long theNowMs)
    {
        lock (itsComputers)
        {
            itsComputers[theAddress] = (Math.Max(0, Left(theAddress, theNowMs) - 1), theNowMs);
            // A room of computers is small; those back to their full allowance need no entry.
            if (itsComputers.Count > 1000)
            {
                foreach (string aFull in itsComputers.Keys.Where(theKey => Left(theKey, theNowMs) >= itsAllowed).ToList()) itsComputers.Remove(aFull);
            }
        }
    }

    private double Left(string theAddress, long theNowMs) => itsComputers.TryGetValue(theAddress, out var aEntry)
        ? Math.Min(itsAllowed, aEntry.theLeft + (double)(theNowMs - aEntry.theAtMs) / itsRegainMs)
        : itsAllowed;
}
