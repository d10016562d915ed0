/*
 * Builds the report as one string: Render writes the head, the style and the animal pictures, then
 * one section per player through AppendPage, which calls AppendStage for the score tables and
 * AppendChart for three charts. The pages share one list of weeks, made from theNow by LastWeeks.
 * Practice seconds and runs are matched to it by the week's key string, so that key must be formed
 * the same way everywhere. Fractional values go through Number and outside text through Escape at
 * the moment it is appended, after placeholders have been filled.
 */
using System.Globalization;
using System.Text;
using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Results;

/// <summary>
/// The report for parents and teachers: one self-contained HTML page (inline CSS and SVG, pictures
/// as data, no script, nothing fetched) with one A4 page per player: every stage and task with its
/// best score and grade, practice time and runs per week, and the timing tendency (early or late)
/// per week as small charts. Every text that comes from outside (names, translations) is escaped.
/// </summary>
public static class BBReport
{
    /// <summary>Weeks the charts show, the current one last.</summary>
    public const int itsWeeks = 8;

    /// <summary>
    /// Both sizes are units of the SVG's viewBox, not pixels on the page: the style stretches the
    /// drawing to the width of its figure, and the chart text sizes in the style scale with it.
    /// </summary>
    private const float itsChartWidth = 180;
    private const float itsChartHeight = 100;

    /// <summary>
    /// The names are translation keys, translated when a row is written. AppendStage indexes this
    /// table directly, so a new grade needs an entry here or rendering throws.
    /// </summary>
    private static readonly Dictionary<BBRewardGrade.eGrade, (string Name, string Colour)> itsGrades = new()
    {
        [BBRewardGrade.eGrade.eNone] = ("keine", "#d8d4c8"),
        [BBRewardGrade.eGrade.eBronze] = ("Bronze", "#c77b30"),
        [BBRewardGrade.eGrade.eSilver] = ("Silber", "#a7adb5"),
        [BBRewardGrade.eGrade.eGold] = ("Gold", "#e7b416"),
        [BBRewardGrade.eGrade.eUltraa] = ("Spitze", "#b34ee6"),
    };

    /// <param name="theLanguage">"de", "en" or "fr": the page's language (the translations are the caller's).</param>
    /// <param name="thePicture">The bytes of a content picture by resource path (PNG), or null.</param>
    public static string Render(IReadOnlyList<BBReportPlayer> thePlayers, string theLanguage, DateTime theNow,
        Func<string, string> theTranslate, Func<string, byte[]?> thePicture)
    {
        var aCulture = CultureOf(theLanguage);
        // The capacity only spares regrowth: 64 K characters plus 16 K per player, so 98,304 for
        // two players.
        var aHtml = new StringBuilder(64 * 1024 + thePlayers.Count * 16 * 1024);
        aHtml.Append("<!DOCTYPE html>\n<html lang=\"").Append(Escape(theLanguage)).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<title>").Append(Escape("Bumbalo – " + theTranslate("Bericht für Eltern und Lehrer"))).Append("</title>\n<style>\n")
            .Append(itsStyle);
        // One rule per animal in use, so players with the same animal share one embedded picture.
        // The rules must follow itsStyle: .animal sets the background shorthand, which would clear
        // the picture if it came later.
        foreach (int aAnimal in thePlayers.Select(p => p.itsAnimal).Distinct().Order())
            AppendAnimalStyle(aHtml, aAnimal, thePicture);
        aHtml.Append("</style>\n</head>\n<body>\n");
        // Replace, unlike string.Format, does not throw when a translation lacks the placeholder
        // or holds other braces.
        string aMade = theTranslate("Erstellt am {0}").Replace("{0}", theNow.ToString("d", aCulture), StringComparison.Ordinal);
        var aWeeks = LastWeeks(theNow);
        foreach (var aPlayer in thePlayers) AppendPage(aHtml, aPlayer, aMade, aWeeks, aCulture, theTranslate);
        aHtml.Append("</body>\n</html>\n");
        return aHtml.ToString();
    }

