namespace ORC.Network;

/// <summary>The free bytes of a received user message.</summary>
public class UserDataEventArgs : EventArgs
{
    public UserDataEventArgs(byte[] theData)
    {
        Data = theData;
    }

    public byte[] Data { get; }
}
