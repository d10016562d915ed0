using System.Globalization;
using System.Numerics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.View;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The play-along runtime: moves the pointer over the score, highlights and scrolls, clicks the
/// metronome, judges every beat and marks it under its note.
///
/// The master clock is the piece's audio clock from <see cref="BBAudioPlayer"/> (the music voice's
/// sample position, or the frame clock in a metronome run): 1 s of lead-in, then the timeline
/// (units, 256 per quarter) maps linearly onto the rest of the calculated length L. The pointer
/// and the clicks read that clock raw (the child hears both through the same output); a beat is
/// placed by <see cref="BBBeatPlacement"/> from the moment it reached the game (a microphone
/// beat's sound at the capture device, a tap when it came) less the world's latency for its
/// source. Both latencies are read once per run.
/// </summary>
public sealed class BBGuiRuntime : ORCObject, IBBScoreScroll
{
    private readonly BBPracticeTime itsPracticeTime;
    private readonly BBScoreFollowing itsFollowing = new();

    public BBGuiRuntime() => itsPracticeTime = new BBPracticeTime(theSeconds => itsData?.IncreaseExerciseTime(theSeconds));

    /// <summary>Frame-clock time (s) of the last beat handled; 0 = none yet. Never reset.</summary>
    public float itsLastBeatTime => itsPracticeTime.itsLastBeatTime;

    /// <summary>Where the permanent result markers are gathered at the end of a piece.</summary>
    public UiRect? itsBatchingParent;

    /// <summary>The measure lit as the one being played.</summary>
    public BBGuiMeasure? itsHighlightetMeasure { get => itsFollowing.itsHighlighted; set => itsFollowing.itsHighlighted = value; }

    /// <summary>Mirror of the setting Metronom: click while running.</summary>
    public bool itsUseMetronom = true;

    /// <summary>The play-position line; visible only while running.</summary>
    public UiRect? itsPointer;

    /// <summary>Judgement marker templates.</summary>
    public Template? itsHitMarkerHit, itsHitMarkerMiss, itsHitMarkerEarly, itsHitMarkerLate;

    /// <summary>Cursor marker template: a note that has passed without a judgement.</summary>
    public Template? itsMarkerCursor;

    /// <summary>The measure views of the current score in play order, count-in first; none until the first Init.</summary>
    public List<BBGuiMeasure>? itsMeasureRects;

    private readonly BBMeasureIndex<BBGuiMeasure> itsMeasuresByTimeIndex = new();

    public BBAudioPlayer? itsAudioPlayer;
    public BBData? itsData;
    public BBMetronom? itsMusicInterpreter;
    public BeatDetection? itsBeatDetection;
    public BBDrumKit? itsDrumKit;

    public bool itsIsRunning;

    /// <summary>The run is held: the pointer, the clicks and the judging stand still.</summary>
    public bool itsIsPaused;

    // A beat from before the last resume (played in the pause or its count-in) counts nothing,
    // however late its onset is reported.
    private double itsResumedAtAudioTime;

    private readonly BBHitJudge itsJudge = new();

    public BBGuiScorepartwise? itsScorepartwise;
    public UiRect? itsScorepartwiseRect;
    public Scrollbar? itsScrollbar;

    /// <summary>The score's scrolled window: its view and content give where the rows lie.</summary>
    public Game.Widgets.BBGuiScrollRect? itsScrollRect;

    /// <summary>The smoothed scroll value: 1 top, 0 bottom.</summary>
    public float itsScrollbarPosition { get => itsFollowing.itsScrollbarPosition; set => itsFollowing.itsScrollbarPosition = value; }

    /// <summary>Seconds; snapshots of the two latency settings taken at every start: the round trip
    /// through output and microphone, and the output latency alone.</summary>
    public float itsInputOffset;
    public float itsOutputOffset;
    public float itsMidiOffset;

    // The score view's tables, taken flat at every start: twins for judging and rests, drawn
    // notes for markers, beats for clicks.
    private readonly BBJudgedNotes itsNotesRealPosition = new();
    private readonly List<BBGuiNote> itsTwinViews = new();
    private readonly List<int> itsNoteKeys = new();
    private readonly List<BBGuiNote> itsNotes = new();
    private readonly List<int> itsBeatKeys = new();
    private readonly List<bool> itsBeatIsFirst = new();

    private readonly BBRunResult itsResult = new();

