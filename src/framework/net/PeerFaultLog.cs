using System.Net;
using System.Text;

namespace ORC.Network;

/// <summary>
/// Remembers which peers have already sent something faulty, so that a peer that
/// floods junk costs one log line and not one per datagram or per list update.
/// </summary>
internal sealed class PeerFaultLog
{
    // Beyond this many faulty peers nothing more is remembered or logged; one line says so.
    private const int itsMaxPeers = 4096;
    private const int itsExcerptLength = 80;

    private readonly HashSet<string> itsPeers = new();
    private readonly IPlatformLog itsLog;
    private bool itsFull;

    public PeerFaultLog(IPlatformLog theLog)
    {
        itsLog = theLog;
    }

    /// <summary>True the first time a peer is reported; later reports of it, and any beyond the limit, answer false.</summary>
    public bool IsFirstFault(IPAddress theFrom)
    {
        bool aSayFull = false;
        lock (itsPeers)
        {
            if (itsPeers.Contains(theFrom.ToString()))
            {
                return false;
            }
            if (itsPeers.Count >= itsMaxPeers)
            {
                aSayFull = !itsFull;
                itsFull = true;
            }
            else
            {
                itsPeers.Add(theFrom.ToString());
                return true;
            }
        }
        if (aSayFull)
        {
            itsLog.Warning("more than " + itsMaxPeers + " peers sent faulty data: no further ones are logged");
        }
        return false;
    }

    public void Error(IPAddress theFrom, string theText)
    {
        if (IsFirstFault(theFrom))
        {
            itsLog.Error(theText + " (from " + theFrom + "; logged once per peer)");
        }
    }

    public void Warning(IPAddress theFrom, string theText)
    {
        if (IsFirstFault(theFrom))
        {
            itsLog.Warning(theText + " (from " + theFrom + "; logged once per peer)");
        }
    }

    /// <summary>
    /// Outside text made safe for one log line: at most 80 characters, with
    /// backslashes, quotes and anything unprintable written as escapes.
    /// </summary>
    public static string Excerpt(string theText)
    {
        var aResult = new StringBuilder();
        int aLength = Math.Min(theText.Length, itsExcerptLength);
        for (int aIndex = 0; aIndex < aLength; aIndex++)
        {
            char aChar = theText[aIndex];
            if (aChar == '\\' || aChar == '\'')
            {
                aResult.Append('\\').Append(aChar);
            }
            else if (char.IsControl(aChar) || char.IsSurrogate(aChar) || aChar == '\uFFFD' || char.GetUnicodeCategory(aChar) == System.Globalization.UnicodeCategory.Format)
            {
                aResult.Append("\\u").Append(((int)aChar).ToString("X4"));
            }
            else
            {
                aResult.Append(aChar);
            }
        }
        if (theText.Length > itsExcerptLength)
        {
            aResult.Append("…");
        }
        return aResult.ToString();
    }
}
