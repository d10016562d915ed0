/*
 * Draws a task's stored runs as two charts that share one set of column positions. Open reads the
 * runs under the task's preferences key, turns them into itsChart and calls Draw, which clears the
 * earlier drawing and places one column per run through DrawScore and DrawTiming. Both build their
 * shapes with Block, which records them in itsDrawn so that the next Draw can remove them. Chart
 * heights are fractions, scaled by the height of the area only while drawing.
 */
using System.Globalization;
using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Results;

/// <summary>
/// A task's practice history over the stage screen: its score run by run as bars (whole pieces
/// green, loop passes blue, the tempo under each bar when it was slower), and below it the timing
/// tendency run by run: a dot above the line for late, below for early, with a stroke for the spread.
/// </summary>
public sealed class BBGuiHistory : BBGuiPanel, IBBGuiHistoryPanel
{
    public const string itsTextTitle = "Verlauf";
    public const string itsTextScore = "Punkte";
    public const string itsTextEarly = "zu früh";
    public const string itsTextLate = "zu spät";
    public const string itsTextOnTime = "genau";
    public const string itsTextEmpty = "Hier gibt es noch nichts zu sehen. Spiele die Aufgabe, dann zeigt Bumbalo deinen Weg.";
    public const string itsTextWhole = "Ganzes Stück";
    public const string itsTextLoop = "Schleife";

    /// <summary>
    /// Kept by hand: a new text constant has to be added here as well.
    /// </summary>
    public static readonly string[] itsTexts = [itsTextTitle, itsTextScore, itsTextEarly, itsTextLate, itsTextOnTime, itsTextEmpty, itsTextWhole, itsTextLoop];

    public static readonly Rgba itsWholeColour = new(0.10f, 0.62f, 0.25f);
    public static readonly Rgba itsLoopColour = new(0.15f, 0.42f, 0.92f);
    public static readonly Rgba itsLateColour = new(0.93f, 0.52f, 0.05f);
    public static readonly Rgba itsGridColour = new(0.13f, 0.16f, 0.29f, 0.25f);

    public BBGui? itsGui;
    public Button? itsButtonClose;
    public Text? itsTitle, itsTextNothing, itsTextDates;
    public UiRect? itsScoreArea, itsTimingArea;

    public BBPracticeHistory itsHistory = new();

    /// <summary>What is drawn now.</summary>
    public BBHistoryChart itsChart = new();

    public BBTask? itsTask;

    /// <summary>
    /// Holds what Block made. Tempo labels are not listed, since they hang under their bars.
    /// </summary>
    private readonly List<GameObject> itsDrawn = new();

    protected override void Start()
    {
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsButtonClose?.OnClick.AddListener(Close);
    }

    /// <summary>Reads the task's runs and draws them.</summary>
    public void Open(BBTask theTask)
    {
        itsTask = theTask;
        itsChart = BBHistoryChart.From(itsHistory.GetRuns(theTask.GetPreferencesKey()));
        if (itsTitle != null) itsTitle.Content = GetText.GetTranslation(itsTextTitle) + ": " + theTask.GetTitle();
        Draw();
    }

    public void Close() => itsGui?.ClosePanelHistory();

    public override bool HandleBackKey()
    {
        Close();
        return true;
    }

    private void Draw()
    {
        // Objects already destroyed elsewhere are skipped, and the list is emptied so no later
        // call meets them again.
        foreach (var aObject in itsDrawn)
            if (!aObject.IsDestroyed) aObject.Destroy();
        itsDrawn.Clear();
        bool aEmpty = itsChart.itsColumns.Count == 0;
        itsTextNothing?.GameObject.SetActive(aEmpty);
        if (itsTextDates != null) itsTextDates.Content = aEmpty ? "" : Dates();
        // The old drawing is gone and the message and dates are set by now, so an empty history
        // leaves no stale bars.
        if (aEmpty || itsScoreArea == null || itsTimingArea == null) return;
        int aCount = itsChart.itsColumns.Count;
        // At least ten slots are reckoned, so a few runs don't become huge bars but fill up from
        // the left. With a width of 1000, 4 runs get slots of 100 and centres at 50, 150, 250 and
        // 350; 20 runs get slots of 50. The timing area reuses these positions, so dots line up
        // with bars only if both areas have the same left edge and width.
        float aSlot = itsScoreArea.Rect.Width / Math.Max(aCount, 10);
        for (int aIndex = 0; aIndex < aCount; aIndex++)
        {
            var aColumn = itsChart.itsColumns[aIndex];
            float aCentre = (aIndex + 0.5f) * aSlot;
            DrawScore(aColumn, aCentre, aSlot);
            DrawTiming(aColumn, aCentre, aSlot);
        }
    }