    /// <summary>The markers of the run: cursors, judgements, and the result display.</summary>
    public readonly BBGuiRuntimeMarkers itsMarkers = new();

    private readonly HashSet<int> itsPlayedNotesMetronom = new();

    /// <summary>Microphone beats count (setting Input 0); taps only when it is 1; a drum kit's strokes when it is 2.</summary>
    public bool itsUseBeatDetection = true;
    public bool itsUseDrumKit;

    // The velocity of the kit's stroke being judged, kept with its judgement; 0 for other beats.
    private int itsBeatVelocity;

    private readonly Vector2[] itsCorners = new Vector2[4];

    /// <summary>Raised after every new judgement: true for a beat, false for a rest credited by time
    /// (its error is 0 and its time the audio clock then).</summary>
    public event Action<BBTimingError, bool>? EventNoteJudged;

    /// <summary>
    /// A practice run's layout (slower, or a loop), set before the run starts; none plays the
    /// piece as it is, on the clock normalised over L. With a plan the clock maps onto the
    /// plan's unrolled line, and every judged key, cursor and click is a key of that line.
    /// </summary>
    public BBTrackPlan? itsPlan;

    // Per piece of the plan: its result so far, and how many of its pieces have tables.
    private readonly List<BBPassResult> itsPieceResults = new();
    // Per piece: the key of its last beat note and the point at which its last rest is credited (units of the line).
    private readonly List<(int itsLastNote, int itsLastRest)> itsPieceDecisions = new();
    private int itsPiecesTaken;
    private int itsPiecesClosed;
    private int itsShownPiece = -1;

    /// <summary>Raised when a pass of a loop (or a whole piece played with a plan) has been judged to its end.</summary>
    public event Action<BBPassResult>? EventPassEnded;

    /// <summary>The results of the plan's pieces so far (the count-in's among them).</summary>
    public IReadOnlyList<BBPassResult> GetPieceResults() => itsPieceResults;

    /// <summary>Points of the current run.</summary>
    public float itsScore => itsResult.itsScore;

    /// <summary>The run's judgements, points and timing errors.</summary>
    public BBRunResult GetResult() => itsResult;

    public int GetTotalScoreDuration() => itsMeasuresByTimeIndex.itsTotalScoreDuration;

    public int GetMaxAllowedMissDistance() => itsJudge.itsMaxAllowedMissDistance;

    protected override void Start()
    {
        itsAudioPlayer = ORCAccessor.GetObject<BBAudioPlayer>();
        itsData = ORCAccessor.GetObject<BBData>();
        itsMusicInterpreter = ORCAccessor.GetObject<BBMetronom>();
        itsBeatDetection ??= ORCAccessor.GetObject<BeatDetection>();
        itsDrumKit ??= ORCAccessor.GetObject<BBDrumKit>();
        if (itsAudioPlayer != null) itsAudioPlayer.EventStopPlayingMusic += HandleEventStopPlayingMusic;
        if (itsScorepartwise != null) itsScorepartwiseRect = UiRect.Of(itsScorepartwise.GameObject);
        BBGlobals.SubscribeSettingsChanged(HandleEventSettingsChanged);
        itsUseMetronom = BBGlobals.GetSetting(BBSetting.Metronom, true);
        HandleEventSettingsChanged(null, BBSetting.Input);
        if (itsPointer != null) itsPointer.GameObject.SetActive(false);
    }

    public override void ORCDestroy()
    {
        Scene.Input.Quiet.Release(this);
        if (itsAudioPlayer != null) itsAudioPlayer.EventStopPlayingMusic -= HandleEventStopPlayingMusic;
        BBGlobals.UnsubscribeSettingsChanged(HandleEventSettingsChanged);
        if (itsBeatDetection != null) itsBeatDetection.Event -= HandleBeat;
        if (itsDrumKit != null) itsDrumKit.Event -= HandleKitBeat;
    }

    /// <summary>Keys the measures by their start and writes the piece's audio length into the task.</summary>
    public void Init(List<BBGuiMeasure> theMeasureRects, int theBPM)
    {
        itsMeasureRects = theMeasureRects;
        itsMeasuresByTimeIndex.Build(theMeasureRects, aMeasure => aMeasure.GetDuration());
        float aLength = itsMeasuresByTimeIndex.GetAudioLength(theBPM);
        GetTask()?.SetCalculatedAudioLength(aLength);
    }

