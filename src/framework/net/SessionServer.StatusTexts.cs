using System.Net;

namespace ORC.Network;

public partial class SessionServer
{
    /// <summary>
    /// The decoded status texts of the neighbours. A text is decoded once, not on every
    /// list update, and a neighbour whose text does not decode is logged once and not listed.
    /// </summary>
    private sealed class StatusTexts
    {
        private readonly Dictionary<string, (string Text, SSHostInfo? Info)> itsDecoded = new();
        private readonly PeerFaultLog itsFaults;

        public StatusTexts(PeerFaultLog theFaults)
        {
            itsFaults = theFaults;
        }

        /// <summary>The host info the neighbour announces, or none when its text is not one.</summary>
        public SSHostInfo? Decode(NeighbourhoodHost theHost)
        {
            string aKey = AddressText(theHost.Remote);
            lock (itsDecoded)
            {
                if (itsDecoded.TryGetValue(aKey, out (string Text, SSHostInfo? Info) aKnown) && aKnown.Text == theHost.Message)
                {
                    return aKnown.Info;
                }
                SSHostInfo? aInfo = SSHostInfo.TryDecode(theHost.Message, out string aError);
                if (aInfo == null)
                {
                    itsFaults.Error(theHost.Remote, aError);
                }
                itsDecoded[aKey] = (theHost.Message, aInfo);
                return aInfo;
            }
        }

        /// <summary>Forgets the neighbours that are no longer heard.</summary>
        public void Keep(NeighbourhoodHost[] theNeighbours)
        {
            HashSet<string> aHeard = theNeighbours.Select(theHost => AddressText(theHost.Remote)).ToHashSet();
            lock (itsDecoded)
            {
                foreach (string aKey in itsDecoded.Keys.Where(theKey => !aHeard.Contains(theKey)).ToList())
                {
                    itsDecoded.Remove(aKey);
                }
            }
        }
    }
}
