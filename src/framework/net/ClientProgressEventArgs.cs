using System.Net;

namespace ORC.Network;

/// <summary>Receive progress of the header or body a connection is reading.</summary>
public class ClientProgressEventArgs : EventArgs
{
    public ClientProgressEventArgs(IPAddress? theSourceIP, long theCurrent, long theAll)
    {
        SourceIP = theSourceIP;
        Current = theCurrent;
        All = theAll;
    }

    /// <summary>Bytes of the current header or body received so far.</summary>
    public long Current { get; }

    /// <summary>Bytes wanted for it.</summary>
    public long All { get; }

    public IPAddress? SourceIP { get; }
}