    public void SetIsRunning(bool theIsRunning)
    {
        if (theIsRunning) StartRun();
        else StopRun();
    }

    private void StartRun()
    {
        itsIsRunning = true;
        itsIsPaused = false;
        itsResumedAtAudioTime = 0;
        // A piece plays on: nothing on screen may settle for want of input.
        Scene.Input.Quiet.Hold(this);
        itsPointer?.GameObject.SetActive(true);
        TakeTables();
        DestroyResultMarkers();
        itsResult.Clear();
        itsPlayedNotesMetronom.Clear();
        itsMarkers.DestroyCursors();
        itsInputOffset = BBGlobals.GetSettingInputOffset();
        itsOutputOffset = BBOutputLatency.Get(Scene);
        itsMidiOffset = BBGlobals.GetSettingMidiOffset();
        if (itsBeatDetection != null)
        {
            itsBeatDetection.Event -= HandleBeat;
            itsBeatDetection.Event += HandleBeat;
        }
        if (itsDrumKit != null)
        {
            itsDrumKit.Event -= HandleKitBeat;
            itsDrumKit.Event += HandleKitBeat;
        }
        itsJudge.SetDifficulty(BBGlobals.GetSettingDifficulty());
    }

    private void StopRun()
    {
        itsPracticeTime.Store();
        itsIsRunning = false;
        itsIsPaused = false;
        Scene.Input.Quiet.Release(this);
        itsPointer?.GameObject.SetActive(false);
        Log.Info("-");
        if (itsBeatDetection != null) itsBeatDetection.Event -= HandleBeat;
        if (itsDrumKit != null) itsDrumKit.Event -= HandleKitBeat;
    }

    // Where the per-step walks over the tables go on from: they only move forward during a run.
    private int itsNextBeat;
    private int itsNextCursorNote;
    private int itsFirstOpenTwin;

    private void TakeTables()
    {
        itsNextBeat = 0;
        itsNextCursorNote = 0;
        itsFirstOpenTwin = 0;
        itsNotesRealPosition.Clear();
        itsTwinViews.Clear();
        itsNoteKeys.Clear();
        itsNotes.Clear();
        itsBeatKeys.Clear();
        itsBeatIsFirst.Clear();
        itsPieceResults.Clear();
        itsPieceDecisions.Clear();
        itsPiecesTaken = 0;
        itsPiecesClosed = 0;
        itsShownPiece = -1;
        if (itsScorepartwise == null) return;
        if (itsPlan != null)
        {
            TakePlannedTables();
            return;
        }
        foreach (var aEntry in itsScorepartwise.itsNotesRealPosition)
        {
            var aNote = aEntry.Value;
            itsNotesRealPosition.Add(aEntry.Key, aNote.GetIsInvisible(), aNote.GetIsRest(), aNote.GetAllowMultipleHit(), aNote.GetDuration());
            itsTwinViews.Add(aNote);
        }
        foreach (var aEntry in itsScorepartwise.itsNotes)
        {
            itsNoteKeys.Add(aEntry.Key);
            itsNotes.Add(aEntry.Value);
        }
        foreach (var aEntry in itsScorepartwise.itsNotesMetronom)
        {
            itsBeatKeys.Add(aEntry.Key);
            itsBeatIsFirst.Add(aEntry.Value.itsPosition == 0);
        }
    }

