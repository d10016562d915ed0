namespace ORC.Network;

/// <summary>Bytes that really went through the sockets of a connection server, for diagnostics and measuring.</summary>
internal sealed class TrafficCounter
{
    private long itsSent;
    private long itsReceived;

    public long Sent => Interlocked.Read(ref itsSent);

    public long Received => Interlocked.Read(ref itsReceived);

    public void AddSent(int theCount) => Interlocked.Add(ref itsSent, theCount);

    public void AddReceived(int theCount) => Interlocked.Add(ref itsReceived, theCount);
}
