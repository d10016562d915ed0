namespace ORC.Network;

public partial class SessionServer
{
    /// <summary>
    /// What an instance announces in the neighbourhood: "number@user@session",
    /// for example 2@Player2@NewSession. At signs in the names become blanks.
    /// </summary>
    public class SSHostInfo
    {
        public SSHostInfo(byte theID, string theUserName, string theSessionName)
        {
            ID = theID;
            UserName = theUserName.Replace("@", " ");
            SessionName = theSessionName.Replace("@", " ");
        }

        public string UserName { get; }
        public string SessionName { get; }
        public byte ID { get; }

        public string Encode() => ID + "@" + UserName + "@" + SessionName;

        /// <summary>The host info of an announcement, or none (logged) when the text is not one.</summary>
        public static SSHostInfo? Decode(string theText, IPlatformLog theLog)
        {
            SSHostInfo? aInfo = TryDecode(theText, out string aError);
            if (aInfo == null)
            {
                theLog.Error(aError);
            }
            return aInfo;
        }

        /// <summary>The host info of an announcement, or none and the reason, with the text cut and escaped for a log line.</summary>
        public static SSHostInfo? TryDecode(string theText, out string theError)
        {
            string[] aParts = theText.Split('@');
            if (aParts.Length != 3)
            {
                theError = "could not decode SSHostInfo:'" + PeerFaultLog.Excerpt(theText) + "'";
                return null;
            }
            if (!byte.TryParse(aParts[0], out byte aID))
            {
                theError = "could not parse HostID in '" + PeerFaultLog.Excerpt(aParts[0]) + "'";
                return null;
            }
            theError = "";
            return new SSHostInfo(aID, aParts[1], aParts[2]);
        }
    }
}
