/*
 * Checks what a finished build leaves in the panel: rows and their slots, measures, note tables
 * keyed by time, and the labels of the count-in. itsMeasuresForText holds the measures in document
 * order, while itsMeasures holds them in play order behind the count-in, so a repeated measure
 * appears there more than once as the same view. Times count 256 units per quarter from the start
 * of the count-in. The later tests cover a refused score, an early end at a fine mark, and what a
 * second build clears or resets.
 */
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Score.View;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.View;

/// <summary>Rows and slots, the play order the runtime gets, the timeline tables and the count-in labels of a build.</summary>
public sealed class ScoreLayoutTests
{
    /// <summary>
    /// Four times 256 units, one full 4/4 measure of 1024.
    /// </summary>
    private static readonly string FourQuarters = string.Concat(Enumerable.Repeat(Quarter(), 4));

    // One letter per slot: P prefix, T time signature, K count-in, M measure, E empty; rows separated by "|".
    private static string Slots(BBGuiScorepartwise thePanel) => string.Join("|", thePanel.itsRows.Select(aRow => string.Concat(aRow.GameObject.Children.Select(aChild =>
        aChild.GetComponent<BBGuiMeasureCountdown>() != null ? "K"
        : aChild.GetComponent<BBGuiMeasure>() != null ? "M"
        : aChild.GetComponent<BBGuiMeasureNumber>() != null ? "T"
        : aChild.Name == "Prefix" ? "P" : "E"))));

    /// <summary>
    /// With 4 per line, 1 count-in and 6 measures, the count-in sits at the right end of a first
    /// row without prefix, then come rows of four and of two measures padded with empty slots. The
    /// closing "|" is the empty last row. Without a count-in, the score starts in the first row.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 6, "EEEK|PMMMM|PMMEE|")]
    [InlineData(4, 0, 8, "PMMMM|PMMMM|")]
    [InlineData(3, 2, 3, "EKK|PMMM|")]
    // more count-in measures than fit in a row: they take rows of their own, the score still starts a row
    [InlineData(2, 3, 2, "EK|KK|PMM|")]
    public void Slots_CountInAtTheRightOfTheFirstRow_ScoreFromTheNextRow_OneEmptyRowAtTheEnd(int perLine, int countIn, int measures, string slots)
    {
        using var aScene = new ScoreViewScene();

        Assert.True(aScene.Build(perLine, countIn, Enumerable.Repeat(FourQuarters, measures).ToArray()));

        Assert.Equal(slots, Slots(aScene.Panel));
        // Each row counts 300 units except the empty last one: four rows give 900.
        Assert.Equal((aScene.Panel.itsRows.Count - 1) * 300f, aScene.Panel.GetRowHeightSumInclSpacing());
        Assert.Equal(countIn + measures, aScene.Panel.itsMeasures.Count);
    }

    [Fact]
    public void Rows_ArePlacedAtTheRowPitch_AndMeasuresShareTheRowWidth()
    {
        using var aScene = new ScoreViewScene();

        // Two rows of music and the empty third; aRows[2] below is that empty row, which must
        // still be placed at the pitch.
        Assert.True(aScene.Build(2, 0, FourQuarters, FourQuarters, FourQuarters, FourQuarters));

        var aRows = aScene.Panel.itsRows.Select(ScoreViewScene.Box).ToList();
        Assert.Equal(300f, aRows[0].Y - aRows[1].Y, 0.01);
        Assert.Equal(300f, aRows[1].Y - aRows[2].Y, 0.01);
        var aMeasures = aScene.Panel.itsMeasuresForText.Select(aMeasure => ScoreViewScene.Box(aMeasure.Rect)).ToList();
        // Only the second row is compared for equal widths, since the first also has to fit the
        // time signature.
        Assert.Equal(aMeasures[2].W, aMeasures[3].W, 0.01);
        Assert.All(aMeasures, aBox => Assert.Equal(120f, aBox.H, 0.01));
        Assert.True(aMeasures[0].W + aMeasures[1].W < ScoreViewScene.Width, "the clef and time signature take room in the first row");
    }

