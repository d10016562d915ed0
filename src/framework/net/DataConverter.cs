/*
 * Routes each write and the reset straight to one line on standard error, and each read through a
 * generic helper that writes the same line before handing back a fixed value. No data is held
 * between calls, so what a read returns never depends on earlier writes. Members are virtual, so a
 * subclass can replace them one by one.
 */
using System.Net;

namespace ORC.Network;

/// <summary>
/// Interface for turning typed values into a flat byte sequence and back.
/// Nothing is implemented here: every operation logs and returns a placeholder.
/// </summary>
public class DataConverter
{
    private const string NotImplemented = "Not implemented!";
    /// <summary>
    /// Must stay a constant within 0 to 255: only then does it convert implicitly to byte in the
    /// address array.
    /// </summary>
    private const int Placeholder = 15;

    public virtual void Add(bool theBool) => LogNotImplemented();
    public virtual void Add(byte theNumber) => LogNotImplemented();
    public virtual void Add(byte[] theData) => LogNotImplemented();
    public virtual void Add(short theNumber) => LogNotImplemented();
    public virtual void Add(int theNumber) => LogNotImplemented();
    public virtual void Add(long theNumber) => LogNotImplemented();
    public virtual void Add(double theNumber) => LogNotImplemented();
    public virtual void Add(float theNumber) => LogNotImplemented();
    public virtual void Add(string theString) => LogNotImplemented();
    public virtual void Add(IPAddress theAddress) => LogNotImplemented();
    public virtual void ResetToStart() => LogNotImplemented();

    public virtual bool ReadBool() => Logged(false);
    public virtual byte ReadByte() => Logged((byte)Placeholder);
    public virtual byte[] ReadData() => Logged(new byte[] { 0 });
    public virtual int ReadInt() => Logged(Placeholder);
    public virtual long ReadLong() => Logged((long)Placeholder);
    public virtual string ReadString() => Logged("15");
    public virtual float ReadFloat() => Logged((float)Placeholder);
    public virtual double ReadDouble() => Logged((double)Placeholder);
    public virtual IPAddress ReadIPAddress4() => Logged(PlaceholderAddress());
    public virtual IPAddress ReadIPAddress6() => Logged(PlaceholderAddress());
    /// <summary>
    /// Null has no type to infer from, so the type argument is spelled out; callers must handle
    /// null.
    /// </summary>
    public virtual byte[]? GetBytes() => Logged<byte[]?>(null);
    /// <summary>
    /// False ends a loop that reads while bytes are left before its first read.
    /// </summary>
    public virtual bool HasBytesLeft() => Logged(false);
    public virtual long GetByteIndex() => Logged(0L);

    private static IPAddress PlaceholderAddress() => new(new byte[] { Placeholder, 0, 0, 0 });

    private static TResult Logged<TResult>(TResult thePlaceholder)
    {
        LogNotImplemented();
        return thePlaceholder;
    }

    private static void LogNotImplemented() => Console.Error.WriteLine(NotImplemented);
}
