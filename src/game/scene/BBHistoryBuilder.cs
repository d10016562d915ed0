/*
 * Builds the frame of a task's history: shade, card, title, labels, legend and two empty chart
 * grounds. Build places everything by fixed coordinates on the card and returns BBGuiHistory,
 * which gets the rects of both grounds to draw its data in. Area, Side and Legend share the left
 * edge and width of the charts, so that labels and grounds stay in line.
 */
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Results;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The history of a task over the stage screen: a card with the title and Close, the score chart
/// with its legend, the timing chart (late above the line, early below), and the dates it spans.
/// </summary>
public static class BBHistoryBuilder
{
    /// <summary>
    /// The charts run from 300 to 1640 on a card 1700 wide; the space to the left is for the side
    /// labels.
    /// </summary>
    private const float itsChartLeft = 300;
    private const float itsChartWidth = 1340;

    public static BBGuiHistory Build(GameObject theOverlays)
    {
        var aPanel = BBLook.Panel<BBGuiHistory>(theOverlays, "History", -1);
        var aShade = UiFactory.Image(aPanel.GameObject, "Shade", BBLook.itsShade);
        // The shade fills the panel and is made before the card, so it lies behind it.
        aShade.Rect.StretchToParent();
        var aCard = BBLook.Card(aPanel.GameObject, "Card", BBLook.itsCream, 40).GameObject;
        BBLook.Place(UiRect.Of(aCard), 110, 40, 1700, 1000);
        aPanel.itsTitle = BBLook.Text(aCard, "Title", 60, BBLook.itsInk, TextAnchor.MiddleLeft, true);
        BBLook.Place(aPanel.itsTitle.Rect, 50, 25, 1450, 110);
        aPanel.itsButtonClose = BBLook.Button(aCard, "Close", "red", "", "icon_close", 1560, 20, 110, 110);
        aPanel.itsDefaultFocus = aPanel.itsButtonClose.GameObject;

        // Given the chart's own top and height, so the label stands at the middle of the ground.
        Side(aCard, "Score Label", BBGuiHistory.itsTextScore, 150, 330, BBLook.itsInk, TextAnchor.MiddleRight);
        aPanel.itsScoreArea = Area(aCard, "Score Chart", 150, 330);
        Legend(aCard, 500, BBGuiHistory.itsWholeColour, BBGuiHistory.itsTextWhole, itsChartLeft);
        // The first entry's label ends at 60 + 400 = 460, so 480 leaves 20 between the two.
        Legend(aCard, 500, BBGuiHistory.itsLoopColour, BBGuiHistory.itsTextLoop, itsChartLeft + 480);

        // The three labels share the timing chart's height, 580 to 880. Late is aligned to its top
        // edge, early to its bottom edge, and on time has its middle at 685 + 45 = 730, level with
        // the line in the chart.
        Side(aCard, "Late Label", BBGuiHistory.itsTextLate, 580, 90, BBGuiHistory.itsLateColour, TextAnchor.UpperRight);
        Side(aCard, "On Time Label", BBGuiHistory.itsTextOnTime, 685, 90, BBGuiHistory.itsWholeColour, TextAnchor.MiddleRight);
        Side(aCard, "Early Label", BBGuiHistory.itsTextEarly, 790, 90, BBGuiHistory.itsLoopColour, TextAnchor.LowerRight);
        aPanel.itsTimingArea = Area(aCard, "Timing Chart", 580, 300);
        var aLine = UiFactory.Image(aPanel.itsTimingArea.GameObject, "On Time Line", BBGuiHistory.itsWholeColour.WithAlpha(0.6f), 2);
        aLine.RaycastTarget = false;
        // Four thick around the middle of the 300 high chart, 148 to 152, covering the middle grid
        // line. Changing the chart's height means moving this line too.
        BBLook.Place(aLine.Rect, 0, 148, itsChartWidth, 4);

        aPanel.itsTextDates = BBLook.Text(aCard, "Dates", 36, BBLook.itsInk, TextAnchor.MiddleCenter);
        BBLook.Place(aPanel.itsTextDates.Rect, itsChartLeft, 900, itsChartWidth, 60);
        aPanel.itsTextNothing = BBLook.Label(aCard, "Nothing Yet", BBGuiHistory.itsTextEmpty, 48, BBLook.itsInk, TextAnchor.MiddleCenter, true);
        // Spans parts of both charts, from 380 to 680, so it is meant for a history without
        // entries; BBGuiHistory has to decide when it shows.
        BBLook.Place(aPanel.itsTextNothing.Rect, 200, 380, 1300, 300);
        return aPanel;
    }

    // A chart's ground: a pale card with lines at the quarters.
    private static UiRect Area(GameObject theCard, string theName, float theTop, float theHeight)
    {
        var aGround = UiFactory.Image(theCard, theName, new Rgba(1f, 1f, 1f, 0.7f), 16);
        aGround.RaycastTarget = false;
        BBLook.Place(aGround.Rect, itsChartLeft, theTop, itsChartWidth, theHeight);
        // Lines at one, two and three quarters; the edges get none. For a height of 330 they lie
        // at 82.5, 165 and 247.5.
        for (int aQuarter = 1; aQuarter < 4; aQuarter++)
        {
            var aGrid = UiFactory.Image(aGround.GameObject, "Grid", BBGuiHistory.itsGridColour);
            aGrid.RaycastTarget = false;
            BBLook.Place(aGrid.Rect, 0, theHeight * aQuarter / 4f, itsChartWidth, 2);
        }
        return aGround.Rect;
    }

    private static void Side(GameObject theCard, string theName, string theText, float theTop, float theHeight, Rgba theColour, TextAnchor theAnchor)
    {
        var aLabel = BBLook.Label(theCard, theName, theText, 38, theColour, theAnchor, true);
        // Covers 20 to 280, which leaves 20 before the chart whatever itsChartLeft is.
        BBLook.Place(aLabel.Rect, 20, theTop, itsChartLeft - 40, theHeight);
    }

    private static void Legend(GameObject theCard, float theTop, Rgba theColour, string theText, float theLeft)
    {
        var aSwatch = UiFactory.Image(theCard, "Legend " + theText, theColour, 8);
        aSwatch.RaycastTarget = false;
        // Centred on the 72 high label: 14 above, 44 for the swatch, 14 below.
        BBLook.Place(aSwatch.Rect, theLeft, theTop + 14, 44, 44);
        var aLabel = BBLook.Label(theCard, "Legend Text", theText, 36, BBLook.itsInk, TextAnchor.MiddleLeft);
        BBLook.Place(aLabel.Rect, theLeft + 60, theTop, 400, 72);
    }
}
