/*
 * Pins down the byte layout that NetworkDataConverter writes and reads, since both ends of a
 * connection must agree on it. A converter made without arguments collects bytes through the Add
 * overloads, and one made from a byte array hands them back through the Read methods while moving
 * a position. Values carry no type mark, so a reader must ask for them in the order they were
 * written. The tables pair a case name with an action and hex text; the other tests cover round
 * trips, virtual calls and failing reads.
 */
using System.Net;
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

public class NetworkDataConverterTests
{
    /// <summary>
    /// Spaces are dropped first, so the test data can be grouped by field.
    /// </summary>
    private static byte[] Hex(string theHex) => Convert.FromHexString(theHex.Replace(" ", ""));

    /// <summary>
    /// Runs one action on a fresh converter. The result is upper-case hex without spaces, and the
    /// expected texts must be written the same way because they are compared as strings.
    /// </summary>
    private static string Written(Action<NetworkDataConverter> theAdd)
    {
        var aWriter = new NetworkDataConverter();
        theAdd(aWriter);
        return Convert.ToHexString(aWriter.GetBytes());
    }

    /// <summary>
    /// Numbers are big-endian. Byte arrays and strings start with a four-byte length that counts
    /// bytes, not characters: "AB" is two UTF-16 units of two bytes, so its prefix is 4. The
    /// character beyond the BMP becomes the surrogate pair D83E DD41, also 4 bytes. Addresses have
    /// no prefix, so the reader must know whether 4 or 16 bytes follow.
    /// </summary>
    public static TheoryData<string, Action<NetworkDataConverter>, string> AddCases => new()
    {
        { "bool true", c => c.Add(true), "01" },
        { "bool false", c => c.Add(false), "00" },
        { "byte", c => c.Add((byte)0xAB), "AB" },
        { "byte array", c => c.Add(new byte[] { 0x0A, 0x0B }), "000000020A0B" },
        { "empty byte array", c => c.Add(Array.Empty<byte>()), "00000000" },
        { "short -2", c => c.Add((short)-2), "FFFE" },
        { "short 0x0102", c => c.Add((short)0x0102), "0102" },
        { "int 1", c => c.Add(1), "00000001" },
        { "int min", c => c.Add(int.MinValue), "80000000" },
        { "long -1", c => c.Add(-1L), "FFFFFFFFFFFFFFFF" },
        { "long 0x0102030405060708", c => c.Add(0x0102030405060708L), "0102030405060708" },
        { "double 1.5", c => c.Add(1.5), "3FF8000000000000" },
        { "float 1.5 is widened to eight bytes", c => c.Add(1.5f), "3FF8000000000000" },
        { "string AB", c => c.Add("AB"), "0000000400410042" },
        { "empty string", c => c.Add(""), "00000000" },
        { "string beyond the BMP", c => c.Add("\U0001F941"), "00000004D83EDD41" },
        { "IPv4", c => c.Add(IPAddress.Parse("192.168.1.20")), "C0A80114" },
        { "IPv6", c => c.Add(IPAddress.Parse("fe80::1")), "FE800000000000000000000000000001" },
    };

    [Theory]
    [MemberData(nameof(AddCases))]
    public void Add_AppendsBigEndianBytes(string theCase, Action<NetworkDataConverter> theAdd, string theExpected)
    {
        // Passes the case name as the message, so a failure tells which row broke.
        Assert.True(theExpected == Written(theAdd), theCase);
    }

    /// <summary>
    /// Notes the calls that reach the two overridden Adds and still writes through the base, so
    /// both the route and the resulting bytes can be checked.
    /// </summary>
    private sealed class RecordingConverter : NetworkDataConverter
    {
        public readonly List<string> itsCalls = new();

        public override void Add(int theNumber)
        {
            // Invariant formatting keeps the decimal point in "double 1.5" on machines whose
            // culture uses a comma.
            itsCalls.Add(FormattableString.Invariant($"int {theNumber}"));
            base.Add(theNumber);
        }

        public override void Add(double theNumber)
        {
            itsCalls.Add(FormattableString.Invariant($"double {theNumber}"));
            base.Add(theNumber);
        }
    }

    [Fact]
    public void LengthPrefixesAndFloats_GoThroughTheOverridableAdds()
    {
        var aWriter = new RecordingConverter();
        aWriter.Add(new byte[] { 1, 2, 3 });
        aWriter.Add("AB");
        aWriter.Add(1.5f);
        // Only the prefixes and the widened float show up; the contents of the array and the
        // string do not pass through these two methods. A subclass that changes Add(int) thus
        // changes the length prefixes too.
        Assert.Equal(new[] { "int 3", "int 4", "double 1.5" }, aWriter.itsCalls);
        Assert.Equal(Hex("00000003 010203  00000004 00410042  3FF8000000000000"), aWriter.GetBytes());
    }

    [Fact]
    public void Add_AppendsInOrder_AndResetToStartEmpties()
    {
        var aWriter = new NetworkDataConverter();
        aWriter.Add((byte)1);
        aWriter.Add(2);
        Assert.Equal(Hex("01 00000002"), aWriter.GetBytes());

        // Drops what was written as well as setting the position back, so the converter can be
        // filled anew.
        aWriter.ResetToStart();
        Assert.Empty(aWriter.GetBytes());
        Assert.Equal(0, aWriter.GetByteIndex());
    }

