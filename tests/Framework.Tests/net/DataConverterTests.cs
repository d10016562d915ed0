/*
 * Pins down the fixed values that DataConverter returns and the line each operation writes to the
 * error stream. One test redirects Console.Error, which the whole process shares, so the class
 * belongs to the console collection, whose tests do not run in parallel with each other.
 */
using System.Net;
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

[Collection(ConsoleCollection.Name)]
public class DataConverterTests
{
    [Fact]
    public void Reads_ReturnTheFixedPlaceholders()
    {
        var aConverter = new DataConverter();
        Assert.False(aConverter.ReadBool());
        Assert.Equal(15, aConverter.ReadByte());
        Assert.Equal(15, aConverter.ReadInt());
        Assert.Equal(15L, aConverter.ReadLong());
        Assert.Equal(15f, aConverter.ReadFloat());
        Assert.Equal(15.0, aConverter.ReadDouble());
        Assert.Equal("15", aConverter.ReadString());
        Assert.Equal(new byte[] { 0 }, aConverter.ReadData());
        Assert.Equal(IPAddress.Parse("15.0.0.0"), aConverter.ReadIPAddress4());
        Assert.Equal(IPAddress.Parse("15.0.0.0"), aConverter.ReadIPAddress6());
        Assert.Null(aConverter.GetBytes());
        Assert.False(aConverter.HasBytesLeft());
        Assert.Equal(0L, aConverter.GetByteIndex());
    }

    [Fact]
    public void EveryOperation_LogsNotImplemented()
    {
        var aConverter = new DataConverter();
        var aLog = new StringWriter();
        TextWriter aOld = Console.Error;
        // Undone in the finally block; otherwise a failing call would leave later tests writing
        // into aLog.
        Console.SetError(aLog);
        try
        {
            aConverter.Add(1);
            aConverter.Add("x");
            aConverter.ResetToStart();
            aConverter.ReadInt();
        }
        finally
        {
            Console.SetError(aOld);
        }
        string[] aLines = aLog.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line for each of the four calls above. The empty entry after the last line break was
        // dropped by the split.
        Assert.Equal(Enumerable.Repeat("Not implemented!", 4), aLines);
    }
}