    /// <summary>Tables for the plan's pieces that have none yet: each piece's notes at their keys on the unrolled line.</summary>
    public void TakePlannedTables()
    {
        if (itsPlan == null || itsScorepartwise == null) return;
        for (; itsPiecesTaken < itsPlan.Count; itsPiecesTaken++)
        {
            var aPiece = itsPlan[itsPiecesTaken];
            int aShift = aPiece.itsUnrolledStart - aPiece.itsScoreFrom;
            var aResult = new BBPassResult { itsPass = aPiece.itsPass, itsTempoPercent = (int)Math.Round(aPiece.itsTempo * 100) };
            int aLastNote = -1, aLastRest = -1;
            foreach (var aEntry in itsScorepartwise.itsNotesRealPosition)
            {
                if (aEntry.Key < aPiece.itsScoreFrom || aEntry.Key >= aPiece.itsScoreTo) continue;
                var aNote = aEntry.Value;
                int aKey = aEntry.Key + aShift;
                itsNotesRealPosition.Add(aKey, aNote.GetIsInvisible(), aNote.GetIsRest(), aNote.GetAllowMultipleHit(), aNote.GetDuration());
                itsTwinViews.Add(aNote);
                if (aNote.GetIsInvisible()) continue;
                aResult.itsVisibleNotes++;
                if (aNote.GetIsRest()) aLastRest = aKey + (int)(BBHitJudge.itsRestCreditShare * aNote.GetDuration()) + 1;
                else aLastNote = aKey;
            }
            itsPieceDecisions.Add((aLastNote, aLastRest));
            foreach (var aEntry in itsScorepartwise.itsNotes)
            {
                if (aEntry.Key < aPiece.itsScoreFrom || aEntry.Key >= aPiece.itsScoreTo) continue;
                itsNoteKeys.Add(aEntry.Key + aShift);
                itsNotes.Add(aEntry.Value);
            }
            foreach (var aEntry in itsScorepartwise.itsNotesMetronom)
            {
                if (aEntry.Key < aPiece.itsScoreFrom || aEntry.Key >= aPiece.itsScoreTo) continue;
                itsBeatKeys.Add(aEntry.Key + aShift);
                itsBeatIsFirst.Add(aEntry.Value.itsPosition == 0);
            }
            itsPieceResults.Add(aResult);
        }
    }

    /// <summary>Holds the run (the audio player's clock stands still meanwhile) or lets it go on
    /// from the audio time it was held at; nothing played before that time counts.</summary>
    public void SetIsPaused(bool theIsPaused, double theAudioTime)
    {
        if (!itsIsRunning) return;
        itsIsPaused = theIsPaused;
        if (!theIsPaused) itsResumedAtAudioTime = theAudioTime;
    }

    /// <summary>
    /// The count-in before a run goes on from this audio time: the beats of one measure (the
    /// measure being played) that lead up to it on the score's beat grid.
    /// </summary>
    public BBCountIn GetCountIn(double theAudioTime)
    {
        int aPosition, aScorePosition;
        double aSecondsPerUnit;
        if (itsPlan != null)
        {
            // A practice run counts in on its own line, at the tempo of the piece it goes on in; a loop has no end to scale by.
            double aUnits = Math.Max(0, itsPlan.UnitsAt(theAudioTime - BBMeasureIndex<BBGuiMeasure>.itsLeadInSeconds));
            aPosition = (int)Math.Floor(aUnits);
            aScorePosition = itsPlan.ScoreUnitsAt(aUnits, out _);
            aSecondsPerUnit = itsPlan.MillisecondsPerUnitAt(aUnits) / 1000;
        }
        else
        {
            aPosition = aScorePosition = GetNumberRealForAudioTime(itsAudioPlayer?.GetMusicAudioTimeNormalizedAt((float)theAudioTime, 0f) ?? 0f);
            aSecondsPerUnit = GetPieceClock().GetSecondsPerUnit();
        }
        var aMeasure = GetMeasureAtPosition(aScorePosition, out _);
        int aDuration = aMeasure?.GetDuration() ?? BBCountIn.itsQuarter * 4;
        int aFirstMeasure = itsMeasuresByTimeIndex.Count > 0 ? itsMeasuresByTimeIndex.GetMeasure(0).GetDuration() : aDuration;
        return new BBCountIn(aPosition, aDuration, (float)aSecondsPerUnit, itsBeatKeys, itsBeatIsFirst, aFirstMeasure);
    }

    public void ResetScrollingPosition()
    {
        itsFollowing.Reset();
        if (itsScrollbar != null) itsScrollbar.Value = 1f;
    }

    // ---- the clock -------------------------------------------------------------------------

    private float GetAudioLength() => itsAudioPlayer?.itsCalculatedAudioLength ?? 0f;

    private float GetNormalizedNow(float theOffset) => itsAudioPlayer?.GetMusicAudioTimeNormalized(theOffset) ?? 0f;

    /// <summary>The timeline position (units) of a normalised time.</summary>
    public int GetNumberRealForAudioTime(float theNormalizedAudioTime) =>
        (int)MathF.Floor(itsMeasuresByTimeIndex.itsTotalScoreDuration * theNormalizedAudioTime);

