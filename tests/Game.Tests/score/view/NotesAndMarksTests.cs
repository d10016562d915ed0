/*
 * Builds small scores from MusicXML fragments and checks where the resulting views stand. Most
 * tests go through Built, which builds the score and hands back its first measure; tests that need
 * several measures call Build on the scene and read the panel's measure list. Positions are
 * compared as world boxes with the origin at the lower left, so a larger Y is higher on the
 * screen. Durations count 256 units per quarter, 1024 for a whole note. The last two tests also
 * run the loop to follow colours over time.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Score.View;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.View;

/// <summary>Where notes, decorations, beams, ties and measure marks end up, asserted on positions and sizes of the built views.</summary>
public sealed class NotesAndMarksTests
{
    /// <summary>
    /// Allowed difference in world units for single coordinates; sequences and pairs use the wider
    /// 0.1 of the comparers at the end of the class.
    /// </summary>
    private const float Tolerance = 0.05f;

    /// <summary>
    /// Splices the beam elements in right after the closing type tag of the text that Note returns.
    /// An empty level2 leaves the second element out altogether, which is how a plain eighth
    /// differs from a sixteenth here.
    /// </summary>
    private static string Beamed(string type, int duration, string level1, string level2 = "", string step = "C", int octave = 5) =>
        Note(type, duration, step: step, octave: octave).Replace("</type>", "</type><beam number=\"1\">" + level1 + "</beam>"
            + (level2.Length > 0 ? "<beam number=\"2\">" + level2 + "</beam>" : ""));

    /// <summary>
    /// Looks only at direct children of the measure, so signs hung on a note (dots, ties, grace
    /// figures) are not found this way. No match gives an empty list.
    /// </summary>
    private static List<GameObject> Children(BBGuiMeasure theMeasure, string theName) =>
        theMeasure.GameObject.Children.Where(aChild => aChild.Name == theName).ToList();

    /// <summary>
    /// Asserts that the build finishes within the scene's frame limit, with no count-in, and
    /// returns the first measure in document order. The views belong to the scene, so they must be
    /// read before it is disposed.
    /// </summary>
    private static BBGuiMeasure Built(ScoreViewScene theScene, int perLine, params string[] measures)
    {
        Assert.True(theScene.Build(perLine, 0, measures));
        return theScene.Panel.itsMeasuresForText[0];
    }

    /// <summary>
    /// The last column is the height above the measure's lower edge in quarters of the measure
    /// height, half a quarter per scale step: E4 -0.5, G4 0.5, C5 2, F5 3.5. C6 does not continue
    /// that count, which would give 5.5; it is expected at 0.
    /// </summary>
    [Theory]
    [InlineData("G", 4, 0.5f)]
    [InlineData("E", 4, -0.5f)]
    [InlineData("C", 5, 2f)]
    [InlineData("F", 5, 3.5f)]
    [InlineData("C", 6, 0f)]
    public void DrawnNotes_StandOnTheirStaffPosition(string step, int octave, float quarters)
    {
        using var aScene = new ScoreViewScene();
        var aMeasure = Built(aScene, 4, Note("whole", 1024, step: step, octave: octave));

        var aMeasureBox = ScoreViewScene.Box(aMeasure.Rect);
        var aNoteBox = ScoreViewScene.Box(aMeasure.GetNotes()[0].Rect);
        Assert.Equal(quarters * aMeasureBox.H / 4, aNoteBox.Y - aMeasureBox.Y, Tolerance);
    }

    /// <summary>
    /// At 256 units per quarter, 384 is one and a half quarters and 768 one and a half halves, so
    /// both get a dot, on a rest as well. An eighth of 128 is exactly its value and gets none. The
    /// whole note of 1536 is longer than its value too, yet is expected without a dot.
    /// </summary>
    [Theory]
    [InlineData("quarter", 384, false, true)]
    [InlineData("eighth", 128, false, false)]
    [InlineData("quarter", 384, true, true)]
    [InlineData("half", 768, false, true)]
    [InlineData("whole", 1536, false, false)]
    public void ADot_ShowsADurationLongerThanTheValue(string type, int duration, bool rest, bool dot)
    {
        using var aScene = new ScoreViewScene();
        string aNote = rest ? Rest(type, duration) : Note(type, duration);
        var aMeasure = Built(aScene, 4, aNote + Quarter());

        var aView = aMeasure.GetNotes()[0];
        Assert.Equal(dot, aView.GameObject.Children.Any(aChild => aChild.Name == "Dot"));
    }

    [Fact]
    public void NotesStandByTime_TwinsOneNoteHeightBelow_AndAWholeMeasureRestInTheMiddle()
    {
        using var aScene = new ScoreViewScene();
        Assert.True(aScene.Build(4, 0, Quarter() + Note("half", 512) + Quarter(), Rest("whole", 1024)));

        var aMeasure = aScene.Panel.itsMeasuresForText[0];
        var (x, y, W, H) = ScoreViewScene.Box(aMeasure.Rect);
        var aNotes = aMeasure.GetNotes().Select(aNote => ScoreViewScene.Box(aNote.Rect)).ToList();
        // Drawn notes share the width left after a margin of W/30 on each side. The three notes
        // start at 0, 256 and 768 of 1024, hence at 0, 1/4 and 3/4 of that inner width.
        float aInner = W - 2 * W / 30;
        Assert.Equal(new[] { x + W / 30, x + W / 30 + aInner / 4, x + W / 30 + aInner * 3 / 4 }, aNotes.Select(aBox => aBox.X), new FloatTolerance());
        var aTwin = ScoreViewScene.Box(aMeasure.GetNotesRealPosition()[1].Rect);
        // The twin ignores the margins: the half note starts at 256 of 1024, so its twin is
        // centred on W/4 of the full measure width.
        Assert.Equal(x + W / 4 - aTwin.W / 2, aTwin.X, Tolerance);
        // Box gives the lower edge, so two twin heights below the measure's lower edge leaves a
        // gap of one twin height between the measure and the top of the twin.
        Assert.Equal(y - aTwin.H - aTwin.H, aTwin.Y, Tolerance);

        var aRestMeasure = aScene.Panel.itsMeasuresForText[1];
        var aRestBox = ScoreViewScene.Box(aRestMeasure.GetNotes()[0].Rect);
        var aRestMeasureBox = ScoreViewScene.Box(aRestMeasure.Rect);
        // A rest that fills the measure is placed by its centre and not by its start time, which
        // would put it at the left margin.
        Assert.Equal(aRestMeasureBox.X + aRestMeasureBox.W / 2, aRestBox.X + aRestBox.W / 2, Tolerance);
    }

    [Fact]
    public void GraceNotesBeforeTheFirstNote_MoveItRight_SoTheFigureStaysInsideTheMeasure()
    {
        using var aScene = new ScoreViewScene();
        var aMeasure = Built(aScene, 4, Grace() + Grace() + Quarter() + Quarter() + Note("half", 512));

        var aBox = ScoreViewScene.Box(aMeasure.Rect);
        var aFirst = aMeasure.GetNotes()[0];
        // Without grace notes the first note would stand at W/30; the two before it must push it
        // right by at least another W/20.
        Assert.True(ScoreViewScene.Box(aFirst.Rect).X - aBox.X >= aBox.W / 30 + aBox.W / 20 - Tolerance);
        // The figure is one child of the main note, named after the number of grace notes, so two
        // of them make a single "Grace2".
        var aFigure = aFirst.GameObject.Children.Single(aChild => aChild.Name == "Grace2");
        Assert.True(ScoreViewScene.Box(UiRect.Of(aFigure)).X >= aBox.X, "the grace figure crosses the barline");
        Assert.Equal(2, aFirst.GetVorschlagCounter());
    }

    /// <summary>
    /// Columns: the measure, the number of "Beam" children expected, and whether all beamed stems
    /// end at one height. One bar is drawn per neighbouring pair and level, so four eighths make 3
    /// bars and a pair of sixteenths 2. The pair of 32nds writes only two beam elements but still
    /// expects 3 bars. Each measure adds up to 1024 units.
    /// </summary>
    public static TheoryData<string, int, bool> Beams => new()
    {
        // four beamed eighths at different heights: evened out, three bars
        { Beamed("eighth", 128, "begin", step: "C") + Beamed("eighth", 128, "continue", step: "E") + Beamed("eighth", 128, "continue", step: "G")
            + Beamed("eighth", 128, "end", step: "A") + Note("half", 512), 3, true },
        // five beamed eighths: no evening out, four bars
        { Beamed("eighth", 128, "begin", step: "C") + Beamed("eighth", 128, "continue", step: "E") + Beamed("eighth", 128, "continue", step: "G")
            + Beamed("eighth", 128, "continue", step: "E") + Beamed("eighth", 128, "end", step: "A") + Note("quarter", 384), 4, false },
        { Beamed("16th", 64, "begin", "begin") + Beamed("16th", 64, "end", "end") + Note("quarter", 128) + Note("half", 512) + Quarter(), 2, true },
        // an eighth (no second level) before a sixteenth: the first level only
        { Beamed("eighth", 128, "begin") + Beamed("16th", 64, "end", "backward hook") + Note("16th", 64) + Note("half", 512) + Quarter(), 1, true },
        { Beamed("32nd", 32, "begin", "begin") + Beamed("32nd", 32, "end", "end") + Note("eighth", 192) + Note("half", 512) + Quarter(), 3, true },
        // a beam from a rest draws nothing
        { Rest("eighth", 128).Replace("</type>", "</type><beam>begin</beam>") + Beamed("eighth", 128, "end") + Note("half", 768), 0, true },
    };

    [Theory]
    [MemberData(nameof(Beams))]
    public void Beams_JoinTheStems_EvenedOutInGroupsOfUpToFour(string measure, int bars, bool level)
    {
        using var aScene = new ScoreViewScene();
        var aMeasure = Built(aScene, 2, measure);

        var aBars = Children(aMeasure, "Beam");
        Assert.Equal(bars, aBars.Count);
        // Rests are left out because the last data row gives one a beam, and the checks below need
        // a stem.
        var aBeamed = aMeasure.GetNotes().Where(aNote => aNote.GetBeamstyle1() != Bumbalo.Game.Score.Model.BBNote.eBeamStyle.eNone && !aNote.GetIsRest()).ToList();
        // Without bars there is nothing left to measure, and aBars[0] below would throw.
        if (bars == 0) return;
        Assert.All(aBeamed, aNote => Assert.True(aNote.GetStemStyle() == BBGuiNote.eGuiStem.eStem, "a beamed stem is plain"));
        // Distinct with the tolerant comparer counts heights that differ by 0.1 or more, so float
        // noise does not turn a level beam into several heights.
        var aHeights = aBeamed.Select(aNote => aNote.GetConnector1Position().Y).Distinct(new FloatTolerance()).Count();
        Assert.Equal(level, aHeights == 1);
        // each plain stem reaches its beam
        foreach (var aNote in aBeamed)
        {
            var aStem = UiRect.Of(aNote.itsStems[(int)BBGuiNote.eGuiStem.eStem]!);
            Assert.Equal(aNote.GetConnector1Position().Y, aStem.GetWorldCorners()[1].Y, 0.1);
        }
        // The first bar spans only the gap between the first two beamed notes, not the whole
        // group.
        var aFirstBar = ScoreViewScene.Box(UiRect.Of(aBars[0]));
        Assert.Equal(aBeamed[0].GetConnector1Position().X, aFirstBar.X, 0.1);
        Assert.Equal(aBeamed[1].GetConnector1Position().X, aFirstBar.X + aFirstBar.W, 0.1);
    }

    [Fact]
    public void ATieAcrossARowEnd_EndsAtTheMeasuresRightEdge_AndTheNextRowStartsWithItsEnd()
    {
        using var aScene = new ScoreViewScene();
        // One measure per line forces the row break between the tied notes. Only the start of the
        // tie is written; the second note has no stop element.
        Assert.True(aScene.Build(1, 0, Note("whole", 1024, "<tie type=\"start\"/>"), Note("whole", 1024)));

        var (aFirst, aSecond) = (aScene.Panel.itsMeasuresForText[0], aScene.Panel.itsMeasuresForText[1]);
        // Both arcs are children of the note where the tie ends, even the one drawn in the row
        // above it.
        var aTies = aSecond.GetNotes()[0].GameObject.Children.Where(aChild => aChild.Name == "Tie").Select(aTie => ScoreViewScene.Box(UiRect.Of(aTie))).ToList();
        Assert.Equal(2, aTies.Count);
        var aFirstBox = ScoreViewScene.Box(aFirst.Rect);
        Assert.Equal(aFirst.GetNotes()[0].Rect.Position.X, aTies[0].X, Tolerance);
        Assert.Equal(aFirstBox.X + aFirstBox.W, aTies[0].X + aTies[0].W, Tolerance);
        Assert.Equal(aSecond.GetNotes()[0].Rect.Position.X, aTies[1].X + aTies[1].W, Tolerance);
        // Y grows upwards, so the smaller value is the lower row.
        Assert.True(aTies[1].Y < aTies[0].Y, "the second arc is in the next row");
    }

    [Fact]
    public void ATieWithinARow_RunsFromHeadToHead()
    {
        using var aScene = new ScoreViewScene();
        var aMeasure = Built(aScene, 4, Note("half", 512, "<tie type=\"start\"/>") + Note("half", 512));

        // Single also proves that a tie inside one row is drawn as one arc and not split in two.
        var aTie = ScoreViewScene.Box(UiRect.Of(aMeasure.GetNotes()[1].GameObject.Children.Single(aChild => aChild.Name == "Tie")));
        Assert.Equal(aMeasure.GetNotes()[0].Rect.Position.X, aTie.X, Tolerance);
        Assert.Equal(aMeasure.GetNotes()[1].Rect.Position.X, aTie.X + aTie.W, Tolerance);
    }

    /// <summary>
    /// A direction takes no time of its own; its place in the text between the notes decides where
    /// the hairpin starts or stops.
    /// </summary>
    private static string Wedge(string type) => $"<direction><direction-type><wedge type=\"{type}\"/></direction-type></direction>";

    [Fact]
    public void AHairpinThatStopsAfterTheLastNote_EndsAtTheMeasuresRightEdge()
    {
        using var aScene = new ScoreViewScene();
        // The wedge opens before the second note, so the hairpin's left edge is that note's
        // position. No note follows the stop, so the measure's right edge takes the place of a
        // next note.
        var aMeasure = Built(aScene, 4, Quarter() + Wedge("crescendo") + Quarter() + Note("half", 512) + Wedge("stop"));

        var aHairpin = ScoreViewScene.Box(UiRect.Of(Children(aMeasure, "Crescendo").Single()));
        var aBox = ScoreViewScene.Box(aMeasure.Rect);
        Assert.Equal(aMeasure.GetNotes()[1].Rect.Position.X, aHairpin.X, Tolerance);
        Assert.Equal(aBox.X + aBox.W, aHairpin.X + aHairpin.W, Tolerance);
        Assert.True(aHairpin.Y + aHairpin.H < aBox.Y, "the hairpin stands under the staff");
    }

    [Fact]
    public void AHairpinStopWithoutAStart_IsLogged_AndDrawsNothing()
    {
        using var aScene = new ScoreViewScene();
        // Built still asserts success: a stray stop costs an error in the log, not the score.
        var aMeasure = Built(aScene, 4, Quarter() + Note("half", 768) + Wedge("stop"));

        Assert.Empty(Children(aMeasure, "Crescendo"));
        Assert.True(aScene.Game.HasLog(LogLevel.Error, "StartWedge without start!!"));
    }

    [Fact]
    public void CodaMarks_TheFirstAtTheRight_LaterOnesAtTheLeft()
    {
        string aCoda = "<direction><direction-type><coda/></direction-type><sound coda=\"coda\"/></direction>";
        using var aScene = new ScoreViewScene();
        Assert.True(aScene.Build(4, 0, aCoda + Note("whole", 1024), aCoda + Note("whole", 1024), aCoda + Note("whole", 1024)));

        var aSides = aScene.Panel.itsMeasuresForText.Select(aMeasure =>
        {
            var aBox = ScoreViewScene.Box(aMeasure.Rect);
            var aSign = ScoreViewScene.Box(UiRect.Of(Children(aMeasure, "Coda").Single()));
            // A sign counts as left when its left edge meets the measure's and as right when the
            // right edges meet; anything else yields "?", which fails the comparison below and
            // shows which measure is wrong.
            return Math.Abs(aSign.X - aBox.X) < Tolerance ? "left" : Math.Abs(aSign.X + aSign.W - aBox.X - aBox.W) < Tolerance ? "right" : "?";
        });
        Assert.Equal(new[] { "right", "left", "left" }, aSides);
    }

    [Fact]
    public void EndingBrackets_StandOverTheirMeasures()
    {
        const string Forward = "<barline location=\"left\"><repeat direction=\"forward\"/></barline>";
        const string Backward = "<barline location=\"right\"><repeat direction=\"backward\"/></barline>";
        string Ending(string n) => $"<barline location=\"left\"><ending number=\"{n}\" type=\"start\"/></barline>";
        using var aScene = new ScoreViewScene();
        // Ending 1 opens in the second measure and is never closed by an ending element; the
        // backward repeat closes it in the third, so its bracket is two measures wide. Ending 2
        // has only the fourth measure. Four measures per line keep them all in one row, where 2 *
        // b1.W holds as long as the second and third are equally wide.
        Assert.True(aScene.Build(4, 0, Forward + Note("whole", 1024), Ending("1") + Note("whole", 1024), Note("whole", 1024) + Backward, Ending("2") + Note("whole", 1024)));

        var aMeasures = aScene.Panel.itsMeasuresForText;
        var aFirst = ScoreViewScene.Box(UiRect.Of(Children(aMeasures[1], "Ending1").Single()));
        var aSecond = ScoreViewScene.Box(UiRect.Of(Children(aMeasures[3], "Ending2").Single()));
        var (b1, b3) = (ScoreViewScene.Box(aMeasures[1].Rect), ScoreViewScene.Box(aMeasures[3].Rect));
        Assert.Equal((b1.X, 2 * b1.W), (aFirst.X, aFirst.W), new PairTolerance());
        Assert.Equal((b3.X, b3.W), (aSecond.X, aSecond.W), new PairTolerance());
        Assert.True(aFirst.Y > b1.Y + b1.H, "the bracket stands above the staff");
    }

    [Fact]
    public void TripletNumbers_AtTheMiddleNoteOfEachGroup()
    {
        // Three notes in the time of two eighths last 256 / 3 = 85.3 units each, written as 85.
        // Six of them and the half make 1022, two short of 1024, and the build must accept that.
        string aTriplet = Note("eighth", 85, "").Replace("</type>", "</type><time-modification><actual-notes>3</actual-notes><normal-notes>2</normal-notes></time-modification>");
        using var aScene = new ScoreViewScene();
        var aMeasure = Built(aScene, 2, string.Concat(Enumerable.Repeat(aTriplet, 6)) + Note("half", 512));

        var aNumbers = Children(aMeasure, "Triplet").Select(aText => ScoreViewScene.Box(UiRect.Of(aText))).ToList();
        Assert.Equal(2, aNumbers.Count);
        var aNotes = aMeasure.GetNotes();
        // Notes 0 to 2 and 3 to 5 form the groups, so the numbers are centred on notes 1 and 4.
        Assert.Equal(aNotes[1].Rect.Position.X, aNumbers[0].X + aNumbers[0].W / 2, Tolerance);
        Assert.Equal(aNotes[4].Rect.Position.X, aNumbers[1].X + aNumbers[1].W / 2, Tolerance);
        Assert.All(Children(aMeasure, "Triplet"), aText => Assert.Equal("3", aText.GetComponent<Text>()!.Content));
    }

    [Fact]
    public void ATextLine_PutsEachSyllableAtItsSubdivision_TwoSubdivisionsWide()
    {
        using var aScene = new ScoreViewScene();
        // The task text holds only the keys a to d. The translations are loaded before the build,
        // and the labels must show them instead of the keys.
        ORC.GetText.ReadTranslations("msgid \"a\"\nmsgstr \"Ta\"\n\nmsgid \"b\"\nmsgstr \"ti\"\n\nmsgid \"c\"\nmsgstr \"Tam\"\n\nmsgid \"d\"\nmsgstr \"dum\"\n\n");
        Assert.True(aScene.Build(ScoreViewScene.Task(4, 0, text1: "x#4#a,b,c,d"), Read(ScoreText(Note("whole", 1024)))));

        var aBox = ScoreViewScene.Box(aScene.Panel.itsMeasuresForText[0].Rect);
        var aTexts = aScene.Panel.itsTexts.Select(ScoreViewScene.Box).ToList();
        // Same margins as for notes: a quarter of the inner width. Each label starts one such step
        // after the previous one but is two steps wide, so neighbouring boxes overlap, and the
        // last reaches past the measure's right edge.
        float aQuarter = (aBox.W - 2 * aBox.W / 30) / 4;
        Assert.Equal(new[] { "Ta", "ti", "Tam", "dum" }, aScene.Panel.itsTexts.Select(aText => aText.GameObject.GetComponent<Text>()!.Content));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => aBox.X + aBox.W / 30 + i * aQuarter), aTexts.Select(aText => aText.X), new FloatTolerance());
        Assert.All(aTexts, aText => Assert.Equal(2 * aQuarter, aText.W, 0.1));
        Assert.All(aTexts, aText => Assert.True(aText.Y > aBox.Y + 1.5f * aBox.H, "the syllables stand above the stem ends"));
        // The labels hang on the outer score area and not on the measure, so searching the
        // measure's children would not find them.
        Assert.All(aScene.Panel.itsTexts, aText => Assert.Same(aScene.Outer.GameObject, aText.GameObject.Parent));
    }

    [Fact]
    public void MarkHit_ShowsTheJudgementsColour_ThenFadesBackInFiveSeconds()
    {
        using var aScene = new ScoreViewScene();
        var aNote = Built(aScene, 4, Note("whole", 1024)).GetNotes()[0];

        // A miss is shown in the same colour as a late hit. It applies at once, before any frame
        // runs.
        aNote.MarkHit(BBGuiNote.eHitType.eMissed);
        Assert.Equal(aNote.itsColorHitLate, aNote.itsImage!.Color);
        aScene.Game.Loop.RunFor(2.5);
        Assert.NotEqual(aNote.itsColorDefault, aNote.itsImage.Color);
        aScene.Game.Loop.RunFor(2.6);
        Assert.Equal(aNote.itsColorDefault, aNote.itsImage.Color);
        // 5.1 s have passed and the note is back to its default colour, so this shows that a
        // second hit is coloured again after a finished fade.
        aNote.MarkHit(BBGuiNote.eHitType.eEarly);
        Assert.Equal(aNote.itsColorHitEarly, aNote.itsImage.Color);
    }

    [Fact]
    public void MeasureHighlight_LightsAtOnce_AndFadesOut()
    {
        using var aScene = new ScoreViewScene();
        var aMeasure = Built(aScene, 4, Note("whole", 1024));

        aMeasure.HightlightBackground(true);
        Assert.Equal(0.5f, aMeasure.itsBackground!.Color.A, 3);
        aMeasure.HightlightBackground(false);
        // One step of 0.1 s takes a fifth off the alpha: 0.5 - 0.5 * 0.2 = 0.4. Switching on, by
        // contrast, needs no frame at all.
        aScene.Game.Loop.Step(0.1);
        Assert.Equal(0.5f - 0.5f * 0.2f, aMeasure.itsBackground.Color.A, 3);
        aScene.Game.Loop.RunFor(3);
        Assert.Equal(0f, aMeasure.itsBackground.Color.A, 3);
    }

    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 0.1f;
        /// <summary>
        /// Distinct compares only values with equal hashes, so the hash must be the same for all.
        /// Closeness is not transitive: of 0, 0.08 and 0.16 in that order, Distinct keeps 0 and
        /// 0.16, but with 0.08 first it keeps only that one.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }

    /// <summary>
    /// Compares a left edge and a width together; both must lie within 0.1. The constant hash keeps
    /// it consistent with Equals, as in FloatTolerance.
    /// </summary>
    private sealed class PairTolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.1f && Math.Abs(a.Item2 - b.Item2) < 0.1f;
        public int GetHashCode((float, float) value) => 0;
    }
}
