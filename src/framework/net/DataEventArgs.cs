namespace ORC.Network;

/// <summary>A data packet that was stored: a change (diff) or the owner's whole store.</summary>
public class DataEventArgs : EventArgs
{
    public DataEventArgs(bool theIsDiff, byte[] theData)
    {
        IsDiff = theIsDiff;
        Data = theData;
    }

    public bool IsDiff { get; }
    public byte[] Data { get; }
}