    /// <summary>The measure at p and its start (see <see cref="BBMeasureIndex{T}.FindIndex"/>).</summary>
    public BBGuiMeasure? GetMeasureAtPosition(int thePosition, out int theMeasurePosition)
    {
        int aIndex = itsMeasuresByTimeIndex.FindIndex(thePosition);
        theMeasurePosition = aIndex >= 0 ? itsMeasuresByTimeIndex.GetStart(aIndex) : 0;
        return aIndex >= 0 ? itsMeasuresByTimeIndex.GetMeasure(aIndex) : null;
    }

    /// <summary>
    /// World point of a normalised time on the score: along the bottom edge of its measure,
    /// proportionally to time. Beyond the end it stays at the end of the last measure.
    /// </summary>
    public Vector2 GetPositionRealForAudioTime(float theNormalizedAudioTime, out float aMeasureHeightInWorldCoordinates,
        out BBGuiMeasure? theMeasureToHighlight)
    {
        int aPosition = GetNumberRealForAudioTime(theNormalizedAudioTime);
        theMeasureToHighlight = GetMeasureAtPosition(aPosition, out int aStart);
        aMeasureHeightInWorldCoordinates = 0f;
        if (theMeasureToHighlight == null) return Vector2.Zero;
        UiRect.Of(theMeasureToHighlight.GameObject).GetWorldCorners(itsCorners);
        aMeasureHeightInWorldCoordinates = itsCorners[1].Y - itsCorners[0].Y;
        float aShare = Math.Clamp((float)(aPosition - aStart) / theMeasureToHighlight.GetDuration(), 0f, 1f);
        return new Vector2(itsCorners[0].X + aShare * (itsCorners[2].X - itsCorners[0].X), itsCorners[0].Y);
    }

    // ---- per frame ------------------------------------------------------------------------

    protected override void Update()
    {
        if (itsMeasureRects == null || !itsIsRunning || itsIsPaused || itsMeasuresByTimeIndex.Count == 0) return;
        if (itsPlan != null)
        {
            UpdatePlanned();
            return;
        }
        float aNormalized = GetNormalizedNow(0f);
        var aPoint = GetPositionRealForAudioTime(aNormalized, out _, out var aMeasure);
        if (itsPointer != null) itsPointer.Position = aPoint;
        itsFollowing.Highlight(aMeasure);
        itsFollowing.Scroll(aMeasure, itsScrollRect, Time.FrameDelta);
        int aPosition = GetNumberRealForAudioTime(aNormalized);
        InstantiateCursor(aPosition);
        CheckForHitRests(aPosition);
        if (itsScrollbar != null) itsScrollbar.Value = itsScrollbarPosition;
    }

    // The pointer and the highlight follow the score position of the unrolled line; cursors,
    // rests and passes go by the line itself.
    private void UpdatePlanned()
    {
        TakePlannedTables();
        int aTotal = itsMeasuresByTimeIndex.itsTotalScoreDuration;
        double aUnits = GetPlannedUnitsNow(0f);
        int aScore = itsPlan!.ScoreUnitsAt(aUnits, out int aPieceIndex);
        if (aPieceIndex != itsShownPiece) StartPieceMarks(aPieceIndex);
        float aNormalized = aTotal > 0 ? (float)aScore / aTotal : 0f;
        var aPoint = GetPositionRealForAudioTime(aNormalized, out _, out var aMeasure);
        if (itsPointer != null) itsPointer.Position = aPoint;
        itsFollowing.Highlight(aMeasure);
        itsFollowing.Scroll(aMeasure, itsScrollRect, Time.FrameDelta);
        int aPosition = (int)Math.Floor(aUnits);
        InstantiateCursor(aPosition);
        CheckForHitRests(aPosition);
        ClosePieces(aPosition);
        if (itsScrollbar != null) itsScrollbar.Value = itsScrollbarPosition;
    }

    private double GetPlannedUnitsNow(float theOffset) =>
        itsPlan!.UnitsAt((itsAudioPlayer?.GetMusicAudioTime() ?? 0f) - BBMeasureIndex<BBGuiMeasure>.itsLeadInSeconds - theOffset);

