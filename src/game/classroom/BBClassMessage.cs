/*
 * Turns one class message into bytes and back, between the sealing link and the code that acts on
 * messages. Encode writes a common header (kind, pupil id, stamp, sender) and then only the fields
 * of that kind; Decode reads the header, lets the kind choose the rest, and yields null for bytes
 * that do not fit. No field names or tags are written, so each encode helper and its decode
 * partner must keep the same order and types. A change to one side needs the same change to the
 * other.
 */
using ORC.Network;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// One class message before sealing. Pupil messages carry the pupil's id and a stamp that grows with
/// every message of that pupil, so the teacher keeps the newest state whatever order they arrive in.
/// </summary>
public sealed record BBClassMessage
{
    /// <summary>
    /// Longest text, in UTF-16 chars, that Decode accepts: 64 passes, 65 refuses the whole message.
    /// Encode does not check it, so a sender has to stay within it.
    /// </summary>
    public const int itsMaxText = 64;
    /// <summary>
    /// Limits the best scores and the runs separately, so one whole progress may hold 2000 of each.
    /// </summary>
    public const int itsMaxEntries = 2000;

    public required eClassMessage itsKind { get; init; }
    public string itsPupilId { get; init; } = "";
    /// <summary>
    /// The teacher's side applies a field only when this is greater than the stamp that last set
    /// it: after 7, a late 5 or a second 7 changes nothing.
    /// </summary>
    public long itsStamp { get; init; }
    /// <summary>The sender's participant number in the session, so the teacher can answer that computer alone.</summary>
    public byte itsSenderHost { get; init; }
    /// <summary>
    /// Must be set for eWhole, because Encode dereferences it; other kinds leave it null.
    /// </summary>
    public BBPupilProgress? itsWhole { get; init; }
    public BBClassRun itsRun { get; init; }
    public string itsTaskId { get; init; } = "";
    public string itsPracticeDay { get; init; } = "";
    public int itsPracticeSeconds { get; init; }
    /// <summary>A ping's send time on the pupil's class clock, echoed in the pong.</summary>
    public long itsPingTicks { get; init; }
    /// <summary>The teacher's class clock when the ping came.</summary>
    public long itsPongTicks { get; init; }
    /// <summary>
    /// A pupil ignores a start whose id equals the last one it took, so a repeated start is raised
    /// once.
    /// </summary>
    public long itsStartId { get; init; }
    /// <summary>The moment a start begins, on the teacher's class clock.</summary>
    public long itsStartTicks { get; init; }

    /// <summary>
    /// Fields that do not belong to the kind are silently left out and come back as their defaults.
    /// </summary>
    public byte[] Encode()
    {
        var aOut = new NetworkDataConverter();
        aOut.Add((byte)itsKind);
        aOut.Add(itsPupilId);
        aOut.Add(itsStamp);
        aOut.Add(itsSenderHost);
        // Kinds without a case here, such as eLeave, eClosed and eWelcome, consist of the header
        // alone.
        switch (itsKind)
        {
            case eClassMessage.eWhole:
                EncodeWhole(aOut, itsWhole!);
                break;
            case eClassMessage.eRun:
                EncodeRun(aOut, itsRun);
                break;
            case eClassMessage.eTask:
                aOut.Add(itsTaskId);
                break;
            case eClassMessage.eTick:
                aOut.Add(itsPracticeDay);
                aOut.Add(itsPracticeSeconds);
                break;
            case eClassMessage.ePing:
                aOut.Add(itsPingTicks);
                break;
            case eClassMessage.ePong:
                aOut.Add(itsPingTicks);
                aOut.Add(itsPongTicks);
                break;
            case eClassMessage.eStart:
                aOut.Add(itsTaskId);
                aOut.Add(itsStartId);
                aOut.Add(itsStartTicks);
                break;
        }
        return aOut.GetBytes();
    }

    /// <summary>The message in theBytes, or none when they do not hold a whole, plausible one.</summary>
    public static BBClassMessage? Decode(byte[] theBytes)
    {
        try
        {
            var aIn = new NetworkDataConverter(theBytes);
            var aKind = (eClassMessage)aIn.ReadByte();
            // Initializers run in written order, so reordering them would read the wrong bytes.
            // The same holds for the arms below.
            var aMessage = new BBClassMessage { itsKind = aKind, itsPupilId = Text(aIn), itsStamp = aIn.ReadLong(), itsSenderHost = aIn.ReadByte() };
            aMessage = aKind switch
            {
                eClassMessage.eWhole => aMessage with { itsWhole = DecodeWhole(aIn, aMessage.itsPupilId) },
                eClassMessage.eRun => aMessage with { itsRun = DecodeRun(aIn) },
                eClassMessage.eTask => aMessage with { itsTaskId = Text(aIn) },
                eClassMessage.eTick => aMessage with { itsPracticeDay = Text(aIn), itsPracticeSeconds = Math.Max(0, aIn.ReadInt()) },
                eClassMessage.ePing => aMessage with { itsPingTicks = aIn.ReadLong() },
                eClassMessage.ePong => aMessage with { itsPingTicks = aIn.ReadLong(), itsPongTicks = aIn.ReadLong() },
                eClassMessage.eStart => aMessage with { itsTaskId = Text(aIn), itsStartId = aIn.ReadLong(), itsStartTicks = aIn.ReadLong() },
                eClassMessage.eLeave or eClassMessage.eClosed or eClassMessage.eWelcome => aMessage,
                _ => null,
            };
            // Leftover bytes mean the data does not match its kind's layout, so the message is
            // refused although each field was read.
            return aMessage != null && !aIn.HasBytesLeft() ? aMessage : null;
        }
        catch (Exception theError) when (theError is ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            // BBClassLink.Open counts this null as a refused packet. Exceptions of other types
            // pass through to the caller.
            return null;
        }
    }

