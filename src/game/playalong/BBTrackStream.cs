using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Stretch;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Plays a backing track as a <see cref="BBTrackPlan"/> lays it out: the lead-in as it is, then
/// every piece cut from the track and, away from the task's own tempo, stretched with its pitch
/// kept. The sound goes into a short ring that the music voice loops over; it is made a little
/// ahead of the voice, piece after piece, so Play waits only for the first moments and a loop
/// can go on (and change tempo) for as long as the child plays.
///
/// Frames of the output count from the voice's first sample. Each piece starts at the frame its
/// plan seconds round to, so the timeline never drifts however many passes are played.
///
/// A stretcher joins overlapping sequences of sound and so moves a stroke by up to a sequence
/// (and smears it) wherever sound lies before it. Given the score's note and beat positions, the
/// stream therefore stretches from stroke to stroke: each stretch starts on its stroke, which
/// so sounds exactly where the plan puts it.
/// Main thread only.
/// </summary>
public sealed class BBTrackStream : IDisposable
{
    /// <summary>Seconds of sound the ring holds; what is made ahead stays well inside it.</summary>
    public const double itsRingSeconds = 4;

    private const int itsChunkFrames = 2048;

    private readonly AudioClip itsSource;
    private readonly BBTrackPlan itsPlan;
    private readonly TimeStretcher? itsStretcher;
    private readonly int itsChannels;
    private readonly int itsRate;
    private readonly int itsLeadInFrames;
    private readonly float[] itsChunk;
    private readonly float[] itsOut;

    private readonly IReadOnlyList<int> itsCuts;
    private int itsPiece = -1;
    private int itsSubTo;
    private long itsPieceSourceNext;
    private long itsPieceSourceEnd;
    private long itsPieceOutEnd;
    private bool itsPieceStretched;

    /// <summary>The ring the music voice plays, looping.</summary>
    public AudioClip itsRing { get; }

    /// <summary>Output frames made so far.</summary>
    public long itsWritten { get; private set; }

    /// <summary>Times the voice was found past what had been made (it played old sound there).</summary>
    public int itsUnderruns { get; private set; }

    /// <param name="theCuts">Score positions (units, ascending) where strokes begin: the notes and beats.</param>
    public BBTrackStream(AudioClip theSource, BBTrackPlan thePlan, TimeStretcher? theStretcher, double theLeadInSeconds, IReadOnlyList<int>? theCuts = null)
    {
        itsCuts = theCuts ?? Array.Empty<int>();
        itsSource = theSource;
        itsPlan = thePlan;
        itsStretcher = theStretcher;
        itsChannels = theSource.Channels;
        itsRate = theSource.SampleRate;
        itsLeadInFrames = (int)Math.Round(theLeadInSeconds * itsRate);
        itsChunk = new float[itsChunkFrames * itsChannels];
        itsOut = new float[itsChunkFrames * itsChannels];
        itsRing = AudioClip.Create(theSource.Name + " (practice)", (int)(itsRingSeconds * itsRate), itsChannels, itsRate);
    }

    public int SampleRate => itsRate;

    /// <summary>Makes sound up to this output frame (what the plan holds at most), never more than a ring ahead of the player.</summary>
    public void FillUntil(long theFrame, long thePlayedFrame)
    {
        if (thePlayedFrame > itsWritten && itsWritten > 0)
        {
            itsUnderruns++;
            Log.Warning("practice track: the player ran " + (thePlayedFrame - itsWritten) + " frames past the made sound");
        }
        long aLimit = Math.Min(theFrame, Math.Max(thePlayedFrame, 0) + itsRing.LengthSamples - itsChunkFrames);
        while (itsWritten < aLimit)
        {
            int aRoom = (int)Math.Min(itsChunkFrames, aLimit - itsWritten);
            int aMade = Make(itsOut.AsSpan(0, aRoom * itsChannels));
            if (aMade == 0) return;
            itsRing.SetData(itsOut.AsSpan(0, aMade * itsChannels), (int)(itsWritten % itsRing.LengthSamples));
            itsWritten += aMade;
        }
    }

