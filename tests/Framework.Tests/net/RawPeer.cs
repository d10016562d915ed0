using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Bumbalo.Framework.Tests.net;

/// <summary>A hand-driven TCP peer that writes whatever bytes a test wants, framed or not.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly Socket itsSocket;

    public RawPeer(IPAddress theFrom, IPAddress theTo, int thePort)
    {
        Address = theFrom;
        itsSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        itsSocket.Bind(new IPEndPoint(theFrom, 0));
        itsSocket.Connect(new IPEndPoint(theTo, thePort));
        itsSocket.ReceiveTimeout = 3000;
    }

    public IPAddress Address { get; }

    /// <summary>A session packet header: version 1, the command, the claimed body size.</summary>
    public static byte[] Header(byte theCommand, int theBodySize)
    {
        byte[] aHeader = new byte[6];
        aHeader[0] = 1;
        aHeader[1] = theCommand;
        BinaryPrimitives.WriteInt32BigEndian(aHeader.AsSpan(2), theBodySize);
        return aHeader;
    }

    public void Send(byte[] theBytes) => itsSocket.Send(theBytes);

    /// <summary>True when the other side closed the connection (within the receive time-out).</summary>
    public bool WasClosedByPeer()
    {
        try
        {
            byte[] aBuffer = new byte[64];
            var aWatch = System.Diagnostics.Stopwatch.StartNew();
            while (aWatch.ElapsedMilliseconds < 5000)
            {
                if (itsSocket.Receive(aBuffer) == 0)
                {
                    return true;
                }
            }
            return false;
        }
        catch (SocketException aException)
        {
            return aException.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    public void Dispose() => itsSocket.Dispose();
}
