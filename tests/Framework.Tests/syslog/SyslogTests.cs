/*
 * Checks how syslog messages are built and how they leave the process. Syslog turns level,
 * facility and text into bytes and hands them to a Sender; a recording sender shows those bytes
 * without a network, while SenderUdp is tested with real datagrams on loopback. A failed UDP send
 * has to end as a line on the error console and not as an exception in the caller.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Syslog;

namespace Bumbalo.Framework.Tests.syslog;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters because the
/// last test replaces Console.Error, which the whole process shares.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class SyslogTests
{
    private sealed class RecordingSender : Sender
    {
        public List<byte[]> itsSent = new();

        public override void SendMessage(byte[] data) => itsSent.Add(data);
    }

    /// <summary>
    /// The number in brackets is facility * 8 + level: Local0 is 16 and Warning is 4, which gives
    /// 132, and Local7 with Debug gives 23 * 8 + 7 = 191. An empty message still gets its prefix.
    /// </summary>
    public static TheoryData<Level, Facility, string, string> MessageCases => new()
    {
        { Level.Warning, Facility.Local0, "abc", "<132>abc" },
        { Level.Warning, Facility.Local0, "", "<132>" },
        { Level.Emergency, Facility.Kernel, "x", "<0>x" },
        { Level.Debug, Facility.Local7, "x", "<191>x" },
        { Level.Error, Facility.User, "Grüße", "<11>Grüße" },
    };

    [Theory]
    [MemberData(nameof(MessageCases))]
    public void ConstructMessage_PriorityPrefixThenUtf8Message(Level theLevel, Facility theFacility, string theMessage, string theExpected)
    {
        var aSyslog = new Syslog.Syslog(new RecordingSender());
        // The message ID is passed in but must not appear in the result.
        byte[] aBytes = aSyslog.ConstructMessage((int)theLevel, (int)theFacility, "ID42", theMessage);
        Assert.Equal(Encoding.UTF8.GetBytes(theExpected), aBytes);
    }

    [Fact]
    public void SendMessage_PassesTheConstructedMessageToTheTransport()
    {
        var aSender = new RecordingSender();
        var aSyslog = new Syslog.Syslog(aSender) { AppName = "app", ProcID = "7" };
        aSyslog.SendMessage((int)Level.Warning, (int)Facility.Local0, "ID", "abc");
        Assert.Equal(new[] { "<132>abc" }, aSender.itsSent.Select(Encoding.UTF8.GetString));
    }

    [Fact]
    public async Task SenderUdp_DatagramArrivesOnLoopback()
    {
        // Port 0 lets the system choose a free port, so the actual one has to be read back from
        // the socket.
        using var aServer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var aServerEnd = (IPEndPoint)aServer.Client.LocalEndPoint!;
        using var aSender = new SenderUdp(new IPEndPoint(IPAddress.Loopback, 0), aServerEnd);

        new Syslog.Syslog(aSender).SendMessage((int)Level.Warning, (int)Facility.Local0, "ID", "abc");

        UdpReceiveResult aReceived = await aServer.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Encoding.ASCII.GetBytes("<132>abc"), aReceived.Buffer);
        Assert.Equal(IPAddress.Loopback, aReceived.RemoteEndPoint.Address);
    }

    [Fact]
    public async Task SenderUdp_Unbound_FollowsAChangedServer()
    {
        using var aFirst = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var aSecond = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var aSender = new SenderUdp((IPEndPoint)aFirst.Client.LocalEndPoint!);

        // The new target must apply to the next send of the same sender; the first server then has
        // nothing waiting.
        aSender.SyslogServer = (IPEndPoint)aSecond.Client.LocalEndPoint!;
        aSender.SendMessage(new byte[] { 1, 2, 3 });

        UdpReceiveResult aReceived = await aSecond.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new byte[] { 1, 2, 3 }, aReceived.Buffer);
        Assert.Equal(0, aFirst.Available);
    }

    [Fact]
    public void SenderUdp_FailedSend_IsLoggedNotThrown()
    {
        var aSender = new SenderUdp(new IPEndPoint(IPAddress.Loopback, 9));
        // Disposing the sender first makes the send fail reliably, whatever the network does.
        aSender.Dispose();
        var aLog = new StringWriter();
        TextWriter aOld = Console.Error;
        Console.SetError(aLog);
        try
        {
            aSender.SendMessage(new byte[] { 1 });
        }
        finally
        {
            // Restored even when the send throws, since later tests would otherwise write into
            // this buffer.
            Console.SetError(aOld);
        }
        Assert.StartsWith("Syslog: cannot send", aLog.ToString());
    }
}