    /// <summary>
    /// The pupil id is not repeated here; DecodeWhole gets it from the header. Each list is
    /// preceded by its count, which tells the reader where it ends.
    /// </summary>
    private static void EncodeWhole(NetworkDataConverter theOut, BBPupilProgress theWhole)
    {
        theOut.Add(theWhole.itsName);
        theOut.Add(theWhole.itsAnimal);
        theOut.Add(theWhole.itsCurrentTask);
        theOut.Add(theWhole.itsPracticeDay);
        theOut.Add(theWhole.itsPracticeSecondsToday);
        theOut.Add(theWhole.itsBestScores.Count);
        foreach ((string aTask, int aScore) in theWhole.itsBestScores)
        {
            theOut.Add(aTask);
            theOut.Add(aScore);
        }
        theOut.Add(theWhole.itsRuns.Count);
        foreach (BBClassRun aRun in theWhole.itsRuns) EncodeRun(theOut, aRun);
    }

    private static BBPupilProgress DecodeWhole(NetworkDataConverter theIn, string thePupilId)
    {
        string aName = Text(theIn);
        int aAnimal = theIn.ReadInt();
        string aTask = Text(theIn);
        string aDay = Text(theIn);
        int aSeconds = Math.Max(0, theIn.ReadInt());
        var aBest = new Dictionary<string, int>();
        int aCount = Count(theIn);
        // The index is evaluated before the value, so the task is read ahead of its score, as
        // written. A task listed twice keeps its last score instead of failing.
        for (int aIndex = 0; aIndex < aCount; aIndex++) aBest[Text(theIn)] = Score(theIn.ReadInt());
        var aRuns = new List<BBClassRun>();
        aCount = Count(theIn);
        for (int aIndex = 0; aIndex < aCount; aIndex++) aRuns.Add(DecodeRun(theIn));
        return new BBPupilProgress
        {
            itsPupilId = thePupilId, itsName = aName, itsAnimal = aAnimal, itsCurrentTask = aTask,
            itsPracticeDay = aDay, itsPracticeSecondsToday = aSeconds, itsBestScores = aBest, itsRuns = aRuns,
        };
    }

    private static void EncodeRun(NetworkDataConverter theOut, BBClassRun theRun)
    {
        theOut.Add(theRun.itsTaskId);
        // Only the ticks travel, not the DateTime's kind; DecodeRun marks them as UTC, so the time
        // must already be UTC.
        theOut.Add(theRun.itsWhenUtc.Ticks);
        theOut.Add(theRun.itsScore);
        theOut.Add(theRun.itsMeanMs);
        theOut.Add(theRun.itsSpreadMs);
    }

    private static BBClassRun DecodeRun(NetworkDataConverter theIn)
    {
        string aTask = Text(theIn);
        long aTicks = theIn.ReadLong();
        // One run with impossible ticks refuses the whole message, not just that run.
        if (aTicks < DateTime.MinValue.Ticks || aTicks > DateTime.MaxValue.Ticks) throw new InvalidDataException("run time out of range");
        return new BBClassRun(aTask, new DateTime(aTicks, DateTimeKind.Utc), Score(theIn.ReadInt()), Finite(theIn.ReadFloat()), Finite(theIn.ReadFloat()));
    }

    private static string Text(NetworkDataConverter theIn)
    {
        string aText = theIn.ReadString();
        return aText.Length <= itsMaxText ? aText : throw new InvalidDataException("text too long");
    }

    /// <summary>
    /// Checked before the loops start, so a negative or huge count is refused without reading
    /// entries.
    /// </summary>
    private static int Count(NetworkDataConverter theIn)
    {
        int aCount = theIn.ReadInt();
        return aCount is >= 0 and <= itsMaxEntries ? aCount : throw new InvalidDataException("bad count");
    }

    /// <summary>
    /// Out-of-range scores are pulled in rather than refused: 130 becomes 100 and -5 becomes 0.
    /// </summary>
    private static int Score(int theScore) => Math.Clamp(theScore, 0, 100);

    /// <summary>
    /// NaN and the infinities become 0, so later sums or comparisons of these times are not
    /// spoiled.
    /// </summary>
    private static float Finite(float theValue) => float.IsFinite(theValue) ? theValue : 0f;
}