    /// <summary>The ISO weeks the charts cover ("2027-W01"), oldest first, with their Mondays.</summary>
    public static IReadOnlyList<(string Week, DateTime Monday)> LastWeeks(DateTime theNow)
    {
        // The ISO year can differ from the calendar year: 1 January 2027 belongs to 2026-W53,
        // whose Monday is 28 December 2026. Taking theNow.Year with that week number would give a
        // wrong date.
        var aMonday = ISOWeek.ToDateTime(ISOWeek.GetYear(theNow), ISOWeek.GetWeekOfYear(theNow), DayOfWeek.Monday);
        // The offsets run from 7 down to 0 weeks, so the first entry is the Monday 49 days before
        // the current one.
        return Enumerable.Range(0, itsWeeks).Reverse().Select(i => aMonday.AddDays(-7 * i))
            .Select(d => (Catalogue.BBPracticeWeeks.WeekOf(d), d)).ToList();
    }

    /// <summary>Text for HTML content and quoted attributes: the five characters that carry markup
    /// become entities; everything else stays as it is (the page is UTF-8).</summary>
    public static string Escape(string theText)
    {
        // Text without markup characters is returned as the same string, with no copy made.
        if (theText.AsSpan().IndexOfAny("&<>\"'") < 0) return theText;
        var aEscaped = new StringBuilder(theText.Length + 16);
        foreach (char aChar in theText)
        {
            // Each source character is mapped once, so the ampersand of an entity just written is
            // not escaped again. Calling Escape twice on a text would do that and show the
            // entity's letters on the page.
            aEscaped.Append(aChar switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                '\'' => "&#39;",
                _ => aChar.ToString(),
            });
        }
        return aEscaped.ToString();
    }

    private static void AppendPage(StringBuilder theHtml, BBReportPlayer thePlayer, string theMade,
        IReadOnlyList<(string Week, DateTime Monday)> theWeeks, CultureInfo theCulture, Func<string, string> T)
    {
        // data-seconds is rounded down just as Duration does it, so the attribute and the visible
        // time agree.
        theHtml.Append("<section class=\"page\" data-player=\"").Append(Escape(thePlayer.itsName)).Append("\">\n")
            .Append("<header><div class=\"animal animal-").Append(thePlayer.itsAnimal).Append("\"></div><div>")
            .Append("<h1>").Append(Escape(thePlayer.itsName)).Append("</h1>")
            .Append("<p class=\"sub\">Bumbalo · ").Append(Escape(T("Bericht für Eltern und Lehrer"))).Append(" · ").Append(Escape(theMade)).Append("</p>")
            .Append("<p class=\"total\" data-seconds=\"").Append(Number(Math.Floor(thePlayer.itsTotalSeconds))).Append("\">")
            .Append(Escape(T("Übezeit gesamt: {0}").Replace("{0}", Duration(thePlayer.itsTotalSeconds), StringComparison.Ordinal))).Append("</p>")
            .Append("</div></header>\n<div class=\"stages\">\n");
        foreach (var aStage in thePlayer.itsStages) AppendStage(theHtml, aStage, T);
        theHtml.Append("</div>\n<div class=\"charts\">\n");
        var aLabels = theWeeks.Select(w => w.Monday.ToString("d MMM", theCulture)).ToList();
        // A week without practice has no entry and counts as 0 minutes, which draws no bar.
        var aMinutes = theWeeks.Select(w => thePlayer.itsPracticeWeeks.GetValueOrDefault(w.Week) / 60).ToList();
        // Runs are stamped in UTC and moved to local time first, so one played shortly before or
        // after midnight on Sunday lands in the week the player saw on the calendar. Weeks outside
        // the chart are grouped too but not looked up.
        var aRunsByWeek = thePlayer.itsRuns.GroupBy(r => Catalogue.BBPracticeWeeks.WeekOf(r.itsWhenUtc.ToLocalTime())).ToDictionary(g => g.Key, g => g.ToList());
        var aRuns = theWeeks.Select(w => (double)(aRunsByWeek.GetValueOrDefault(w.Week)?.Count ?? 0)).ToList();
        // Runs without a judged beat carry no timing.
        var aTiming = theWeeks.Select(w => aRunsByWeek.GetValueOrDefault(w.Week)?.Where(HasTiming).Select(r => (double)r.itsMeanMs).DefaultIfEmpty(double.NaN).Average() ?? double.NaN).ToList();
        AppendChart(theHtml, "minutes", T("Übezeit pro Woche (Minuten)"), aLabels, aMinutes, "#3f8fd8", false, T);
        AppendChart(theHtml, "runs", T("Durchgänge pro Woche"), aLabels, aRuns, "#43b85c", false, T);
        // Timing is the signed chart: weeks without a timed run arrive as NaN, not 0, because 0
        // would mean perfectly on time.
        AppendChart(theHtml, "timing", T("Timing pro Woche (ms, + zu spät, − zu früh)"), aLabels, aTiming, "#e0683a", true, T);
        theHtml.Append("</div>\n</section>\n");
    }

    /// <summary>
    /// A mean and spread that are both 0 are taken as nothing judged; a mean of 0 with a spread of
    /// 12 counts. Non-finite means are dropped, as a single NaN would spoil the week's average.
    /// </summary>
    private static bool HasTiming(BBPracticeRun theRun) => float.IsFinite(theRun.itsMeanMs) && (theRun.itsMeanMs != 0 || theRun.itsSpreadMs != 0);

    private static void AppendStage(StringBuilder theHtml, BBReportPlayer.Stage theStage, Func<string, string> T)
    {
        // Whole-number division rounds down: 250 of 400 gives 62. A stage without tasks requires 0
        // and shows 0 instead of dividing by zero.
        int aPercent = theStage.itsRequired > 0 ? 100 * theStage.itsProgress / theStage.itsRequired : 0;
        theHtml.Append("<table class=\"stage\" data-stage=\"").Append(Escape(theStage.itsName)).Append("\" data-progress=\"")
            .Append(theStage.itsProgress).Append("\" data-required=\"").Append(theStage.itsRequired).Append("\">\n")
            .Append("<colgroup><col class=\"n\"><col><col class=\"p\"><col class=\"g\"></colgroup>\n")
            .Append("<tr class=\"head\"><th colspan=\"2\">").Append(Escape(T("Etappe") + " " + theStage.itsID)).Append("</th><th colspan=\"2\">")
            .Append(aPercent).Append(" / 100</th></tr>\n");
        foreach (var aTask in theStage.itsTasks)
        {
            // The grade is worked out from the score on each rendering, so it follows the reward
            // screen's boundaries.
            var aGrade = itsGrades[BBRewardGrade.Of(aTask.itsScore).itsGrade];
            theHtml.Append("<tr data-task=\"").Append(Escape(aTask.itsKey)).Append("\" data-score=\"").Append(aTask.itsScore).Append("\"><td>")
                .Append(Escape(aTask.itsNumber)).Append("</td><td class=\"name\">").Append(Escape(aTask.itsName)).Append("</td><td class=\"score\">")
                .Append(aTask.itsScore).Append("</td><td><span class=\"dot\" style=\"background:").Append(aGrade.Colour).Append("\"></span>")
                .Append(Escape(T(aGrade.Name))).Append("</td></tr>\n");
        }
        theHtml.Append("</table>\n");
    }

    /// <summary>One small bar chart as inline SVG; a signed chart has its zero line in the middle.</summary>
    private static void AppendChart(StringBuilder theHtml, string theKind, string theTitle, IReadOnlyList<string> theLabels,
        IReadOnlyList<double> theValues, string theColour, bool theSigned, Func<string, string> T)
    {
        theHtml.Append("<figure class=\"chart\" data-chart=\"").Append(theKind).Append("\"><figcaption>").Append(Escape(theTitle)).Append("</figcaption>\n");
        var aFinite = theValues.Where(double.IsFinite).ToList();
        // All is also true for an empty list, so this covers both no finite value and nothing but
        // zeros. It must come before the maximum below, which throws on an empty list.
        if (aFinite.All(v => v == 0))
        {
            theHtml.Append("<p class=\"empty\">").Append(Escape(T("Noch keine Durchgänge."))).Append("</p></figure>\n");
            return;
        }
        // Room above for the value labels and below for the week labels; 72 of the 100 units
        // remain for the bars.
        const float aTop = 12, aBottom = 16;
        float aPlot = itsChartHeight - aTop - aBottom;
        // The floor of 20 ms, or 1 for unsigned charts, keeps tiny values from filling the chart:
        // means within 5 ms reach at most a quarter of their half.
        double aMax = Math.Max(aFinite.Select(Math.Abs).Max(), theSigned ? 20 : 1);
        // The zero line lies at 48 in a signed chart and at 84 otherwise. With a largest value of
        // 36 minutes the scale is 2 units per minute, so 10 minutes draw a bar 20 high.
        float aZero = theSigned ? aTop + aPlot / 2 : aTop + aPlot;
        float aScale = (float)((theSigned ? aPlot / 2 : aPlot) / aMax);
        // Eight weeks give slots of 22.5 units, each with a bar 14.4 wide and 4.05 free on either
        // side.
        float aSlot = itsChartWidth / theValues.Count;
        theHtml.Append("<svg viewBox=\"0 0 ").Append(Number(itsChartWidth)).Append(' ').Append(Number(itsChartHeight))
            .Append("\" xmlns=\"http://www.w3.org/2000/svg\" role=\"img\">\n")
            .Append("<line x1=\"0\" x2=\"").Append(Number(itsChartWidth)).Append("\" y1=\"").Append(Number(aZero)).Append("\" y2=\"").Append(Number(aZero))
            .Append("\" stroke=\"#9a968c\" stroke-width=\"0.6\"/>\n");
        for (int i = 0; i < theValues.Count; i++)
        {
            double aValue = theValues[i];
            float aX = i * aSlot + aSlot * 0.18f;
            float aWidth = aSlot * 0.64f;
            // An empty data-value marks a week without a value, as distinct from a real 0. The
            // group is written even so, because it carries the week's label.
            theHtml.Append("<g data-week=\"").Append(i).Append("\" data-value=\"").Append(double.IsFinite(aValue) ? Number(aValue) : "").Append("\">");
            if (double.IsFinite(aValue) && aValue != 0)
            {
                float aHeight = Math.Max(0.8f, (float)Math.Abs(aValue) * aScale);
                // SVG's y grows downwards, so a positive bar starts above the zero line and a
                // negative one hangs from it. With a largest value of 40 ms, +40 spans 12 to 48
                // and −20 spans 48 to 66.
                float aY = aValue > 0 ? aZero - aHeight : aZero;
                string aFill = theSigned && aValue < 0 ? "#4a7fd0" : theColour;
                theHtml.Append("<rect x=\"").Append(Number(aX)).Append("\" y=\"").Append(Number(aY)).Append("\" width=\"").Append(Number(aWidth))
                    .Append("\" height=\"").Append(Number(aHeight)).Append("\" rx=\"1.2\" fill=\"").Append(aFill).Append("\"/>");
                float aTextY = aValue > 0 ? aY - 2 : aY + aHeight + 7;
                theHtml.Append("<text x=\"").Append(Number(aX + aWidth / 2)).Append("\" y=\"").Append(Number(aTextY))
                    .Append("\" class=\"v\">").Append(Escape(Label(aValue, theSigned))).Append("</text>");
            }
            theHtml.Append("<text x=\"").Append(Number(aX + aWidth / 2)).Append("\" y=\"").Append(Number(itsChartHeight - 4))
                .Append("\" class=\"w\">").Append(Escape(theLabels[i])).Append("</text></g>\n");
        }
        theHtml.Append("</svg></figure>\n");
    }

    /// <summary>
    /// Sizes from 10 up lose their decimals, smaller ones keep at most one: 12.6 gives "13", 3.27
    /// gives "3.3", or "+3.3" in a signed chart. Halves round to even, so 12.5 gives "12".
    /// </summary>
    private static string Label(double theValue, bool theSigned)
    {
        string aNumber = Math.Abs(theValue) >= 10 || !theSigned && theValue == Math.Round(theValue)
            ? Math.Round(theValue).ToString("0", CultureInfo.InvariantCulture)
            : theValue.ToString("0.#", CultureInfo.InvariantCulture);
        return theSigned && theValue > 0 ? "+" + aNumber : aNumber.Replace("-", "−", StringComparison.Ordinal);
    }

    /// <summary>
    /// Hours are not carried into days, and fractions of a second are dropped: 3725.9 gives "1h 2m
    /// 5s".
    /// </summary>
    private static string Duration(double theSeconds)
    {
        long aSeconds = (long)Math.Floor(theSeconds);
        return $"{aSeconds / 3600}h {aSeconds % 3600 / 60}m {aSeconds % 60}s";
    }

    /// <summary>
    /// The invariant culture matters: a decimal comma would break the SVG coordinates.
    /// </summary>
    private static string Number(double theValue) => Math.Round(theValue, 2).ToString("0.##", CultureInfo.InvariantCulture);

    private static CultureInfo CultureOf(string theLanguage) => theLanguage switch
    {
        "de" => CultureInfo.GetCultureInfo("de-DE"),
        "fr" => CultureInfo.GetCultureInfo("fr-FR"),
        _ => CultureInfo.GetCultureInfo("en-GB"),
    };

    /// <summary>
    /// Without a usable picture no rule is written, and the header keeps the plain box from
    /// .animal.
    /// </summary>
    private static void AppendAnimalStyle(StringBuilder theHtml, int theAnimal, Func<string, byte[]?> thePicture)
    {
        if (theAnimal < 1 || theAnimal > Core.BBPlayers.itsAnimalPictures.Length) return;
        byte[]? aBytes = thePicture(Core.BBPlayers.itsAnimalPictures[theAnimal - 1]);
        // The rule declares a PNG, so bytes that do not begin like one are left out.
        if (aBytes == null || aBytes.Length < 8 || aBytes[0] != 0x89 || aBytes[1] != (byte)'P') return;
        theHtml.Append(".animal-").Append(theAnimal).Append("{background-image:url(data:image/png;base64,").Append(Convert.ToBase64String(aBytes)).Append(")}\n");
    }

    /// <summary>
    /// The class names must match those the Append methods write. A page has a fixed A4 height and
    /// clips what does not fit, and the last page drops its break so that no blank sheet follows.
    /// </summary>
    private const string itsStyle = """
        @page { size: A4; margin: 0; }
        html, body { margin: 0; padding: 0; }
        body { font-family: "Andika", "DejaVu Sans", "Liberation Sans", sans-serif; color: #21294a; font-size: 8.6pt; }
        .page { width: 210mm; height: 297mm; box-sizing: border-box; padding: 11mm 12mm; overflow: hidden;
                break-after: page; page-break-after: always; background: #fff; }
        .page:last-of-type { break-after: auto; page-break-after: auto; }
        @media screen { body { background: #e9e5da; } .page { margin: 8mm auto; box-shadow: 0 1mm 4mm rgba(0,0,0,.2); } }
        header { display: flex; gap: 5mm; align-items: center; margin-bottom: 4mm; }
        .animal { width: 22mm; height: 22mm; background: #f3efe2 center / contain no-repeat; border-radius: 4mm; flex: none; }
        h1 { font-size: 20pt; margin: 0; overflow-wrap: anywhere; }
        .sub, .total { margin: 0.8mm 0 0; color: #5b6075; }
        .total { color: #21294a; font-weight: bold; }
        .stages { columns: 2; column-gap: 7mm; }
        table.stage { width: 100%; border-collapse: collapse; table-layout: fixed; break-inside: avoid; margin-bottom: 3mm; }
        col.n { width: 7mm; } col.p { width: 15mm; } col.g { width: 20mm; }
        th { text-align: left; background: #f3efe2; padding: 0.8mm 1.2mm; font-size: 9pt; white-space: nowrap; }
        td { padding: 0.45mm 1.2mm; border-bottom: 0.2mm solid #e6e2d7; white-space: nowrap; overflow: hidden; text-overflow: ellipsis; }
        td.score { text-align: right; font-weight: bold; }
        .dot { display: inline-block; width: 2.4mm; height: 2.4mm; border-radius: 50%; margin-right: 1mm; vertical-align: -0.3mm; }
        .charts { display: flex; gap: 5mm; margin-top: 3mm; break-inside: avoid; }
        .chart { flex: 1; margin: 0; border: 0.25mm solid #e6e2d7; border-radius: 2mm; padding: 2mm; min-width: 0; }
        figcaption { font-weight: bold; font-size: 8.4pt; margin-bottom: 1mm; }
        .chart svg { width: 100%; height: auto; display: block; }
        .chart text { font-size: 6.2px; text-anchor: middle; fill: #21294a; }
        .chart text.w { fill: #6b6f80; font-size: 5.6px; }
        .empty { color: #6b6f80; margin: 6mm 0; text-align: center; }

        """;
}
