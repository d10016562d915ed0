namespace ORC.Network;

/// <summary>The free bytes of a received user message and the number of the member that sent it.</summary>
public class UserDataEventArgs : EventArgs
{
    public UserDataEventArgs(byte[] theData, byte theSenderID = 0)
    {
        Data = theData;
        SenderID = theSenderID;
    }

    public byte[] Data { get; }

    /// <summary>The sender's participant number in the own session (the owner's, at a member).</summary>
    public byte SenderID { get; }
}