    [Fact]
    public void RepeatedMeasures_StandInTheTimelineOncePerPlay_WithTheSameViews()
    {
        const string Backward = "<barline location=\"right\"><repeat direction=\"backward\"/></barline>";
        using var aScene = new ScoreViewScene();

        Assert.True(aScene.Build(4, 1, Quarter() + Note("half", 512) + Quarter(), FourQuarters + Backward, FourQuarters));

        var aPanel = aScene.Panel;
        var aDocument = aPanel.itsMeasuresForText;
        // The backward repeat in the second measure has no forward partner, so play returns to the
        // first: 1 2 1 2 3. Skip(1) drops the count-in.
        Assert.Equal(new[] { aDocument[0], aDocument[1], aDocument[0], aDocument[1], aDocument[2] }, aPanel.itsMeasures.Skip(1));
        // The count-in takes 0 to 1023, so the first note is at 1024. The first measure has three
        // notes and the second four, so entry 7, at 3072, is the first note of the repeat.
        Assert.Equal(new[] { 1024, 1280, 1792, 2048, 2304, 2560, 2816, 3072, 3328, 3840, 4096, 4352, 4608, 4864, 5120, 5376, 5632, 5888 },
            aPanel.itsNotesRealPosition.Keys);
        Assert.Same(aPanel.itsNotesRealPosition.Values[0], aPanel.itsNotesRealPosition.Values[7]);
        Assert.All(aPanel.itsNotesRealPosition.Values, aNote => Assert.True(aNote.GetPositionIsReal()));
        Assert.All(aPanel.itsNotes.Values, aNote => Assert.False(aNote.GetPositionIsReal()));
        Assert.Equal(aPanel.itsNotesRealPosition.Keys, aPanel.itsNotes.Keys);
        // The metronome table also covers the count-in: six measures of four beats are 24 entries,
        // from 0.
        Assert.Equal(Enumerable.Range(0, 24).Select(aBeat => aBeat * 256), aPanel.itsNotesMetronom.Keys);
        Assert.Equal(1024, aPanel.itsMeasures[0].GetDuration());
    }

    /// <summary>
    /// The label array has six places, and those not needed stay empty. 3/4 and 6/8 both last 768
    /// units here, so length alone cannot choose between three and six labels; the signature does.
    /// </summary>
    public static TheoryData<string, string, string[]> CountIns => new()
    {
        { "2/4", Quarter() + Quarter(), ["1", "2", "", "", "", ""] },
        { "3/4", Quarter() + Quarter() + Quarter(), ["1", "2", "3", "", "", ""] },
        { "6/8", Note("eighth", 384) + Note("eighth", 384), ["1", "2", "3", "4", "5", "6"] },
        { "4/4", FourQuarters, ["1", "2", "3", "4", "", ""] },
        { "5/4", FourQuarters + Quarter(), ["1", "2", "3", "4", "5", ""] },
    };

    [Theory]
    [MemberData(nameof(CountIns))]
    public void CountInLabels_FollowTheFirstMeasuresLength_AndItsSignature(string signature, string firstMeasure, string[] labels)
    {
        var (aBeats, aBeatType) = (signature.Split('/')[0], signature.Split('/')[1]);
        string aTime = $"<attributes><time><beats>{aBeats}</beats><beat-type>{aBeatType}</beat-type></time></attributes>";
        using var aScene = new ScoreViewScene();

        Assert.True(aScene.Build(4, 1, aTime + firstMeasure));

        var aCountDown = (BBGuiMeasureCountdown)aScene.Panel.itsMeasures[0];
        Assert.Equal(labels, aCountDown.GetLabels().Select(aLabel => aLabel!.Content));
        // Only the filled labels are measured. Their centres must be evenly spaced, whatever their
        // number.
        var aCentres = aCountDown.GetLabels().Take(labels.Count(aLabel => aLabel.Length > 0))
            .Select(aLabel => ScoreViewScene.Box(UiRect.Of(aLabel!.GameObject))).Select(aBox => aBox.X + aBox.W / 2).ToList();
        var aGaps = aCentres.Zip(aCentres.Skip(1), (a, b) => b - a).ToList();
        Assert.All(aGaps, aGap => Assert.Equal(aGaps[0], aGap, 0.01));
    }

    [Fact]
    public void CountInOfAnUnlabelledLength_KeepsTheTemplateLabels()
    {
        using var aScene = new ScoreViewScene();

        // A quarter and an eighth last 256 + 128 = 384 units, a length with no labels of its own.
        // The count-in still takes that duration.
        Assert.True(aScene.Build(4, 1, Quarter() + Eighth()));

        var aCountDown = (BBGuiMeasureCountdown)aScene.Panel.itsMeasures[0];
        Assert.Equal(384, aCountDown.GetDuration());
        Assert.All(aCountDown.GetLabels(), aLabel => Assert.Equal("", aLabel!.Content));
    }

