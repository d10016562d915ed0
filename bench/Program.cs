using BenchmarkDotNet.Running;

// Measuring commands that print their own figures: net-load (LAN sessions on loopback).
if (args.Length > 0 && args[0] == Bumbalo.Bench.net.NetLoad.Command)
{
    return Bumbalo.Bench.net.NetLoad.Run();
}

// classroom: a teacher and 30 pupils on loopback: run end to the teacher's table, bytes per pupil, the table's memory.
if (args.Length > 0 && args[0] == Bumbalo.Bench.classroom.ClassroomBench.Command)
{
    return Bumbalo.Bench.classroom.ClassroomBench.Run(args[1..]);
}

// classroom-rig [DROP-SECONDS]: a lesson of a teacher and 30 pupils, each computer in a network namespace
// of its own (root), the pupils' runs played by the game: run end to the table, bytes, a cable pulled, start spread.
if (args.Length > 0 && args[0] == Bumbalo.Bench.classroom.ClassroomRigBench.Command)
{
    return Bumbalo.Bench.classroom.ClassroomRigBench.Run(args[1..]);
}

// report: the report page of a class of 40 players, as the report command writes it.
if (args.Length > 0 && args[0] == Bumbalo.Bench.Report.ReportBench.Command)
{
    return Bumbalo.Bench.Report.ReportBench.Run();
}

// practice: Play to first sound at a slower tempo, the stretching's cost and memory.
if (args.Length > 0 && args[0] == Bumbalo.Bench.playalong.PracticeBench.Command)
{
    return Bumbalo.Bench.playalong.PracticeBench.Run();
}

// audio: mixing cost and allocation, and the loopback round trip when a sound server is there.
if (args.Length > 0 && args[0] == Bumbalo.Bench.audio.AudioBench.Command)
{
    return Bumbalo.Bench.audio.AudioBench.Run();
}

// hung-server: frame work while playing and listening, with the sound server answering and hung.
if (args.Length > 0 && args[0] == Bumbalo.Bench.audio.HungServerBench.Command)
{
    return Bumbalo.Bench.audio.HungServerBench.Run();
}

// echo: what cancelling the game's own sound in the microphone costs, and the delay it adds.
if (args.Length > 0 && args[0] == Bumbalo.Bench.audio.EchoBench.Command)
{
    return Bumbalo.Bench.audio.EchoBench.Run();
}

// first-note: of N fresh starts in the loudest room, how many hear the first note after the count-in, with and without the fitted echo path.
if (args.Length > 0 && args[0] == Bumbalo.Bench.audio.FirstNoteBench.Command)
{
    return Bumbalo.Bench.audio.FirstNoteBench.Run(args[1..]);
}

// beats: the beat detector on its drum takes, the physics-rate table, its cost, the music clock's jitter, the loopback.
if (args.Length > 0 && args[0] == Bumbalo.Bench.audio.BeatBench.Command)
{
    return Bumbalo.Bench.audio.BeatBench.Run(args[1..]);
}

// detect-beats: the game's detect-beats and aubio's onset tool side by side on the same long recordings.
if (args.Length > 0 && args[0] == Bumbalo.Bench.audio.DetectBeatsBench.Command)
{
    return Bumbalo.Bench.audio.DetectBeatsBench.Run(args[1..]);
}

// calibration: ten automatic calibrations through a sound server of its own, against the loopback meter.
if (args.Length > 0 && args[0] == Bumbalo.Bench.audio.CalibrationBench.Command)
{
    return Bumbalo.Bench.audio.CalibrationBench.Run();
}

// ui: a 2,000-element score frame headless, and the demo's frame rate in a window when there is a display.
if (args.Length > 0 && args[0] == Bumbalo.Bench.ui.UiBench.Command)
{
    return Bumbalo.Bench.ui.UiBench.Run();
}

// score-view: the score view's build over its frames, for the longest shipped score and a 64-measure score.
if (args.Length > 0 && args[0] == Bumbalo.Bench.Score.ScoreViewBench.Command)
{
    return Bumbalo.Bench.Score.ScoreViewBench.Run();
}

// score-scale: the score's build and the runtime's steps against the notes, in one measure and spread out.
if (args.Length > 0 && args[0] == Bumbalo.Bench.Score.ScoreScaleBench.Command)
{
    return Bumbalo.Bench.Score.ScoreScaleBench.Run();
}

// screens: start-up to the first interactive main-menu frame, and frame times while screens open (needs a display).
if (args.Length > 0 && args[0] == Bumbalo.Bench.screens.ScreensBench.Command)
{
    return Bumbalo.Bench.screens.ScreensBench.Run();
}

// idle: each screen left alone in a window: frames still drawn and the cores kept busy.
if (args.Length > 0 && args[0] == Bumbalo.Bench.screens.IdleBench.Command)
{
    return Bumbalo.Bench.screens.IdleBench.Run();
}

// game: start to first frame, the start screen's idle CPU and frame steadiness, exit time, the demo's frame work, bytes per frame.
if (args.Length > 0 && args[0] == Bumbalo.Bench.game.GameBench.Command)
{
    return Bumbalo.Bench.game.GameBench.Run();
}

// playalong: frame time on the task screen while the longest score plays and taps come 8 times a second.
if (args.Length > 0 && args[0] == Bumbalo.Bench.playalong.PlayAlongBench.Command)
{
    return Bumbalo.Bench.playalong.PlayAlongBench.Run();
}

// session: resident memory over an hour of scripted play, headless with time compressed.
if (args.Length > 0 && args[0] == Bumbalo.Bench.session.SessionBench.Command)
{
    return Bumbalo.Bench.session.SessionBench.Run(args[1..]);
}

// midi: a drum kit through JACK: stroke to its place on the output clock (median, p95), the MIDI input's idle CPU.
if (args.Length > 0 && args[0] == Bumbalo.Bench.input.MidiBench.Command)
{
    return Bumbalo.Bench.input.MidiBench.Run(args[1..]);
}

// figures: the lean-and-fast figures in one run, each bench in a process of its own (needs a display).
if (args.Length > 0 && args[0] == Bumbalo.Bench.figures.FiguresBench.Command)
{
    return Bumbalo.Bench.figures.FiguresBench.Run();
}

// Every benchmark of the project; pick with --filter, e.g. --filter '*Score*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
