/*
 * Runs the program as a child process through ProgramRun.Start and checks its exit code and what
 * it prints. One class feeds a table of command lines through a single theory, which writes the
 * files the placeholders stand for, expands the placeholders and compares the result. The other
 * plays a whole task from a generated MIDI file and reads the judgements from the printed output.
 * xUnit makes a new instance for each row or fact, so each works in its own temporary folder,
 * which Dispose removes afterwards.
 */
namespace Bumbalo.App.Tests;

/// <summary>
/// Command lines as a careless user types them: each ends at once with its exit code and a message
/// that says what is wrong (with the usage), and none hangs or throws.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // {dir} is an empty folder, {file} a text file and {fifo} a named pipe inside it.
    public static TheoryData<string[], int, string> CommandLines => new()
    {
        { ["--help"], 0, "Usage: bumbalo" },
        { ["--help"], 0, "bumbalo preview-score FILE" },
        { ["--help"], 0, "--midi-file FILE     a drum kit plays this Standard MIDI File's note-ons" },
        { ["--bogus"], 2, "unknown option '--bogus'" },
        { ["play-task", "1", "5", "--tempo", "45"], 2, "50 to 100 percent in steps of 5, not '45'" },
        { ["play-task", "1", "5", "--tempo", "72"], 2, "not '72'" },
        { ["play-task", "1", "5", "--loop", "3-2"], 2, "the first not after the last" },
        { ["play-task", "1", "5", "--loop", "0"], 2, "numbers from 1" },
        { ["play-task", "1", "5", "--passes", "0"], 2, "from 1 to 1000" },
        { ["--screenshot", ""], 2, "--screenshot needs a value" },
        { ["--screenshot"], 2, "--screenshot needs a value" },
        { ["--screenshot", "{dir}"], 2, "is a folder" },
        { ["--screenshot", "shot.txt"], 2, "must end in .png" },
        { ["--headless", "--screenshot", "shot.png"], 2, "leave out --headless" },
        { ["--demo", "audio", "--screenshot", "shot.png"], 2, "--demo audio does not open" },
        { ["--profile", ""], 2, "--profile needs a value" },
        { ["--profile", "  "], 2, "--profile needs a value" },
        { ["--profile", "{file}"], 2, "is a file, not a folder" },
        { ["--content", ""], 2, "--content needs a value" },
        { ["--content", "{dir}/nowhere"], 2, "no folder" },
        { ["--content", "{file}"], 2, "is a file, not a folder" },
        { ["--frames", ""], 2, "--frames needs a value" },
        { ["--frames", "0"], 2, "positive whole number" },
        { ["--frames", "many"], 2, "positive whole number" },
        { ["--frames", "--headless"], 2, "--frames needs a value" },
        { ["--mic-file", ""], 2, "--mic-file needs a value" },
        { ["--mic-file", "{dir}/none.wav"], 2, "does not exist" },
        { ["--mic-file", "/dev/zero"], 2, "is not a regular file but a character device" },
        { ["--mic-file", "{fifo}"], 2, "is not a regular file but a pipe" },
        { ["--midi-file", ""], 2, "--midi-file needs a value" },
        { ["--midi-file", "{dir}/none.mid"], 2, "does not exist" },
        { ["--midi-file", "{fifo}"], 2, "is not a regular file but a pipe" },
        { ["--midi-file", "{file}"], 2, "is not a Standard MIDI File (no MThd header)" },
        { ["play-task", "1", "5", "--midi-file", "{mid}", "--mic-file", "{mid}"], 2, "choose one" },
        { ["--status", "{dir}"], 2, "is a folder; name the file" },
        { ["--status", ""], 2, "--status needs a value" },
        { ["--demo", ""], 2, "--demo needs a value" },
        { ["--demo", "video"], 2, "knows 'audio' and 'ui'" },
        { ["check-content", ""], 2, "takes one content folder" },
        { ["check-content", "a", "b"], 2, "takes one content folder" },
        { ["check-content", "{dir}/nowhere"], 1, "no such content folder" },
        { ["check-content", "{file}"], 1, "notes.txt: is not a MusicXML file: it is not well-formed XML (line 1, position 1)" },
        { ["preview-score", "{fifo}"], 1, "is not a regular file but a pipe" },
        { ["--help"], 0, "bumbalo play-rhythm FILE [--tempo PCT]" },
        { ["play-rhythm"], 2, "play-rhythm needs a MusicXML file" },
        { ["play-rhythm", "{file}", "--tempo", "5"], 2, "--tempo needs a percentage from 25 to 200" },
        { ["play-rhythm", "{file}", "--headless"], 1, "play-rhythm: notes.txt: is not a MusicXML file: it is not well-formed XML" },
        { ["play-rhythm", "{fifo}", "--headless"], 1, "is not a regular file but a pipe" },
        { ["detect-beats", "/dev/zero"], 1, "is not a regular file but a character device" },
        { ["detect-beats", "{file}"], 1, "not a usable WAV or Ogg recording: not a WAV or Ogg Vorbis file" },
        { ["detect-beats", "{file}", "--truth", "{fifo}"], 1, "is not a regular file but a pipe" },
        { ["report"], 2, "the output file is missing" },
        { ["report", "out.pdf"], 2, "does not end in .html" },
        { ["report", "out.html", "--player"], 2, "--player needs a value" },
        { ["report", "out.html", "--profile", "{dir}/nowhere"], 2, "does not exist" },
        { ["report", "out.html", "--profile", "{dir}"], 1, "nobody has played on this profile yet" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void CommandLine_EndsAtOnce_WithItsExitCodeAndMessage(string[] args, int exitCode, string message)
    {
        // Plain text serves both the rows that need a file where a folder belongs and those that
        // need a wrong format. Some expected messages quote the name notes.txt, so renaming it
        // breaks them.
        string file = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(file, "not a folder");
        string fifo = Path.Combine(_dir, "pipe");
        // mkfifo returns 0 on success. Nothing writes to the pipe, so a program that opened it for
        // plain reading would block until the timeout; this is how the {fifo} rows catch a hang.
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(fifo, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
        string mid = Path.Combine(_dir, "kit.mid");
        // A real MIDI file with one stroke at 1 s, for {mid}: the row that gives two inputs is
        // then refused for the pair, not for a missing file.
        File.WriteAllBytes(mid, Bumbalo.Tests.Support.Midi.SmfBytes.StrokesAt([1.0]));
        // Placeholders are replaced inside longer arguments too, so {dir}/nowhere becomes a
        // missing path under the test's folder. An argument without one, such as an empty string,
        // passes unchanged.
        string[] expanded = args.Select(a => a.Replace("{dir}", _dir).Replace("{file}", file).Replace("{fifo}", fifo).Replace("{mid}", mid)).ToArray();

        // The folder is the working directory as well as the default profile, so relative names
        // such as out.html or shot.png resolve inside it.
        var run = ProgramRun.Start(expanded, _dir, TimeSpan.FromSeconds(30));

        string said = run.Output + run.Errors;
        // Checked before the exit code, because a killed run reports -1 and would otherwise look
        // like a wrong code.
        Assert.False(run.TimedOut, $"still running after 30 s: {said[..Math.Min(said.Length, 2000)]}");
        Assert.True(exitCode == run.ExitCode, $"exit code {run.ExitCode}, expected {exitCode}: {said}");
        Assert.Contains(message, said);
        // Exit code 2 means the command line itself was refused, so the usage must follow on
        // standard error. Rows that end with 1 are not held to this.
        if (exitCode == 2) Assert.Contains("Usage: bumbalo", run.Errors);
        Assert.DoesNotContain("Unhandled exception", said);
    }
}

public sealed class MidiFileRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-midi-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Stage 1, task 5: quarters at 72 BPM after one second of lead-in; a new player plays on easy (exact within 163 ms).
    [Fact]
    public void PlayTask_WithAMidiFile_PlaysInDrumKitMode_AndJudgesItsStrokes_WithTheirVelocity()
    {
        // Seconds in one score unit, with 256 units to a quarter: 60 / (72 * 256) is about 0.00326
        // s, so a quarter lasts 0.833 s.
        double aUnit = 60.0 / (72 * 256);
        string mid = Path.Combine(_dir, "kit.mid");
        // The first stroke falls at 1 + 3.333 = 4.333 s, right on key 1024. The second falls at 1
        // + 4.167 + 0.2 = 5.367 s, 200 ms after key 1280, which is outside the 163 ms limit and so
        // must be judged late.
        File.WriteAllBytes(mid, Bumbalo.Tests.Support.Midi.SmfBytes.StrokesAt([1 + 1024 * aUnit, 1 + 1280 * aUnit + 0.2], velocity: 64));

        // The profile folder does not exist yet, which makes this a new player's run; the 163 ms
        // limit depends on that.
        var run = ProgramRun.Start(["play-task", "1", "5", "--headless", "--midi-file", mid, "--profile", Path.Combine(_dir, "profile")], _dir, TimeSpan.FromSeconds(120));

        string said = run.Output + run.Errors;
        Assert.True(run.ExitCode == 0, said);
        Assert.Contains("drum kit mode", run.Output);
        // Exact to the file's tick: the kit's strokes are placed where the file has them.
        Assert.Contains("key 1024  exact  0.0 ms  velocity 64", run.Output);
        Assert.True(run.Output.Contains("key 1280  late  +200.0 ms  velocity 64"), run.Output);
    }
}