    // The lead-in first, then the pieces; 0 once the plan is used up.
    private int Make(Span<float> theOut)
    {
        int aFrames = theOut.Length / itsChannels;
        if (itsWritten < itsLeadInFrames)
        {
            int aCount = (int)Math.Min(aFrames, itsLeadInFrames - itsWritten);
            CopySource(itsWritten, theOut[..(aCount * itsChannels)]);
            return aCount;
        }
        if (itsWritten >= itsPieceOutEnd && !NextPiece()) return 0;
        int aWant = (int)Math.Min(aFrames, itsPieceOutEnd - itsWritten);
        var aOut = theOut[..(aWant * itsChannels)];
        if (!itsPieceStretched)
        {
            CopySource(itsPieceSourceNext, aOut);
            itsPieceSourceNext += aWant;
            return aWant;
        }
        int aGot = itsStretcher!.Take(aOut);
        while (aGot == 0)
        {
            FeedStretcher();
            aGot = itsStretcher.Take(aOut);
        }
        return aGot;
    }

    private void FeedStretcher()
    {
        if (itsPieceSourceNext >= itsPieceSourceEnd)
        {
            itsStretcher!.End();
            return;
        }
        int aCount = (int)Math.Min(itsChunkFrames, itsPieceSourceEnd - itsPieceSourceNext);
        var aIn = itsChunk.AsSpan(0, aCount * itsChannels);
        CopySource(itsPieceSourceNext, aIn);
        itsPieceSourceNext += aCount;
        itsStretcher!.Feed(aIn);
    }

    // The next stretch: up to the next stroke inside the plan's piece, or the next piece.
    private bool NextPiece()
    {
        int aFrom;
        if (itsPiece >= 0 && itsSubTo < itsPlan[itsPiece].itsScoreTo) aFrom = itsSubTo;
        else if (itsPiece + 1 < itsPlan.Count) aFrom = itsPlan[++itsPiece].itsScoreFrom;
        else return false;
        var aPiece = itsPlan[itsPiece];
        itsSubTo = NextCut(aFrom, aPiece.itsScoreTo);
        double aSourceFrom = itsLeadInFrames + aFrom * itsPlan.itsSecondsPerUnit * itsRate;
        double aSourceTo = itsLeadInFrames + itsSubTo * itsPlan.itsSecondsPerUnit * itsRate;
        itsPieceSourceNext = (long)Math.Round(aSourceFrom);
        itsPieceSourceEnd = (long)Math.Round(aSourceTo);
        double aEndSeconds = aPiece.itsStartSeconds + (itsSubTo - aPiece.itsScoreFrom) * itsPlan.itsSecondsPerUnit / aPiece.itsTempo;
        itsPieceOutEnd = itsLeadInFrames + (long)Math.Round(aEndSeconds * itsRate);
        long aOutFrames = itsPieceOutEnd - itsWritten;
        itsPieceStretched = itsStretcher != null && Math.Abs(aPiece.itsTempo - 1) > 1e-6;
        if (itsPieceStretched) itsStretcher!.Begin(aPiece.itsTempo, aOutFrames, IsCut(aFrom));
        else itsPieceSourceEnd = itsPieceSourceNext + aOutFrames;
        return aOutFrames > 0 || NextPiece();
    }

    private int NextCut(int theAfter, int theLimit)
    {
        foreach (int aCut in itsCuts)
            if (aCut > theAfter) return Math.Min(aCut, theLimit);
        return theLimit;
    }

    private bool IsCut(int thePosition)
    {
        foreach (int aCut in itsCuts)
            if (aCut >= thePosition) return aCut == thePosition;
        return false;
    }

    // Past the track's end there is silence.
    private void CopySource(long theFrame, Span<float> theOut)
    {
        int aLength = itsSource.LengthSamples;
        int aInside = (int)Math.Clamp(aLength - theFrame, 0, theOut.Length / itsChannels);
        if (aInside > 0) itsSource.GetData(theOut[..(aInside * itsChannels)], (int)theFrame);
        theOut[(aInside * itsChannels)..].Clear();
    }

    public void Dispose()
    {
        itsStretcher?.Dispose();
        itsRing.Release();
    }
}
