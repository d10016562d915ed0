/*
 * Binds a UDP socket to the test port and collects datagrams on a background thread until Dispose
 * closes the socket. The reader thread and the test share one list, touched only under its own
 * lock. Heard hands out a copy and Count filters such a copy, so a test can poll while datagrams
 * still arrive.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bumbalo.Framework.Tests.net;

/// <summary>Hears the discovery datagrams of one test port, with their senders.</summary>
internal sealed class BroadcastListener : IDisposable
{
    private readonly Socket itsSocket;
    private readonly Thread itsThread;
    private readonly List<(IPAddress From, string Text)> itsHeard = new();

    public BroadcastListener(int thePort)
    {
        itsSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Must precede Bind, so that other sockets with this option can share the port.
        itsSocket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        itsSocket.Bind(new IPEndPoint(IPAddress.Any, thePort));
        itsThread = new Thread(Run) { IsBackground = true };
        itsThread.Start();
    }

    public (IPAddress From, string Text)[] Heard
    {
        get
        {
            lock (itsHeard)
            {
                return itsHeard.ToArray();
            }
        }
    }

    public int Count(IPAddress theFrom, string theText) => Heard.Count(theEntry => theEntry.From.Equals(theFrom) && theEntry.Text == theText);

    public void Dispose()
    {
        // Closing makes the blocked ReceiveFrom throw, which ends Run; the join waits two seconds
        // at most.
        itsSocket.Close();
        itsThread.Join(2000);
    }

    private void Run()
    {
        byte[] aBuffer = new byte[2000];
        try
        {
            while (true)
            {
                EndPoint aFrom = new IPEndPoint(IPAddress.Any, 0);
                int aCount = itsSocket.ReceiveFrom(aBuffer, ref aFrom);
                lock (itsHeard)
                {
                    itsHeard.Add((((IPEndPoint)aFrom).Address, Encoding.UTF8.GetString(aBuffer, 0, aCount)));
                }
            }
        }
        catch (Exception)
        {
            // Closed by Dispose.
        }
    }
}
