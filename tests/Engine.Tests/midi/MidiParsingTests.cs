/*
 * Tests how raw MIDI bytes become strokes. MidiMessageParser.Feed takes bytes with a time and puts
 * finished strokes into a MidiStrokeQueue, from which the tests take them in order. The parser
 * keeps state between calls, both a half-read message and the running status, so the tests use one
 * parser for a whole stream and feed it in pieces where that state matters.
 */
using Bumbalo.Engine.Midi;

namespace Bumbalo.Engine.Tests.Midi;

public sealed class MidiParsingTests
{
    /// <summary>
    /// Each row holds a name, the bytes and the expected strokes. The channel is the low half of
    /// the status byte, counted from 0: 0x99 gives 9 and 0x9F gives 15.
    /// </summary>
    public static TheoryData<string, byte[], (byte Note, byte Velocity, byte Channel)[]> Streams => new()
    {
        { "note on, any channel", [0x99, 38, 100, 0x90, 36, 1, 0x9F, 42, 127], [(38, 100, 9), (36, 1, 0), (42, 127, 15)] },
        { "velocity 0 is a note off", [0x99, 38, 0, 0x89, 38, 64], [] },
        { "running status", [0x99, 38, 100, 36, 90, 38, 0, 42, 80], [(38, 100, 9), (36, 90, 9), (42, 80, 9)] },
        { "real-time bytes inside a message keep running status", [0x99, 38, 0xF8, 100, 0xFE, 36, 0xFA, 90], [(38, 100, 9), (36, 90, 9)] },
        { "SysEx of any length is skipped, and ends running status", [0x99, 38, 100, 0xF0, 0x7E, 0x19, 1, 2, 0xF7, 36, 90, 0x99, 42, 80], [(38, 100, 9), (42, 80, 9)] },
        { "SysEx cut off by a status byte", [0xF0, 1, 2, 3, 0x99, 38, 100], [(38, 100, 9)] },
        { "system common messages are skipped", [0xF2, 0x10, 0x20, 0xF1, 0x30, 0xF3, 5, 0x99, 38, 100], [(38, 100, 9)] },
        { "other channel messages are no strokes", [0xB9, 7, 100, 0xC9, 5, 0xA9, 38, 60, 0xE9, 0, 64, 0x99, 38, 100], [(38, 100, 9)] },
        { "running status after a one-byte message", [0xC0, 5, 6, 7, 0x90, 40, 50], [(40, 50, 0)] },
        { "stray data bytes before any status", [38, 100, 0x99, 38, 100], [(38, 100, 9)] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Strokes_AreTheNoteOnsWithAVelocity(string what, byte[] bytes, (byte Note, byte Velocity, byte Channel)[] expected)
    {
        var queue = new MidiStrokeQueue();
        // A new parser for each row, so no running status leaks from one stream into the next.
        new MidiMessageParser().Feed(bytes, 1.5, queue);

        var found = new List<(byte, byte, byte)>();
        while (queue.TryTake(out var stroke))
        {
            Assert.Equal(1.5, stroke.Time);
            found.Add((stroke.Note, stroke.Velocity, stroke.Channel));
        }
        // The row's name goes into the message because the tuples alone would not tell which rule
        // failed.
        Assert.True(expected.SequenceEqual(found), what + ": " + string.Join(" ", found));
    }

    [Fact]
    public void AMessageSplitOverTwoDeliveries_IsStillOneStroke_AtTheTimeItWasCompleted()
    {
        var queue = new MidiStrokeQueue();
        var parser = new MidiMessageParser();
        parser.Feed([0x99, 38], 1.0, queue);
        parser.Feed([100], 1.001, queue);

        Assert.True(queue.TryTake(out var stroke));
        // The velocity byte came with the second delivery, so the stroke carries 1.001 and not
        // 1.0.
        Assert.Equal(new MidiStroke(1.001, 38, 100, 9), stroke);
    }

    [Fact]
    public void AFlood_KeepsTheQueueAtItsCapacity_CountsWhatWasDropped_AndGoesOnAfterReading()
    {
        var queue = new MidiStrokeQueue(1000);
        var parser = new MidiMessageParser();
        byte[] strokes = Enumerable.Range(0, 10_000).SelectMany(_ => new byte[] { 0x99, 38, 100 }).ToArray();
        parser.Feed(strokes, 0, queue);

        // 10,000 strokes meet room for 1000, so 9000 are counted as dropped.
        Assert.Equal((1000, 9000L), (queue.Count, queue.Dropped));
        while (queue.TryTake(out _)) { }
        // These two bytes have no status byte of their own; they are a stroke only if the parser
        // still remembers 0x99.
        parser.Feed([36, 90], 2, queue);  // running status survived the flood
        Assert.True(queue.TryTake(out var next));
        Assert.Equal((36, 2.0), (next.Note, next.Time));
    }
}