    [Fact]
    public void Reads_DecodeEachLayout_AndAdvanceThePosition()
    {
        // The fields lie back to back, and each read must stop exactly where the next begins. The
        // byte 7F shows that a bool need not be 01 to read as true.
        var aReader = new NetworkDataConverter(Hex(
            "00000004 00410042" +          // "AB"
            "3FF8000000000000" +           // 1.5 as float
            "C004000000000000" +           // -2.5 as double
            "FFFFFFFE" +                   // -2
            "8000000000000000" +           // long min
            "7F 00" +                      // bool true, bool false
            "C0A80114" +                   // 192.168.1.20
            "FE800000000000000000000000000001"));
        Assert.Equal("AB", aReader.ReadString());
        // Four bytes of prefix and four of text.
        Assert.Equal(8, aReader.GetByteIndex());
        // Uses up eight bytes, as a float travels as a double; taking four would shift the reads
        // after it.
        Assert.Equal(1.5f, aReader.ReadFloat());
        Assert.Equal(-2.5, aReader.ReadDouble());
        Assert.Equal(-2, aReader.ReadInt());
        Assert.Equal(long.MinValue, aReader.ReadLong());
        Assert.True(aReader.ReadBool());
        Assert.False(aReader.ReadBool());
        Assert.Equal(IPAddress.Parse("192.168.1.20"), aReader.ReadIPAddress4());
        Assert.Equal(IPAddress.Parse("fe80::1"), aReader.ReadIPAddress6());
        Assert.False(aReader.HasBytesLeft());
    }

    [Fact]
    public void ReadData_ReturnsTheBytes_ThenNothingIsLeft()
    {
        var aReader = new NetworkDataConverter(Hex("00000002 0A0B"));
        Assert.Equal(Hex("0A0B"), aReader.ReadData());
        Assert.False(aReader.HasBytesLeft());
    }

    [Fact]
    public void ReadString_Empty_GivesEmptyText()
    {
        var aReader = new NetworkDataConverter(Hex("00000000"));
        Assert.Equal("", aReader.ReadString());
        Assert.False(aReader.HasBytesLeft());
    }

    [Fact]
    public void WrittenValues_ReadBack()
    {
        var aWriter = new NetworkDataConverter();
        // Mixes accented letters with a surrogate pair, to show that text beyond ASCII survives
        // the round trip.
        aWriter.Add("Grüße, Élise 🥁");
        aWriter.Add(new byte[] { 1, 2, 3 });
        aWriter.Add(123456789012345L);
        aWriter.Add((short)0x0102);
        aWriter.Add(IPAddress.Loopback);

        var aReader = new NetworkDataConverter(aWriter.GetBytes());
        Assert.Equal("Grüße, Élise 🥁", aReader.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, aReader.ReadData());
        Assert.Equal(123456789012345L, aReader.ReadLong());
        // There is no two-byte read: a short comes back as two bytes.
        Assert.Equal(new byte[] { 1, 2 }, new[] { aReader.ReadByte(), aReader.ReadByte() });
        Assert.Equal(IPAddress.Loopback, aReader.ReadIPAddress4());
        Assert.False(aReader.HasBytesLeft());
    }

    /// <summary>
    /// Each row gives a read fewer bytes than it needs. 3FC00000 is 1.5 as a four-byte float, yet
    /// too short here because floats take eight. The prefix 7FFFFFFF is the largest int, so adding
    /// it to the position would overflow; FFFFFFFF is -1 and 80000000 the smallest int. These must
    /// be refused as lengths too.
    /// </summary>
    public static TheoryData<string, string, Action<NetworkDataConverter>> ShortReads => new()
    {
        { "bool on nothing", "", c => c.ReadBool() },
        { "byte on nothing", "", c => c.ReadByte() },
        { "int on 3 bytes", "000000", c => c.ReadInt() },
        { "long on 7 bytes", "00000000000000", c => c.ReadLong() },
        { "double on 7 bytes", "00000000000000", c => c.ReadDouble() },
        { "float on 4 bytes", "3FC00000", c => c.ReadFloat() },
        { "IPv4 on 3 bytes", "7F0000", c => c.ReadIPAddress4() },
        { "IPv6 on 15 bytes", "000000000000000000000000000000", c => c.ReadIPAddress6() },
        { "data prefix on 3 bytes", "000002", c => c.ReadData() },
        { "data shorter than its prefix", "00000003 0A0B", c => c.ReadData() },
        { "data prefix of 2 GiB", "7FFFFFFF 0A0B", c => c.ReadData() },
        { "data with negative prefix", "FFFFFFFF 0A0B", c => c.ReadData() },
        { "string shorter than its prefix", "00000004 0041", c => c.ReadString() },
        { "string prefix of 2 GiB", "7FFFFFFF 0041", c => c.ReadString() },
        { "string with negative prefix", "80000000 0041", c => c.ReadString() },
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void Read_PastTheEnd_ThrowsOutOfRange_AndKeepsThePosition(string theCase, string theTail, Action<NetworkDataConverter> theRead)
    {
        // One byte is consumed first so the check is against a position other than 0.
        var aReader = new NetworkDataConverter(Hex("EE" + theTail));
        aReader.ReadByte();

        var aError = Record.Exception(() => theRead(aReader));

        Assert.True(aError is ArgumentOutOfRangeException, $"{theCase}: {aError?.GetType().Name ?? "no error"}");
        // The position must be back at 1 even where the prefix itself could be read and only the
        // contents were missing, so a failed read leaves nothing half consumed.
        Assert.Equal(1, aReader.GetByteIndex());
    }

    [Fact]
    public void Writer_HasNoBytesToRead()
    {
        var aWriter = new NetworkDataConverter();
        aWriter.Add(7);
        // The 4- and 8-byte reads use the bytes a reader was created from, which a writer lacks.
        Assert.Throws<ArgumentOutOfRangeException>(() => aWriter.ReadInt());
        // The index counts bytes read, so the four bytes just written do not move it.
        Assert.Equal(0, aWriter.GetByteIndex());
    }
}