    [Fact]
    public void AScoreWhosePlayOrderPassesTheBound_IsRefused_NamingTheFile()
    {
        const string Backward = "<barline location=\"right\"><repeat direction=\"backward\"/></barline>";
        using var aScene = new ScoreViewScene();

        // Every one of the 22 measures has a backward repeat and none a forward one, which unrolls
        // to more plays than the build accepts. Build returns false because the panel does not
        // become built within the frame limit; the failure text, the log and the empty rows tell a
        // refusal from a slow build.
        Assert.False(aScene.Build(4, 1, Enumerable.Repeat(Backward + FourQuarters, 22).ToArray()));

        Assert.StartsWith("data/stage1/test-score.musicxml: ", aScene.Panel.GetFailure());
        Assert.True(aScene.Game.HasLog(Bumbalo.Engine.Platform.LogLevel.Error, "data/stage1/test-score.musicxml: the repeats and jumps"));
        Assert.Empty(aScene.Panel.itsRows);
    }

    [Fact]
    public void DaCapoAlFine_EndsAtTheFineAnchor_InTheLastPlay()
    {
        string Sound(string attribute) => $"<direction><direction-type><words>x</words></direction-type><sound {attribute}=\"yes\"/></direction>";
        using var aScene = new ScoreViewScene();

        // Fine stands before the third note of B: the last play of B ends after that note's twin
        Assert.True(aScene.Build(4, 1, FourQuarters, Quarter() + Quarter() + Sound("fine") + Quarter() + Quarter(), FourQuarters + Sound("dacapo")));

        var aPanel = aScene.Panel;
        var aDocument = aPanel.itsMeasuresForText;
        Assert.Equal(new[] { aDocument[0], aDocument[1], aDocument[2], aDocument[0], aDocument[1] }, aPanel.itsMeasures.Skip(1));
        // The last play contributes three notes instead of four, the third being the fine anchor
        // itself at 1024 + 4096 + 512 = 5632. itsNotes is not cut: it keeps all four notes of all
        // five plays.
        Assert.Equal(4 + 4 + 4 + 4 + 3, aPanel.itsNotesRealPosition.Count);
        Assert.Equal(1024 + 4 * 1024 + 512, aPanel.itsNotesRealPosition.Keys[^1]);
        Assert.Same(aDocument[1].GetNotesRealPosition()[2], aPanel.itsNotesRealPosition.Values[^1]);
        Assert.Equal(4 * 5, aPanel.itsNotes.Count);
    }

    [Fact]
    public void ASecondBuild_ReplacesTheFirst()
    {
        using var aScene = new ScoreViewScene();
        Assert.True(aScene.Build(2, 1, FourQuarters, FourQuarters, FourQuarters));
        // Copied first, because after the second build itsRows describes the new rows.
        var aOldRows = aScene.Panel.itsRows.ToList();

        Assert.True(aScene.Build(4, 0, FourQuarters));

        Assert.All(aOldRows, aRow => Assert.True(aRow.GameObject.IsDestroyed));
        Assert.Equal(2, aScene.Panel.itsRows.Count);
        // One row of music and the empty one; any old row still attached to the content would
        // raise this count.
        Assert.Equal(2, aScene.Panel.itsContent!.GameObject.Children.Count);
        Assert.Equal(new[] { 0, 256, 512, 768 }, aScene.Panel.itsNotesRealPosition.Keys);
    }

    [Fact]
    public void EveryBuild_ScrollsTheRuntimeBackToTheTop()
    {
        using var aScene = new ScoreViewScene();
        var aRuntime = aScene.Game.Add<Bumbalo.Game.Playalong.BBGuiRuntime>("Runtime");
        Assert.True(aScene.Build(4, 0, FourQuarters));
        // Moved away from the top only after the first build, so that the second has something to
        // reset. The panel finds the runtime in the scene without being handed it, and 1 is the
        // top position.
        aRuntime.itsScrollbarPosition = 0.25f;

        Assert.True(aScene.Build(4, 0, FourQuarters, FourQuarters));

        Assert.Same(aRuntime, aScene.Panel.itsGuiRuntime);
        Assert.Equal(1f, aRuntime.itsScrollbarPosition);
    }
}
