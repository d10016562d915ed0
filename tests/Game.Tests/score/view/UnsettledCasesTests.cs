/*
 * Feeds small hand-made scores with odd content through a score scene and checks the panel that
 * results. Each test builds its measures from XML fragments, then compares notes, measure order or
 * start times with the expected values. Apart from the empty-measure test, each also expects
 * exactly one matching warning in the framework log, so both silence and repetition fail.
 */
using Bumbalo.Game.Score.View;
using ORC;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.View;

/// <summary>Scores the conventions do not cover: each builds, plays in a sensible order and says what it did in one warning.</summary>
public sealed class UnsettledCasesTests
{
    /// <summary>
    /// A quarter lasts 256 units, so this fills a measure of 1024.
    /// </summary>
    private static readonly string FourQuarters = string.Concat(Enumerable.Repeat(Quarter(), 4));

    /// <summary>
    /// Matches level, category and the score's path together with the fragment, so a warning about
    /// another score is not counted.
    /// </summary>
    private static int Warnings(ScoreViewScene theScene, string theFragment) =>
        theScene.Game.CountEntries(ORCeDebugLevel.eWarning, BBGuiScorepartwise.itsCategory, "data/stage1/test-score.musicxml: " + theFragment);

    [Fact]
    public void AScoreWithTwoParts_ShowsAndPlaysTheFirst()
    {
        using var aScene = new ScoreViewScene();
        // The second part is spliced in after the first one's closing tag.
        string aText = ScoreText(FourQuarters, FourQuarters).Replace("</part>", "</part><part id=\"P2\"><measure>" + FourQuarters + "</measure></part>");

        Assert.True(aScene.Build(ScoreViewScene.Task(4, 1), Read(aText)));

        Assert.Equal(2, aScene.Panel.itsMeasuresForText.Count);
        // Two measures of four quarters give 8; notes of the second part would raise the count,
        // and the count-in adds none.
        Assert.Equal(8, aScene.Panel.itsNotesRealPosition.Count);
        Assert.Equal(1, Warnings(aScene, "the score has 2 parts; only the first one is shown and played"));
    }

    [Fact]
    public void ATimedNoteWithoutType_IsDrawnAsItsDurationsValue()
    {
        using var aScene = new ScoreViewScene();
        // 384 units are one and a half quarters, hence the stem and the dot expected below. Two
        // such notes and the last one's 256 fill the 1024 of the measure.
        string aTypeless = "<note><unpitched><display-step>C</display-step><display-octave>5</display-octave></unpitched><duration>384</duration></note>";

        Assert.True(aScene.Build(4, 0, aTypeless + aTypeless + Note("half", 256)));

        var aNote = aScene.Panel.itsMeasuresForText[0].GetNotes()[0];
        Assert.Equal("Note", aNote.GameObject.Name);
        Assert.Equal(BBGuiNote.eGuiStem.eStem, aNote.GetStemStyle());
        Assert.Contains(aNote.GameObject.Children, aChild => aChild.Name == "Dot");
        Assert.True(aNote.itsImage!.Color.A > 0, "drawn, not the invisible marker");
        Assert.Equal(1, Warnings(aScene, "a note has a duration but no type; it is drawn as the value its duration gives (a duration of 384 as a quarter)"));
    }

    [Fact]
    public void ANoteheadWithoutPicture_IsDrawnAsANormalHead_WarnedOnce()
    {
        using var aScene = new ScoreViewScene();
        string aDiamond = Quarter().Replace("</type>", "</type><notehead>diamond</notehead>");

        // Two diamonds in one score show that the warning is not repeated for each note.
        Assert.True(aScene.Build(4, 0, aDiamond + aDiamond + Note("half", 512)));

        Assert.All(aScene.Panel.itsMeasuresForText[0].GetNotes().Take(2), aNote => Assert.Equal("Note", aNote.GameObject.Name));
        Assert.Equal(1, Warnings(aScene, "the notehead \"diamond\" has no picture; it is drawn as a normal head"));
    }

    [Fact]
    public void ASecondEndingWithoutAFirst_IsPlayedAsAPlainMeasure()
    {
        using var aScene = new ScoreViewScene();

        Assert.True(aScene.Build(4, 0, FourQuarters, "<barline location=\"left\"><ending number=\"2\" type=\"start\"/></barline>" + FourQuarters, FourQuarters));

        var aDocument = aScene.Panel.itsMeasuresForText;
        // With no count-in, the playing order equals the written order only if no measure is
        // repeated, skipped or added.
        Assert.Equal(aDocument, aScene.Panel.itsMeasures);
        Assert.Equal(1, Warnings(aScene, "measure 2 starts a second ending, but no first ending comes before it"));
    }

    [Fact]
    public void AnEmptyMeasure_TakesNoTime_AndTheScoreStillBuilds()
    {
        using var aScene = new ScoreViewScene();

        Assert.True(aScene.Build(4, 1, FourQuarters, "", FourQuarters));

        Assert.Equal(0, aScene.Panel.itsMeasuresForText[1].GetDuration());
        // The count-in takes 0 to 1023 and the first measure starts at 1024. The empty one adds
        // nothing, so the third follows directly at 2048.
        Assert.Equal(new[] { 1024, 1280, 1536, 1792, 2048, 2304, 2560, 2816 }, aScene.Panel.itsNotesRealPosition.Keys);
    }

    [Fact]
    public void MoreCountInMeasuresThanFitInARow_AreWarnedAbout()
    {
        using var aScene = new ScoreViewScene();

        Assert.True(aScene.Build(2, 3, FourQuarters, FourQuarters));

        Assert.Equal(3, aScene.Panel.itsMeasures.Count(aMeasure => aMeasure.GetIsCountDown()));
        // Three count-in measures of 1024 units come before the first note.
        Assert.Equal(3072, aScene.Panel.itsNotesRealPosition.Keys[0]);
        Assert.Equal(1, Warnings(aScene, "3 count-in measures do not fit in one row of 2; they take 2 rows"));
    }
}