    // A piece is decided once its last note's window and its last rest lie behind the pointer
    // (at the latest a window after its end), so the trainer can still set the next pass's tempo.
    private void ClosePieces(int thePosition)
    {
        while (itsPiecesClosed < itsPiecesTaken)
        {
            var aPiece = itsPlan![itsPiecesClosed];
            var (aLastNote, aLastRest) = itsPieceDecisions[itsPiecesClosed];
            int aWindow = itsJudge.itsMaxAllowedMissDistance;
            int aDecided = Math.Min(Math.Max(aLastNote >= 0 ? aLastNote + aWindow : aPiece.itsUnrolledStart, aLastRest), aPiece.itsUnrolledEnd + aWindow);
            if (thePosition < aDecided) return;
            var aResult = itsPieceResults[itsPiecesClosed];
            itsPiecesClosed++;
            if (aPiece.itsPass == BBTrackPlan.itsCountInPass) continue;
            EventPassEnded?.Invoke(aResult);
        }
    }

    /// <summary>A new pass begins: the marks of the one before go, so each pass is seen on its own.</summary>
    private void StartPieceMarks(int thePieceIndex)
    {
        bool aNewPass = itsShownPiece >= 0 && itsPlan![itsShownPiece].itsPass != BBTrackPlan.itsCountInPass;
        itsShownPiece = thePieceIndex;
        if (!aNewPass) return;
        itsMarkers.DestroyCursors();
        itsMarkers.DestroyResultMarkers();
        GetTask()?.SetProgressRuntime(0f);
    }

    // ---- per physics step: metronome clicks ----------------------------------------------

    protected override void FixedUpdate()
    {
        if (itsMeasureRects == null || !itsIsRunning || itsIsPaused || (itsPlan == null && GetNormalizedNow(0f) >= 1f)) return;
        if (!itsUseMetronom) return;
        if (itsPlan != null) PlaySamples((int)Math.Floor(GetPlannedUnitsNow(0f)));
        else PlaySamples(GetNumberRealForAudioTime(GetNormalizedNow(0f)));
    }

    /// <summary>Clicks every beat that p has passed and that has not clicked yet, in key order.</summary>
    private void PlaySamples(int thePosition)
    {
        // From where the last step stopped: a step costs the beats it passes, not the beats behind it.
        for (; itsNextBeat < itsBeatKeys.Count; itsNextBeat++)
        {
            int aKey = itsBeatKeys[itsNextBeat];
            if (thePosition - aKey < 1) break;
            if (!itsPlayedNotesMetronom.Add(aKey)) continue;
            itsMusicInterpreter?.PlaySample(itsBeatIsFirst[itsNextBeat]);
        }
    }

    // ---- beats ----------------------------------------------------------------------------

    /// <summary>A beat arrived: true from the microphone detector, false for a tap.</summary>
    public void HandleBeat(bool theCameFromBeatDetetction) =>
        HandleBeatFrom(theCameFromBeatDetetction ? eBeatSource.eMicrophone : eBeatSource.eTouch);

    /// <summary>A beat of this source arrived now (a microphone beat: the detector's latest).</summary>
    public void HandleBeatFrom(eBeatSource theSource)
    {
        double aAudioTime = theSource == eBeatSource.eMicrophone ? GetLastHeardAudioTime() : itsAudioPlayer?.GetMusicAudioTime() ?? 0.0;
        HandleBeatAt(aAudioTime, theSource);
    }

    /// <summary>A beat that reached the game at this time of the piece's audio clock (seconds).</summary>
    public void HandleBeatAt(double theAudioTime, bool theCameFromBeatDetetction) =>
        HandleBeatAt(theAudioTime, theCameFromBeatDetetction ? eBeatSource.eMicrophone : eBeatSource.eTouch);

    public void HandleBeatAt(double theAudioTime, eBeatSource theSource)
    {
        if (theSource == eBeatSource.eMicrophone && !itsUseBeatDetection) return;
        if (!itsIsRunning || itsIsPaused || theAudioTime < itsResumedAtAudioTime) return;
        itsPracticeTime.CountBeat((float)Time.Time);
        if (itsPlan != null)
        {
            var aPlanned = BBBeatPlacement.Place(theAudioTime, theSource, GetOffsets(), itsPlan, BBMeasureIndex<BBGuiMeasure>.itsLeadInSeconds);
            if (aPlanned.IsInPiece) CheckForHitPlanned(aPlanned);
            return;
        }
        var aPlace = BBBeatPlacement.Place(theAudioTime, theSource, GetOffsets(), GetPieceClock());
        if (aPlace.IsInPiece) CheckForHit(aPlace);
    }

