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
            string[] aParts = theText.Split('@');
            if (aParts.Length != 3)
            {
                theLog.Error("could not decode SSHostInfo:'" + theText + "'");
                return null;
            }
            if (!byte.TryParse(aParts[0], out byte aID))
            {
                theLog.Error("could not parse HostID in '" + aParts[0] + "'");
                return null;
            }
            return new SSHostInfo(aID, aParts[1], aParts[2]);
        }
    }
}
