/*
 * Builds, writes and reads the packets that instances exchange over their connections. A sender
 * creates one through a factory method and turns it into bytes. On the receiving side the header
 * must be decoded before the body, since the command found there decides how the body is
 * understood and the size found there tells how long it is.
 */
using System.Net;
using System.Net.Sockets;

namespace ORC.Network;

/// <summary>
/// A packet between session members: version (1 byte, always 1), command (1 byte),
/// body size (int32, big-endian), then the body.
/// </summary>
public class SessionServerPaket : IPaket
{
    /// <summary>
    /// Version, command and int32 size take 1 + 1 + 4 bytes; keep this in step with ToBytes and
    /// DecodeHeader.
    /// </summary>
    private const int itsHeaderSize = 6;

    private byte itsVersion = 1;
    private byte itsCommand;
    private int itsBodySize;
    private Dictionary<byte, IPAddress> itsSessionHosts = new();
    private string itsSessionName = "";
    private long itsSessionTime;
    /// <summary>
    /// Null for an enter request, and also for a received session info, whose body goes into the
    /// name, time and hosts instead.
    /// </summary>
    private byte[]? itsData;

    public ePaketCommand Command => (ePaketCommand)itsCommand;

    /// <summary>Participant number to IPv4 address, as carried by a session info.</summary>
    public Dictionary<byte, IPAddress> Hosts => itsSessionHosts;

    public string SessionName => itsSessionName;

    /// <summary>Ticks of 100 ns since the session started.</summary>
    public long SessionTime => itsSessionTime;

    public bool IsDiff => Command == ePaketCommand.DataDiff;

    public byte[]? Data => itsData;

    public byte Version => itsVersion;

    public static SessionServerPaket CreateEnterRequest() => new() { itsCommand = (byte)ePaketCommand.EnterSession };

    public static SessionServerPaket CreateSessionInfo(string theSessionName, Dictionary<byte, IPAddress> theHosts, long theSessionTime)
    {
        var aPaket = new SessionServerPaket
        {
            itsCommand = (byte)ePaketCommand.SessionInfo,
            itsSessionName = theSessionName,
            itsSessionHosts = new Dictionary<byte, IPAddress>(theHosts),
            itsSessionTime = theSessionTime,
        };
        // Encoded once, here, so ToBytes can treat a session info like any other body.
        aPaket.itsData = aPaket.EncodeSessionInfo();
        return aPaket;
    }

    /// <summary>
    /// The array is kept, not copied, so a change made to it before ToBytes runs would end up in
    /// the packet.
    /// </summary>
    public static SessionServerPaket CreateData(bool theIsDiff, byte[] theData) => new()
    {
        itsCommand = (byte)(theIsDiff ? ePaketCommand.DataDiff : ePaketCommand.DataFull),
        itsData = theData,
    };

    public static SessionServerPaket CreateUser(byte[] theData) => new() { itsCommand = (byte)ePaketCommand.User, itsData = theData };

    public byte[] ToBytes()
    {
        // Without data the size is 0 and the result is the bare header; 10 bytes of data give 16
        // bytes, with the data starting at offset 6.
        itsBodySize = itsData?.Length ?? 0;
        var aHeader = new NetworkDataConverter();
        aHeader.Add(itsVersion);
        aHeader.Add(itsCommand);
        aHeader.Add(itsBodySize);
        byte[] aResult = new byte[itsHeaderSize + itsBodySize];
        aHeader.GetBytes().CopyTo(aResult, 0);
        itsData?.CopyTo(aResult, itsHeaderSize);
        return aResult;
    }

    public int GetHeaderSize() => itsHeaderSize;

    /// <summary>
    /// Stays 0 until ToBytes or DecodeHeader has run, even when the packet already holds data.
    /// </summary>
    public int GetBodySize() => itsBodySize;

    public void DecodeHeader(byte[] theData)
    {
        var aReader = new NetworkDataConverter(theData);
        itsVersion = aReader.ReadByte();
        itsCommand = aReader.ReadByte();
        itsBodySize = aReader.ReadInt();
    }

    /// <summary>Fills the packet from its body; throws when a session info body is malformed.</summary>
    public void DecodeBody(byte[] theData)
    {
        switch (Command)
        {
            case ePaketCommand.DataFull:
            case ePaketCommand.DataDiff:
            case ePaketCommand.User:
                itsData = theData;
                break;
            case ePaketCommand.SessionInfo:
                DecodeSessionInfo(theData);
                break;
        }
    }

    private byte[] EncodeSessionInfo()
    {
        // Pure IPv6 addresses are left out, as an entry carries an IPv4 address. The count is
        // written from this filtered list, so it matches the entries that follow.
        List<KeyValuePair<byte, IPAddress>> aHosts = itsSessionHosts
            .Where(theHost => theHost.Value.AddressFamily == AddressFamily.InterNetwork || theHost.Value.IsIPv4MappedToIPv6)
            .OrderBy(theHost => theHost.Key)
            .ToList();
        var aWriter = new NetworkDataConverter();
        aWriter.Add(itsSessionName);
        aWriter.Add(itsSessionTime);
        aWriter.Add((byte)aHosts.Count);
        foreach (KeyValuePair<byte, IPAddress> aHost in aHosts)
        {
            aWriter.Add(aHost.Key);
            aWriter.Add(aHost.Value.IsIPv4MappedToIPv6 ? aHost.Value.MapToIPv4() : aHost.Value);
        }
        return aWriter.GetBytes();
    }

    private void DecodeSessionInfo(byte[] theData)
    {
        // The reads must mirror the order in EncodeSessionInfo: name, time, count, then number and
        // address pairs.
        var aReader = new NetworkDataConverter(theData);
        string aName = aReader.ReadString();
        long aTime = aReader.ReadLong();
        int aCount = aReader.ReadByte();
        var aHosts = new Dictionary<byte, IPAddress>();
        for (int aIndex = 0; aIndex < aCount; aIndex++)
        {
            byte aID = aReader.ReadByte();
            // A number that occurs twice keeps its last address, so Hosts can hold fewer entries
            // than the count.
            aHosts[aID] = aReader.ReadIPAddress4();
        }
        // The fields are set only after the whole body was read, so a malformed one that throws
        // midway leaves the packet's earlier values in place.
        itsSessionName = aName;
        itsSessionTime = aTime;
        itsSessionHosts = aHosts;
    }
}
