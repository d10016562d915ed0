namespace ORC.Network;

public partial class SessionServer
{
    /// <summary>A session seen in the neighbourhood: its users by number and its owner.</summary>
    public class SessionInfo
    {
        public readonly Dictionary<byte, string> itsUsers = new();
        public string itsSessionOwner = "";
        public byte itsSessionOwnerID;
    }
}