    /// <summary>
    /// A drum kit's stroke, where it arrived on the output sample clock: placed as every beat is,
    /// from its arrival, its source and the world's latency (the output's and the kit's own).
    /// </summary>
    public void HandleKitBeat(bool theIsBeat)
    {
        if (!itsUseDrumKit || itsDrumKit == null || itsAudioPlayer == null) return;
        long aFrame = itsDrumKit.GetLastBeatOnsetFrame();
        double aAudioTime = aFrame >= 0 ? itsAudioPlayer.GetMusicAudioTimeAtOutputFrame(aFrame) : itsAudioPlayer.GetMusicAudioTime();
        itsBeatVelocity = itsDrumKit.GetLastBeatVelocity();
        HandleBeatAt(aAudioTime, eBeatSource.eDrumKit);
        itsBeatVelocity = 0;
    }

    /// <summary>The latencies this run compensates.</summary>
    public BBBeatOffsets GetOffsets() => new(itsInputOffset, itsOutputOffset, itsMidiOffset);

    /// <summary>The current piece's clock: its length and its timeline.</summary>
    public BBPieceClock GetPieceClock() =>
        new(GetAudioLength(), itsMeasuresByTimeIndex.itsTotalScoreDuration, BBMeasureIndex<BBGuiMeasure>.itsLeadInSeconds);

    // The detector reports the output frame at which the beat's sound reached the microphone; the
    // piece's clock at that frame is when the beat came, whenever its physics step ran.
    private double GetLastHeardAudioTime()
    {
        if (itsAudioPlayer == null) return 0.0;
        long aFrame = itsBeatDetection?.GetLastBeatHeardFrame() ?? -1;
        return aFrame >= 0 ? itsAudioPlayer.GetMusicAudioTimeAtOutputFrame(aFrame) : itsAudioPlayer.GetMusicAudioTime();
    }

    protected override void OnDisable() => itsPracticeTime.Store();

    private void CheckForHit(BBBeatPlace thePlace)
    {
        if (!itsJudge.Judge(itsNotesRealPosition, thePlace.itsPosition, out var aJudgement)) return;
        var aNote = FindDrawnNote(aJudgement.itsKey);
        if (!MarkHit(aJudgement.itsKey, aJudgement.itsType, aNote)) return;
        double aErrorMs = (thePlace.itsUnits - aJudgement.itsKey) * GetPieceClock().GetSecondsPerUnit() * 1000;
        var aError = new BBTimingError((float)thePlace.itsAudioTime, aJudgement.itsKey, aJudgement.itsType, (float)aErrorMs, itsBeatVelocity);
        itsResult.itsTimingErrors.Add(aError);
        EventNoteJudged?.Invoke(aError, true);
    }

    // The same judging on the plan's line; the error is timed at the tempo of the note's piece.
    private void CheckForHitPlanned(BBBeatPlace thePlace)
    {
        if (!itsJudge.Judge(itsNotesRealPosition, thePlace.itsPosition, out var aJudgement)) return;
        var aNote = FindDrawnNote(aJudgement.itsKey);
        if (!MarkHit(aJudgement.itsKey, aJudgement.itsType, aNote)) return;
        float aMs = (float)((thePlace.itsUnits - aJudgement.itsKey) * itsPlan!.MillisecondsPerUnitAt(aJudgement.itsKey));
        var aError = new BBTimingError((float)thePlace.itsAudioTime, aJudgement.itsKey, aJudgement.itsType, aMs);
        itsResult.itsTimingErrors.Add(aError);
        int aPiece = itsPlan.IndexAtUnits(aJudgement.itsKey);
        if (aPiece >= 0 && aPiece < itsPieceResults.Count) itsPieceResults[aPiece].itsErrorsMs.Add(aMs);
        EventNoteJudged?.Invoke(aError, true);
    }

    private BBGuiNote? FindDrawnNote(int theKey)
    {
        int aIndex = itsNoteKeys.BinarySearch(theKey);
        return aIndex >= 0 ? itsNotes[aIndex] : null;
    }

    /// <summary>
    /// Enters the first judgement of a key, publishes the progress and marks the note; false when
    /// the key was judged already. Without a drawn note nothing is marked.
    /// </summary>
    public bool MarkHit(int theKey, BBGuiNote.eHitType theHitType, BBGuiNote? theNote)
    {
        if (!itsResult.Record(theKey, theHitType)) return false;
        if (itsPlan != null) CountInPiece(theKey, theHitType);
        else GetTask()?.SetProgressRuntime(itsResult.GetProgress(itsNotesRealPosition.GetVisibleCount()));
        if (theNote != null) itsMarkers.PlaceHitMarker(this, theHitType, theNote);
        itsMarkers.DestroyCursor(theKey);
        return true;
    }