    /// <summary>
    /// Needs at least one column, which Draw checks first. The range is read from the first and
    /// last column, so it relies on their order in time.
    /// </summary>
    private string Dates()
    {
        var aFirst = itsChart.itsColumns[0].itsRun.itsWhenUtc.ToLocalTime();
        var aLast = itsChart.itsColumns[^1].itsRun.itsWhenUtc.ToLocalTime();
        var aCulture = CultureInfo.GetCultureInfo(Core.BBLanguageCodes.ToCode(Core.BBGlobals.GetSettingLanguage()) switch
        {
            "de" => "de-DE",
            "fr" => "fr-FR",
            _ => "en-GB",
        });
        string aFrom = aFirst.ToString("d", aCulture), aTo = aLast.ToString("d", aCulture);
        // Comparing the formatted days, not the times, gives a single date when both runs fall on
        // one local day.
        return aFrom == aTo ? aFrom : aFrom + " – " + aTo;
    }

    private void DrawScore(BBHistoryChart.Column theColumn, float theCentre, float theSlot)
    {
        float aHeight = itsScoreArea!.Rect.Height;
        // The centre lies at half the height, so the bar stands on the area's floor: 0.8 of 200
        // gives 160 tall, centred at 80. A score of zero still shows as 6 units.
        var aBar = Block(itsScoreArea, "Score Bar", theColumn.itsRun.itsIsLoop ? itsLoopColour : itsWholeColour, theCentre,
            Math.Max(6f, theColumn.itsScoreHeight * aHeight) / 2, theSlot * 0.7f, Math.Max(6f, theColumn.itsScoreHeight * aHeight), 8);
        if (theColumn.itsRun.itsTempoPercent >= 100) return;
        // A slower run says how slow, inside the foot of its bar.
        var aTempo = UiFactory.Text(aBar.GameObject, "Tempo", theColumn.itsRun.itsTempoPercent.ToString(CultureInfo.InvariantCulture), Math.Min(26f, theSlot * 0.45f),
            Rgba.White, TextAnchor.LowerCenter);
        aTempo.RaycastTarget = false;
        aTempo.Rect.StretchToParent();
    }

    private void DrawTiming(BBHistoryChart.Column theColumn, float theCentre, float theSlot)
    {
        float aHeight = itsTimingArea!.Rect.Height;
        var aColour = theColumn.itsTendency switch
        {
            BBTimingSummary.eTendency.eEarly => itsLoopColour,
            BBTimingSummary.eTendency.eLate => itsLateColour,
            _ => itsWholeColour,
        };
        float aLow = theColumn.itsSpreadLow * aHeight, aHigh = theColumn.itsSpreadHigh * aHeight;
        // Created before the dot that marks the mean; equal spread ends still give a stroke 4
        // units tall.
        Block(itsTimingArea, "Spread", aColour.WithAlpha(0.45f), theCentre, (aLow + aHigh) / 2, 8, Math.Max(4f, aHigh - aLow), 4);
        // A slot of 100 would give 55 and is held to 34; a slot of 20 would give 11 and is raised
        // to 14. Half the size as radius makes it round.
        float aDot = Math.Clamp(theSlot * 0.55f, 14f, 34f);
        Block(itsTimingArea, "Tendency", aColour, theCentre, theColumn.itsMeanHeight * aHeight, aDot, aDot, aDot / 2);
    }

    // A rectangle centred at x, y (units from the area's lower-left corner).
    private Image Block(UiRect theArea, string theName, Rgba theColour, float theX, float theY, float theWidth, float theHeight, float theRadius)
    {
        var aImage = UiFactory.Image(theArea.GameObject, theName, theColour, theRadius);
        aImage.RaycastTarget = false;
        var aRect = aImage.Rect;
        // Both anchors at the lower-left corner make the position count from there, and the middle
        // pivot makes it the block's centre.
        aRect.AnchorMin = Vector2.Zero;
        aRect.AnchorMax = Vector2.Zero;
        aRect.Pivot = new Vector2(0.5f, 0.5f);
        aRect.SizeDelta = new Vector2(theWidth, theHeight);
        aRect.AnchoredPosition = new Vector2(theX, theY);
        itsDrawn.Add(aImage.GameObject);
        return aImage;
    }
}
