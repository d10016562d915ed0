/*
 * Checks how StandardMidiFile turns a MIDI file into strokes timed in seconds, and which files it
 * refuses. Most tests build the bytes with the SmfBytes helpers and give them to Parse; the last
 * one also gives paths to Read. On refusal both return null and put the reason in the out
 * parameter, so the tests check the two together.
 */
using Bumbalo.Engine.Midi;
using static Bumbalo.Tests.Support.Midi.SmfBytes;

namespace Bumbalo.Engine.Tests.Midi;

public sealed class StandardMidiFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-smf-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Format1_TempoMapOnItsOwnTrack_RunningStatus_AndEveryChannel_GiveStrokesInSeconds()
    {
        // 96 ticks per quarter; 120 BPM (0.5 s a quarter) until tick 192, then 60 BPM (1 s a quarter).
        var conductor = Track(Tempo(0, 500_000), Tempo(192, 1_000_000));
        // The first argument of Event is the delta in ticks since the event before it: 96, 96,
        // 144, 192, 288 and 384 from the track's start.
        var drums = Track(
            Event(96, 0x99, 38, 100),   // 0.5 s
            Event(0, 36, 90),            // running status: a second stroke at 0.5 s
            Event(48, 38, 0),            // velocity 0 under running status: no stroke
            Event(48, 0xF0, 2, 1, 0xF7), // SysEx between strokes
            Event(96, 0x90, 42, 70),     // tick 288: 1 s + 96 ticks at 1 s a quarter = 2 s
            Event(96, 0x80, 42, 0));
        // File is the SmfBytes builder here, not System.IO.File. It takes the format, the time
        // division and the tracks.
        var file = StandardMidiFile.Parse(File(1, 96, conductor, drums), out string problem);

        Assert.True(file != null, problem);
        Assert.Equal(new[] { (0.5, 38, 100, 9), (0.5, 36, 90, 9), (2.0, 42, 70, 0) },
            file.Strokes.Select(s => (Math.Round(s.Time, 6), (int)s.Note, (int)s.Velocity, (int)s.Channel)));
    }

    [Fact]
    public void Format0_WithoutATempo_Plays120Bpm()
    {
        var file = StandardMidiFile.Parse(File(0, 480, Track(Event(960, 0x99, 38, 100))), out _);
        // 960 ticks at 480 a quarter are two quarters of 0.5 s each.
        Assert.Equal(1.0, Assert.Single(file!.Strokes).Time, 9);
    }

    /// <summary>
    /// In the last row the length of 3 is true, but the note on lacks its velocity byte; in the row
    /// before, the length goes far beyond the data.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "not a MIDI file", "RIFF....WAVEfmt "u8.ToArray(), "no MThd header" },
        { "format 2", File(2, 96, Track()), "format 2" },
        { "SMPTE time", File(0, 0xE728, Track()), "SMPTE" },
        { "no ticks", File(0, 0, Track()), "0 ticks" },
        { "a track that claims more than the file holds", [.. Header(0, 1, 96), .. "MTrk"u8.ToArray(), 0x7F, 0xFF, 0xFF, 0xFF, 0, 0x99, 38, 100], "not a readable" },
        { "a track cut off inside an event", [.. Header(0, 1, 96), .. "MTrk"u8.ToArray(), 0, 0, 0, 3, 0, 0x99, 38], "not a readable" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void HostileOrUnplayableFiles_AreRefusedWithTheReason(string what, byte[] bytes, string reason)
    {
        Assert.Null(StandardMidiFile.Parse(bytes, out string problem));
        Assert.True(problem.Contains(reason, StringComparison.Ordinal), what + ": " + problem);
    }

    [Fact]
    public void MoreStrokesThanAnyPerformance_AreRefused_AndFilesAreReadOnlyWhenRegular()
    {
        // One stroke above the limit, which is the smallest file that must be refused.
        var strokes = Enumerable.Range(0, StandardMidiFile.MaxStrokes + 1).Select(_ => Event(1, 0x99, 38, 100)).ToArray();
        Assert.Null(StandardMidiFile.Parse(File(0, 96, Track(strokes)), out string problem));
        Assert.Contains("more than 100000 strokes", problem);

        // /dev/zero never ends, so it has to be refused for what it is and not after reading it.
        Assert.Null(StandardMidiFile.Read("/dev/zero", out problem));
        Assert.Contains("not a regular file", problem);
        Assert.Null(StandardMidiFile.Read(Path.Combine(_folder, "none.mid"), out problem));
        Assert.Contains("does not exist", problem);
    }
}