    // The running bar shows the piece being played: in a loop, this pass alone.
    private void CountInPiece(int theKey, BBGuiNote.eHitType theHitType)
    {
        int aPiece = itsPlan!.IndexAtUnits(theKey);
        if (aPiece < 0 || aPiece >= itsPieceResults.Count) return;
        var aResult = itsPieceResults[aPiece];
        aResult.Count(theHitType);
        if (aResult.itsVisibleNotes > 0) GetTask()?.SetProgressRuntime(BBTask.RaiseNearlyComplete(aResult.itsPoints / aResult.itsVisibleNotes));
    }

    /// <summary>A cursor marker under every drawn note behind p that is neither judged nor marked yet.</summary>
    private void InstantiateCursor(int thePosition)
    {
        // Each note is looked at once, when p passes it.
        for (; itsNextCursorNote < itsNoteKeys.Count; itsNextCursorNote++)
        {
            int aKey = itsNoteKeys[itsNextCursorNote];
            if (thePosition - aKey < 1) break;
            if (itsMarkers.HasCursor(aKey) || itsResult.IsJudged(aKey)) continue;
            itsMarkers.PlaceCursor(this, aKey, itsNotes[itsNextCursorNote]);
        }
    }

    /// <summary>A rest nobody drummed into earns its point once three quarters of it have passed.</summary>
    private void CheckForHitRests(int thePosition)
    {
        // Twins behind the first open rest are settled: notes are never credited here, and a rest
        // once judged stays judged. Only the few rests still running are looked at again.
        while (itsFirstOpenTwin < itsNotesRealPosition.Count && itsNotesRealPosition.GetKey(itsFirstOpenTwin) < thePosition
               && (!itsNotesRealPosition.GetIsRest(itsFirstOpenTwin) || itsResult.IsJudged(itsNotesRealPosition.GetKey(itsFirstOpenTwin))))
            itsFirstOpenTwin++;
        for (int aIndex = itsFirstOpenTwin; aIndex < itsNotesRealPosition.Count; aIndex++)
        {
            int aKey = itsNotesRealPosition.GetKey(aIndex);
            if (aKey >= thePosition) break;
            if (!itsNotesRealPosition.GetIsRest(aIndex) || itsResult.IsJudged(aKey)) continue;
            if (!BBHitJudge.IsRestCredited(thePosition, aKey, itsNotesRealPosition.GetDuration(aIndex))) continue;
            if (MarkHit(aKey, BBGuiNote.eHitType.eExact, itsTwinViews[aIndex]) && EventNoteJudged != null)
                EventNoteJudged(new BBTimingError(itsAudioPlayer?.GetMusicAudioTime() ?? 0f, aKey, BBGuiNote.eHitType.eExact, 0f), false);
        }
    }

    // ---- end of a piece ---------------------------------------------------------------------

    public void HandleEventStopPlayingMusic()
    {
        itsPracticeTime.Store();
        itsMarkers.InstantiateResults(this);
        itsScrollbarPosition = 1f;
        itsIsRunning = false;
        Scene.Input.Quiet.Release(this);
    }

    /// <summary>Removes the result display and forgets the results.</summary>
    public void DestroyResultMarkers()
    {
        itsMarkers.DestroyResultMarkers();
        itsResult.itsScore = 0f;
    }

    // ---- settings ---------------------------------------------------------------------------

    public void HandleEventSettingsChanged(object? theObject, BBSetting theSetting)
    {
        if (theSetting == BBSetting.Input)
        {
            int aInput = BBGlobals.GetSettingInput();
            if (aInput is >= BBGlobals.itsInputMicrophone and <= BBGlobals.itsInputDrumKit)
            {
                itsUseBeatDetection = aInput == BBGlobals.itsInputMicrophone;
                itsUseDrumKit = aInput == BBGlobals.itsInputDrumKit;
            }
        }
        else if (theSetting == BBSetting.Metronom) itsUseMetronom = BBGlobals.GetSetting(BBSetting.Metronom, true);
    }

    private BBTask? GetTask() => itsScorepartwise?.itsTask;
}
