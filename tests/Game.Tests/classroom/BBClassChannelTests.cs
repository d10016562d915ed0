using System.Text;
using Bumbalo.Game.Classroom;

namespace Bumbalo.Game.Tests.Classroom;

public class BBClassChannelTests
{
    private static readonly byte[] itsPlain = Encoding.UTF8.GetBytes("Mia, Elefant, 87");

    public static TheoryData<string, Func<byte[], BBClassChannel, byte[]>, bool> Cases => new()
    {
        { "same code and class", (theSealed, _) => theSealed, true },
        { "tampered byte in the text", (theSealed, _) => Flip(theSealed, 40), false },
        { "tampered sequence number", (theSealed, _) => Flip(theSealed, 19), false },
        { "tampered tag", (theSealed, _) => Flip(theSealed, theSealed.Length - 1), false },
        { "truncated by one byte", (theSealed, _) => theSealed[..^1], false },
        { "only a header", (theSealed, _) => theSealed[..30], false },
        { "empty", (_, _) => [], false },
        { "forged with a wrong code", (_, _) => BBClassChannel.ForClass("1235", "3b").Seal(itsPlain), false },
        { "same code, other class", (_, _) => BBClassChannel.ForClass("1234", "3c").Seal(itsPlain), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Open_TakesOnlyWhatWasSealedUnderTheClassKey(string theCase, Func<byte[], BBClassChannel, byte[]> theChange, bool theOpens)
    {
        using var aSender = BBClassChannel.ForClass("1234", "3b");
        using var aReceiver = BBClassChannel.ForClass("1234", " 3b ");

        byte[]? aOpened = aReceiver.Open(theChange(aSender.Seal(itsPlain), aSender));

        Assert.True(theOpens == (aOpened != null), theCase);
        if (theOpens) Assert.Equal(itsPlain, aOpened);
    }

    [Fact]
    public void SealedText_DoesNotShowThePlainText_AndTwoSealsDiffer()
    {
        using var aSender = BBClassChannel.ForClass("1234", "3b");
        byte[] aFirst = aSender.Seal(itsPlain);
        byte[] aSecond = aSender.Seal(itsPlain);

        Assert.DoesNotContain("Mia", Encoding.UTF8.GetString(aFirst));
        Assert.NotEqual(aFirst[^(itsPlain.Length + 16)..], aSecond[^(itsPlain.Length + 16)..]);
    }

    [Fact]
    public void Replays_AreRefused_OutOfOrderWithinTheWindowIsTaken_SendersAreKeptApart()
    {
        using var aFirst = BBClassChannel.ForClass("1234", "3b");
        using var aSecond = BBClassChannel.ForClass("1234", "3b");
        using var aReceiver = BBClassChannel.ForClass("1234", "3b");
        byte[][] aSealed = Enumerable.Range(0, 70).Select(_ => aFirst.Seal(itsPlain)).ToArray();

        Assert.NotNull(aReceiver.Open(aSealed[5]));
        Assert.Null(aReceiver.Open(aSealed[5]));
        Assert.NotNull(aReceiver.Open(aSealed[2]));
        Assert.Null(aReceiver.Open(aSealed[2]));
        Assert.NotNull(aReceiver.Open(aSealed[69]));
        // Older than the window below the newest: it can no longer be told from a replay.
        Assert.Null(aReceiver.Open(aSealed[3]));
        Assert.NotNull(aReceiver.Open(aSealed[10]));
        // Another sender's first numbers are its own.
        Assert.NotNull(aReceiver.Open(aSecond.Seal(itsPlain)));
        // A forged copy of a real sender's header does not move that sender's window.
        byte[] aForged = (byte[])aFirst.Seal(itsPlain).Clone();
        aForged[40] ^= 1;
        Assert.Null(aReceiver.Open(aForged));
    }

    [Fact]
    public void Key_DependsOnCodeAndClass_AndCodesAreFourDigits()
    {
        Assert.Equal(BBClassKey.Derive("0042", "3b"), BBClassKey.Derive("0042", "3b"));
        Assert.NotEqual(BBClassKey.Derive("0042", "3b"), BBClassKey.Derive("0043", "3b"));
        Assert.NotEqual(BBClassKey.Derive("0042", "3b"), BBClassKey.Derive("0042", "3B"));
        Assert.Equal(32, BBClassKey.Derive("0042", "3b").Length);
        Assert.All(Enumerable.Range(0, 50).Select(_ => BBClassKey.NewCode()), theCode => Assert.True(BBClassKey.IsCode(theCode)));
        Assert.False(BBClassKey.IsCode("12a4"));
        Assert.False(BBClassKey.IsCode("12345"));
    }

    private static byte[] Flip(byte[] theBytes, int theIndex)
    {
        byte[] aCopy = (byte[])theBytes.Clone();
        aCopy[theIndex] ^= 0x40;
        return aCopy;
    }
}
