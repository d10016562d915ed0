/*
 * Tests DeferredEchoProcessor, which is given a factory for a capture stage and passes samples on
 * to what the factory returns. Most tests hand it a RecordingStage, which notes what reaches it,
 * and use an event to decide when the factory may return. The last one runs a whole headless audio
 * system with the real canceller and is skipped where the library is missing.
 */
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;

namespace Bumbalo.Engine.Tests.Audio.Echo;

/// <summary>
/// A capture whose echo stage takes time to make: the thread that starts the capture never makes
/// it, and the writer's first samples (the first stroke) wait for it and go through it unchanged,
/// with the times they arrived.
/// </summary>
public sealed class DeferredEchoProcessorTests
{
    /// <summary>
    /// Limits each wait that should end soon, so a deadlock fails the test instead of hanging it; a
    /// factory still blocked goes on after it as well.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public void TheStageIsMadeOffTheStartingThread_AndTheFirstSamplesWaitForIt()
    {
        using var release = new ManualResetEventSlim();
        var stage = new RecordingStage();
        int madeOn = -1;
        var session = Session();
        var deferred = new DeferredEchoProcessor(session, () =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            release.Wait(Bound);
            return stage;
        }, listenOnly: false);
        int starter = Environment.CurrentManagedThreadId;

        var writer = new Thread(() => deferred.Accept(new[] { 0.9f, -0.7f, 0.1f }, 1234));
        writer.Start();
        // The factory is still held here, so Accept must be waiting and the join must time out.
        Assert.False(writer.Join(TimeSpan.FromMilliseconds(50)), "the first samples went on before their stage was made");
        release.Set();
        Assert.True(writer.Join(Bound));
        // Called only after the writer has ended, which fixes the order of the samples. Each call
        // leaves one arrival time, however many samples it brings.
        deferred.Accept(new[] { 0.2f }, 1300);

        Assert.NotEqual(starter, madeOn);
        Assert.Equal(new[] { 0.9f, -0.7f, 0.1f, 0.2f }, stage.Samples);
        Assert.Equal(new long[] { 1234, 1300 }, stage.Arrivals);
        // RecordingStage writes nothing to the session, so any sample counted here would have gone
        // round the stage.
        Assert.Equal(0, session.TotalWritten);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACaptureEnded_HandsItsStageBackOnce_WhetherItWasMadeYetOrNot(bool theEndFirst)
    {
        // When the end comes first, the event starts unset and the stage appears only after
        // Dispose. Otherwise the factory returns at once, and the Accept below sees to it that the
        // stage exists before Dispose.
        using var release = new ManualResetEventSlim(!theEndFirst);
        var stage = new RecordingStage();
        var deferred = new DeferredEchoProcessor(Session(), () =>
        {
            release.Wait(Bound);
            return stage;
        }, listenOnly: false);
        if (!theEndFirst) deferred.Accept(new[] { 0.5f }, 1);

        deferred.Dispose();
        release.Set();
        deferred.Dispose();

        Assert.True(SpinWait.SpinUntil(() => stage.Disposals > 0, Bound), "the stage was never handed back");
        // The spin stops at the first disposal; this pause gives a wrong second one time to show.
        Thread.Sleep(50);
        Assert.Equal(1, stage.Disposals);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void NoStage_LeavesTheCaptureRaw(bool theListenOnly, long theWritten)
    {
        var session = Session();
        var deferred = new DeferredEchoProcessor(session, () => null, theListenOnly);

        // The factory gave null: two samples then reach the session unprocessed, or none when the
        // capture only listens.
        deferred.Accept(new[] { 0.3f, 0.4f }, 7);

        Assert.Equal(theWritten, session.TotalWritten);
    }

    /// <summary>The very first samples of a capture with a fresh canceller carry a stroke: it is in the clip where it was played.</summary>
    [SkippableFact]
    public void AFreshCanceller_TheStrokeInTheFirstSamples_IsHeardInItsPlace()
    {
        Skip.IfNot(new EchoCancellation(new OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        using var audio = AudioSystem.CreateHeadless(48000);
        var microphone = ((HeadlessMicrophone)audio.Microphone).AddDevice("room");
        var clip = microphone.Start(null, loop: false, lengthSeconds: 1, sampleRate: 48000)!;
        var fed = new float[24000];
        // A 10 ms burst fading to nothing, inside the first chunk fed. Sample 40 is sin(0) = 0,
        // and sample 41 is about 0.24, the first above the 0.05 threshold used below.
        for (int i = 0; i < 480; i++) fed[40 + i] = 0.8f * MathF.Sin(i * 0.3f) * (1 - i / 480f);
        for (int at = 0; at < fed.Length; at += 480)
        {
            ((HeadlessAudioOutput)audio.Output).Advance(480);
            microphone.Feed(null, fed.AsSpan(at, 480));
        }

        // Without this check a raw capture would pass, since it trivially keeps the stroke in
        // place.
        Assert.True(microphone.GetSession(null)!.IsProcessed);
        var heard = new float[fed.Length];
        clip.GetData(heard, 0);
        // FindIndex gives -1 for a stroke that was lost, and -1 - 41 = -42 falls outside the
        // range, so silence fails too.
        Assert.InRange(Array.FindIndex(heard, s => Math.Abs(s) > 0.05f) - Array.FindIndex(fed, s => Math.Abs(s) > 0.05f), -5, 5);
    }

    /// <summary>
    /// The capture has to be started before its session is asked for.
    /// </summary>
    private static CaptureSession Session()
    {
        var microphone = new HeadlessMicrophone().AddDevice("room");
        microphone.Start(null, loop: false, lengthSeconds: 1, sampleRate: 48000);
        return microphone.GetSession(null)!;
    }

    /// <summary>
    /// The lists have no lock, so a test reads them only once the thread that wrote has been
    /// joined.
    /// </summary>
    private sealed class RecordingStage : ICaptureProcessor
    {
        private int _disposals;

        public List<float> Samples { get; } = new();

        public List<long> Arrivals { get; } = new();

        /// <summary>
        /// Disposal may happen on the thread that made the stage while the test polls, hence the
        /// volatile read and interlocked count. A count, unlike a flag, reveals a second disposal.
        /// </summary>
        public int Disposals => Volatile.Read(ref _disposals);

        public void Accept(ReadOnlySpan<float> samples, long arrivalTimestamp)
        {
            Samples.AddRange(samples.ToArray());
            Arrivals.Add(arrivalTimestamp);
        }

        public void Dispose() => Interlocked.Increment(ref _disposals);
    }
}
