/*
 * Checks how BBCalibration turns beat times into offsets, with no sound involved. The tests pass
 * clip positions to AddInputBeat, or enter click times with Click and answer them through
 * AddOutputBeat. Both update events append to lists, so a test can check which beats were reported
 * and in what order. xUnit builds a new instance for each case, so each one starts with a new
 * scene and empty lists.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>The offset arithmetic on beats placed at known clip positions and output times.</summary>
public sealed class CalibrationEngineTests : IDisposable
{
    private readonly GameTestScene _game = new();
    private readonly BBCalibration _calibration;
    private readonly List<float> _inputEvents = new();
    private readonly List<float> _outputEvents = new();

    public CalibrationEngineTests()
    {
        _calibration = _game.Add<BBCalibration>("Calibration");
        // Subscribed before the first step, so an event raised during that step would be recorded
        // too.
        _calibration.EventUpdateCalibrationValue1 += _inputEvents.Add;
        _calibration.EventUpdateCalibrationValue2 += _outputEvents.Add;
        _game.Loop.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The nth beat that counts is measured against second n of the clip: 5.3 is the fifth, so 0.3
    /// is reported. The early 0.95 reports nothing and gives way to the next beat, and 1.5 between
    /// 1.1 and 2.1 is dropped without an event.
    /// </summary>
    public static TheoryData<float[], float[], float[]> InputCases => new()
    {
        // beats on the clip (s) → offsets reported, in order → beats left in the list
        { [1.12f], [0.12f], [1.12f] },
        { [0.95f], [], [0.95f] },
        { [0.95f, 2.1f], [], [2.1f] },
        { [1.1f, 1.5f], [0.1f], [1.1f] },
        { [1.1f, 1.5f, 2.1f], [0.1f, 0.1f], [1.1f, 2.1f] },
        { [1.1f, 2.1f, 3.1f, 4.1f, 5.3f, 6.3f, 7.3f, 8.3f], [0.1f, 0.1f, 0.1f, 0.1f, 0.3f, 0.3f, 0.3f, 0.3f], [1.1f, 2.1f, 3.1f, 4.1f, 5.3f, 6.3f, 7.3f, 8.3f] },
    };

    [Theory]
    [MemberData(nameof(InputCases))]
    public void InputBeats_AreMatchedToClicksByTheirPlace(float[] theBeats, float[] theReported, float[] theLeft)
    {
        // -1 is a marker: the last assertion finds it unchanged, which shows that adding beats
        // measures without storing.
        BBGlobals.SetSettingInputOffset(-1);
        foreach (float aBeat in theBeats) _calibration.AddInputBeat(aBeat);

        Assert.Equal(theReported, _inputEvents, new Close());
        Assert.Equal(theLeft, _calibration.itsBeats);
        Assert.Equal(theReported.Length == 0 ? -1 : theReported[^1], _calibration.itsMeasuredInputOffset ?? -1, 4);
        Assert.Equal(-1, BBGlobals.GetSettingInputOffset());
    }

    /// <summary>
    /// The first four and the last four offsets are summed separately: 0.10 + 0.12 + 0.11 + 0.10 =
    /// 0.43 against 0.44 passes, while 0.4 against 1.2 fails.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.1f, 2.1f, 3.1f, 4.1f, 5.3f, 6.3f, 7.3f, 8.3f }, 0.4f, 1.2f, false)]
    [InlineData(new[] { 1.10f, 2.12f, 3.11f, 4.10f, 5.11f, 6.12f, 7.10f, 8.11f }, 0.43f, 0.44f, true)]
    public void InputCheck_ComparesTheSumsOfBothGroups(float[] theBeats, float theSum1, float theSum2, bool theOK)
    {
        foreach (float aBeat in theBeats) _calibration.AddInputBeat(aBeat);

        Assert.Equal(theSum1, _calibration.itsAverageDifferenceInput1, 3);
        Assert.Equal(theSum2, _calibration.itsAverageDifferenceInput2, 3);
        Assert.Equal(theOK, _calibration.GetCalibration1_OK());
        Assert.True(_game.HasLog(LogLevel.Warning, "aDifference1: "));
    }

    [Fact]
    public void OutputBeats_EchoesWithinTheDeadTimeAreDropped_ALaterOneOverwritesTheLatestClick()
    {
        Click(10f);
        _calibration.AddOutputBeat(10.12f);
        _calibration.AddOutputBeat(10.62f);
        Assert.Equal([0.12f], _outputEvents, new Close());

        // This beat is 0.95 s after the accepted one but only 0.45 s after the dropped one, so a
        // dropped echo does not restart the dead time. There is still just the click at 10, hence
        // 1.07.
        _calibration.AddOutputBeat(11.07f);
        Assert.Equal(11.07f, _calibration.itsOutputRecognitionTimes[0], 4);
        Assert.Equal([0.12f, 1.07f], _outputEvents, new Close());
        Assert.Equal(1.07f, _calibration.itsMeasuredOutputOffset!.Value, 4);
    }

    [Fact]
    public void OutputBeats_AnUnheardClickOfTheGroupStopsAllFurtherUpdates()
    {
        for (int k = 0; k < 8; k++)
        {
            Click(20f + k);
            // The sixth click gets no answer. The seventh and eighth do, but must report nothing.
            if (k != 5) _calibration.AddOutputBeat(20f + k + 0.1f);
        }

        // Clicks 1 to 5 are stored; after the sixth went unheard nothing more is.
        Assert.Equal(5, _outputEvents.Count);
        Assert.All(_outputEvents, e => Assert.Equal(0.1f, e, 3));
        // The stored offsets are all about 0.1, so a negative result cannot be their mean.
        Assert.True(_calibration.CalculateAverageOutputOffset() < 0);
    }

    [Theory]
    [InlineData(0.11f, 0.12f, true)]
    [InlineData(0.10f, 0.14f, false)]
    public void OutputCheck_ComparesTheSumsOfBothGroups(float theFirstGroup, float theSecondGroup, bool theOK)
    {
        for (int k = 0; k < 8; k++)
        {
            Click(30f + k);
            // The check compares sums over four beats: 0.44 against 0.48 passes, 0.40 against 0.56
            // does not.
            _calibration.AddOutputBeat(30f + k + (k < 4 ? theFirstGroup : theSecondGroup));
        }

        Assert.Equal(8, _outputEvents.Count);
        Assert.Equal(theSecondGroup, _outputEvents[^1], 3);
        Assert.Equal(theOK, _calibration.GetCalibration2_OK());
    }

    [Fact]
    public void TheMeasuredOffsets_AreStoredOnlyWhenAsked_AndClearingForgetsThemButNotTheStoredOnes()
    {
        BBGlobals.SetSettingInputOffset(0.2f);
        BBGlobals.SetSettingOutputOffset(0.3f);
        // The measured 0.12 and 0.14 differ from each other and from the stored 0.2 and 0.3, so
        // the later assertions show which value was written.
        _calibration.AddInputBeat(1.12f);
        Click(10f);
        _calibration.AddOutputBeat(10.14f);
        Assert.Equal((0.2f, 0.3f), (BBGlobals.GetSettingInputOffset(), BBGlobals.GetSettingOutputOffset()));

        // Both phases measured the round trip: the microphone's offset. The output latency the
        // taps measured before is what the child hears, and stays.
        _calibration.StoreOffsets();
        Assert.Equal(0.12f, BBGlobals.GetSettingInputOffset(), 4);
        Assert.Equal(0.3f, BBGlobals.GetSettingOutputOffset());

        _calibration.ClearCalibration();
        _calibration.StoreOffsets();
        Assert.Equal((null, null), (_calibration.itsMeasuredInputOffset, _calibration.itsMeasuredOutputOffset));
        Assert.Equal(0.12f, BBGlobals.GetSettingInputOffset(), 4);
        Assert.Equal(0.3f, BBGlobals.GetSettingOutputOffset());
    }

    /// <summary>
    /// Enters a click as played at the given time. The count is read before the add, so it is the
    /// new click's index; that recognition slot starts at 0, and an answering beat writes its time
    /// there.
    /// </summary>
    private void Click(float theTime)
    {
        _calibration.itsOutputRecognitionTimes[_calibration.itsOutputPlayTimes.Count] = 0;
        _calibration.itsOutputPlayTimes.Add(theTime);
    }

    private sealed class Close : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4f;
        /// <summary>
        /// Values within the tolerance may differ in their bits, so a constant is the hash that
        /// gives equal values equal hashes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
