/*
 * Pins the wire form of the session packets and the text form of the host announcement, so that
 * peers can rely on both. Packets are built by the static creators and compared as hex, then one
 * is split at its sixth byte and read back through DecodeHeader and DecodeBody, in that order.
 * Announcements are checked in both directions: Encode must replace the separator inside names,
 * and Decode must return null and log one line for malformed text.
 */
using System.Net;
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

public class SessionServerPaketTests
{
    /// <summary>
    /// The header is 01, the command byte and a big-endian body size. In the session info, the size
    /// 0x19 is 25: 4 bytes of name length, 2 for the UTF-16 "S", 8 of time, 1 host count and two
    /// hosts of 5 bytes. The hosts are given as 1, 0 but written in order of their IDs.
    /// </summary>
    public static TheoryData<string, SessionServerPaket, string> Layouts => new()
    {
        { "enter request, header only", SessionServerPaket.CreateEnterRequest(), "01 01 00000000" },
        { "user bytes", SessionServerPaket.CreateUser([0x0A, 0x0B]), "01 05 00000002 0A0B" },
        { "data diff", SessionServerPaket.CreateData(true, [0xFF]), "01 04 00000001 FF" },
        { "data full, empty store", SessionServerPaket.CreateData(false, []), "01 03 00000000" },
        {
            "session info",
            SessionServerPaket.CreateSessionInfo("S", new() { [1] = IPAddress.Parse("10.0.0.2"), [0] = IPAddress.Parse("10.0.0.1") }, 0x0102),
            "01 02 00000019 00000002 0053 0000000000000102 02 00 0A000001 01 0A000002"
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Packets_HaveTheirWireLayout(string theCase, SessionServerPaket thePaket, string theHex)
    {
        Assert.True(Convert.ToHexString(thePaket.ToBytes()) == theHex.Replace(" ", ""), theCase);
    }

    [Fact]
    public void SessionInfo_ReadsBackFromItsBytes()
    {
        var aHosts = new Dictionary<byte, IPAddress> { [0] = IPAddress.Parse("192.168.1.10"), [7] = IPAddress.Parse("192.168.1.17") };
        byte[] aBytes = SessionServerPaket.CreateSessionInfo("Drum Circle", aHosts, 123456789L).ToBytes();

        var aRead = new SessionServerPaket();
        aRead.DecodeHeader(aBytes[..6]);
        aRead.DecodeBody(aBytes[6..]);

        Assert.Equal(ePaketCommand.SessionInfo, aRead.Command);
        Assert.Equal(aBytes.Length - 6, aRead.GetBodySize());
        Assert.Equal("Drum Circle", aRead.SessionName);
        Assert.Equal(123456789L, aRead.SessionTime);
        Assert.Equal(aHosts, aRead.Hosts);
    }

    [Theory]
    [InlineData("0000")]
    [InlineData("7FFFFFFF0000")]
    [InlineData("00000000 0000000000000000 03 00 0A000001")]
    public void TruncatedSessionInfo_Throws(string theBodyHex)
    {
        // The header announces an empty body, yet DecodeBody is handed bytes directly, so the
        // exception has to come from reading the body itself. The cases are a cut length field, a
        // name length of 2147483647 followed by two bytes, and a count of three hosts with only
        // one present.
        var aRead = new SessionServerPaket();
        aRead.DecodeHeader(Convert.FromHexString("0102" + "00000000"));

        Assert.ThrowsAny<ArgumentException>(() => aRead.DecodeBody(Convert.FromHexString(theBodyHex.Replace(" ", ""))));
    }

    [Theory]
    [InlineData(2, "Player2", "NewSession", "2@Player2@NewSession")]
    [InlineData(0, "A@B", "Jam@Home", "0@A B@Jam Home")]
    public void HostInfo_EncodesWithBlanksForAtSigns(byte theID, string theUser, string theSession, string theText)
    {
        Assert.Equal(theText, new SessionServer.SSHostInfo(theID, theUser, theSession).Encode());
    }

    /// <summary>
    /// An announcement needs exactly three fields, so two and four are both refused. The ID must
    /// fit a byte: 256 fails, while 255 is accepted in the decoding test below.
    /// </summary>
    [Theory]
    [InlineData("1@x", "E could not decode SSHostInfo:'1@x'")]
    [InlineData("1@x@y@z", "E could not decode SSHostInfo:'1@x@y@z'")]
    [InlineData("x@a@b", "E could not parse HostID in 'x'")]
    [InlineData("256@a@b", "E could not parse HostID in '256'")]
    public void HostInfo_RejectsWhatIsNotAnAnnouncement(string theText, string theLine)
    {
        var aLog = new LogCapture();

        Assert.Null(SessionServer.SSHostInfo.Decode(theText, aLog));
        Assert.Equal([theLine], aLog.Lines);
    }

    [Fact]
    public void HostInfo_DecodesAnAnnouncement()
    {
        SessionServer.SSHostInfo? aInfo = SessionServer.SSHostInfo.Decode("255@Kim@Band", new LogCapture());

        Assert.NotNull(aInfo);
        Assert.Equal((255, "Kim", "Band"), (aInfo.ID, aInfo.UserName, aInfo.SessionName));
    }
}
