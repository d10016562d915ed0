using System.Buffers.Binary;
using System.Net;
using System.Text;

namespace ORC.Network;

/// <summary>
/// Big-endian (network byte order) encoding of typed values; strings are UTF-16
/// big-endian with a byte-count prefix. An object is either a writer (created
/// empty, filled with Add) or a reader (created from received bytes).
/// </summary>
/// <remarks>
/// Reads check nothing up front: a read past the end throws
/// ArgumentOutOfRangeException and leaves the position where it was. A length
/// prefix larger than the bytes left is such a read, so a bad packet can never
/// make a reader allocate more than it received.
/// </remarks>
public class NetworkDataConverter : DataConverter
{
    // Cut so that the byte count (two bytes per code unit) still fits an int32.
    private const int MaxStringCodeUnits = (1 << 30) - 1;
    private static readonly Encoding StringEncoding = new UnicodeEncoding(bigEndian: true, byteOrderMark: false);

    // The bytes a reader was created from; empty for a writer. The 4- and 8-byte
    // reads and ReadString take their bytes from here.
    private readonly byte[] itsDataArr;
    // The bytes written so far; for a reader a copy of the received bytes.
    // The 1-byte reads, ReadData and the address reads take their bytes from here.
    private readonly List<byte> itsData;
    private int itsIndex;

    public NetworkDataConverter()
    {
        itsDataArr = Array.Empty<byte>();
        itsData = new List<byte>();
    }

    public NetworkDataConverter(byte[] theBytes)
    {
        itsDataArr = theBytes;
        itsData = new List<byte>(theBytes);
    }

    public override void Add(bool theBool) => itsData.Add(theBool ? (byte)1 : (byte)0);

    public override void Add(byte theNumber) => itsData.Add(theNumber);

    public override void Add(byte[] theData)
    {
        Add(theData.Length);
        itsData.AddRange(theData);
    }

    public override void Add(short theNumber)
    {
        Span<byte> aBytes = stackalloc byte[sizeof(short)];
        BinaryPrimitives.WriteInt16BigEndian(aBytes, theNumber);
        itsData.AddRange(aBytes);
    }

    public override void Add(int theNumber)
    {
        Span<byte> aBytes = stackalloc byte[sizeof(int)];
        BinaryPrimitives.WriteInt32BigEndian(aBytes, theNumber);
        itsData.AddRange(aBytes);
    }

    public override void Add(long theNumber)
    {
        Span<byte> aBytes = stackalloc byte[sizeof(long)];
        BinaryPrimitives.WriteInt64BigEndian(aBytes, theNumber);
        itsData.AddRange(aBytes);
    }

    public override void Add(double theNumber)
    {
        Span<byte> aBytes = stackalloc byte[sizeof(double)];
        BinaryPrimitives.WriteDoubleBigEndian(aBytes, theNumber);
        itsData.AddRange(aBytes);
    }

    // Peers expect every floating-point value as eight bytes.
    public override void Add(float theNumber) => Add((double)theNumber);

    public override void Add(string theString)
    {
        string aText = theString.Length > MaxStringCodeUnits ? theString[..MaxStringCodeUnits] : theString;
        byte[] aBytes = StringEncoding.GetBytes(aText);
        Add(aBytes.Length);
        itsData.AddRange(aBytes);
    }

    public override void Add(IPAddress theAddress) => itsData.AddRange(theAddress.GetAddressBytes());

    public override void ResetToStart()
    {
        itsData.Clear();
        itsIndex = 0;
    }

    public override bool ReadBool() => ReadByte() != 0;

    public override byte ReadByte()
    {
        RequireInList(1);
        return itsData[itsIndex++];
    }

    public override byte[] ReadData()
    {
        int aStart = itsIndex;
        int aLength = ReadInt();
        if (!FitsInList(aLength))
        {
            itsIndex = aStart;
            throw OutOfRange(aLength);
        }
        byte[] aResult = new byte[aLength];
        itsData.CopyTo(itsIndex, aResult, 0, aLength);
        itsIndex += aLength;
        return aResult;
    }

    public override int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(TakeFromArray(sizeof(int)));

    public override long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(TakeFromArray(sizeof(long)));

    public override string ReadString()
    {
        int aStart = itsIndex;
        int aLength = ReadInt();
        if (!FitsInArray(aLength))
        {
            itsIndex = aStart;
            throw OutOfRange(aLength);
        }
        return StringEncoding.GetString(TakeFromArray(aLength));
    }

    public override float ReadFloat() => (float)ReadDouble();

    public override double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(TakeFromArray(sizeof(double)));

    public override IPAddress ReadIPAddress4() => new(TakeFromList(4));

    public override IPAddress ReadIPAddress6() => new(TakeFromList(16));

    public override byte[] GetBytes() => itsData.ToArray();

    public override bool HasBytesLeft() => itsIndex < itsData.Count;

    public override long GetByteIndex() => itsIndex;

    private ReadOnlySpan<byte> TakeFromArray(int theCount)
    {
        if (!FitsInArray(theCount))
        {
            throw OutOfRange(theCount);
        }
        ReadOnlySpan<byte> aBytes = itsDataArr.AsSpan(itsIndex, theCount);
        itsIndex += theCount;
        return aBytes;
    }

    private byte[] TakeFromList(int theCount)
    {
        RequireInList(theCount);
        byte[] aBytes = new byte[theCount];
        itsData.CopyTo(itsIndex, aBytes, 0, theCount);
        itsIndex += theCount;
        return aBytes;
    }

    private void RequireInList(int theCount)
    {
        if (!FitsInList(theCount))
        {
            throw OutOfRange(theCount);
        }
    }

    // Written as a subtraction so a huge count cannot overflow the sum.
    private bool FitsInArray(int theCount) => theCount >= 0 && theCount <= itsDataArr.Length - itsIndex;

    private bool FitsInList(int theCount) => theCount >= 0 && theCount <= itsData.Count - itsIndex;

    private ArgumentOutOfRangeException OutOfRange(int theCount) =>
        new("theCount", theCount, $"Cannot read {theCount} bytes at position {itsIndex}: past the end of the data.");
}
