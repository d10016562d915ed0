using System.Buffers.Binary;
using System.Diagnostics;
using Bumbalo.Game.Classroom;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// What an eavesdropper can do with a captured class message: the class name is announced on the
/// network, the code has four digits, so trying every code against one sealed message finds it.
/// </summary>
public static class CodeGuess
{
    /// <summary>The first whole sealed class message in captured frames: the session packet's body size precedes it.</summary>
    public static byte[]? FirstSealed(byte[] theWire)
    {
        ReadOnlySpan<byte> aMagic = "BBC1"u8;
        for (int aAt = theWire.AsSpan().IndexOf(aMagic); aAt >= 0; aAt = Next(theWire, aAt))
        {
            if (aAt < 4) continue;
            int aSize = BinaryPrimitives.ReadInt32BigEndian(theWire.AsSpan(aAt - 4, 4));
            if (aSize >= BBClassChannel.itsOverheadBytes && aAt + aSize <= theWire.Length) return theWire[aAt..(aAt + aSize)];
        }
        return null;
    }

    private static int Next(byte[] theWire, int theAt)
    {
        int aNext = theWire.AsSpan(theAt + 1).IndexOf("BBC1"u8);
        return aNext < 0 ? -1 : theAt + 1 + aNext;
    }

    /// <summary>Tries the codes 0000 to 9999 in turn; the code that opens theSealed (or none), the tries and the time taken.</summary>
    public static (string? theCode, int theTries, TimeSpan theTime) Search(byte[] theSealed, string theClassName)
    {
        var aWatch = Stopwatch.StartNew();
        for (int aCode = 0; aCode < 10000; aCode++)
        {
            string aText = aCode.ToString("D4");
            using var aChannel = BBClassChannel.ForClass(aText, theClassName);
            if (aChannel.Open(theSealed) != null) return (aText, aCode + 1, aWatch.Elapsed);
        }
        return (null, 10000, aWatch.Elapsed);
    }
}
