namespace ORC.Network;

/// <summary>A session member's participant number (255 when none is known).</summary>
public class HostEventArgs : EventArgs
{
    public HostEventArgs(byte theHostID)
    {
        HostID = theHostID;
    }

    public byte HostID { get; }
}
