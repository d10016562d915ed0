using System.Globalization;
using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using ORC;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// A line of syllables over or under the measures ("label#N#syl,syl,…#syl,…"): N subdivisions per
/// measure, one field of syllables per score measure in document order, each syllable at its
/// subdivision and two subdivisions wide. The texts are moved under the outer rectangle, so they
/// keep their place when the measures are scrolled with it.
/// </summary>
internal sealed class BBScoreTextLines
{
    /// <summary>Distance of the line above from the staff's foot, and of the line below from its top, in staff heights.</summary>
    public const float itsTopFactor = 1.55f;
    public const float itsBottomFactor = 1.2f;

    private readonly BBGuiScorepartwise itsPanel;

    public BBScoreTextLines(BBGuiScorepartwise thePanel) => itsPanel = thePanel;

    public void AddTextToNotes(string theText, bool theTop)
    {
        if (theText.Length == 0) return;
        var aFields = theText.Split('#');
        if (aFields.Length < 3) return;
        if (!int.TryParse(aFields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int aSteps) || aSteps <= 0)
        {
            itsPanel.Warn("the text line '" + theText + "' has no positive number of subdivisions; it is not shown");
            return;
        }
        var aMeasures = itsPanel.itsMeasuresForText;
        if (aFields.Length - 2 > aMeasures.Count) itsPanel.Warn("the text line has syllables for more measures than the score has; the rest is left out");
        // One height for the whole line, so it reads as a line.
        float aMark = aMeasures.Count == 0 ? 0 : aMeasures.Max(HighestMark);
        for (int aField = 2; aField < aFields.Length && aField - 2 < aMeasures.Count; aField++)
            AddMeasure(aMeasures[aField - 2], aFields[aField].Split(','), aSteps, theTop, aMark);
    }

    // Above the stem ends and the accents, where nothing crosses the syllables.
    private static float HighestMark(BBGuiMeasure theMeasure)
    {
        var aRect = theMeasure.Rect;
        float aTop = 0;
        foreach (var aChild in theMeasure.GameObject.Children)
        {
            if (aChild.Name != "Accent") continue;
            aTop = Math.Max(aTop, UiRect.Of(aChild).GetWorldCorners()[1].Y - aRect.GetWorldCorners()[0].Y);
        }
        return aTop;
    }

    private void AddMeasure(BBGuiMeasure theMeasure, string[] theSyllables, int theSteps, bool theTop, float theHighestMark)
    {
        var aRect = theMeasure.Rect;
        float W = aRect.Width, H = aRect.Height;
        int T = theMeasure.GetDuration();
        if (T <= 0) return;
        int aStep = T / theSteps;
        float aScale = (W - 2 * W / 30) / T;
        float aShift = theMeasure.GetHasForwardRepeat() && !theMeasure.GetMarks().HasTimeSignature() ? W / 20 : 0;
        float aInset = theTop ? Math.Max(itsTopFactor * H, theHighestMark + H / 20) : itsBottomFactor * H;
        for (int aIndex = 0; aIndex < theSyllables.Length; aIndex++)
        {
            if (itsPanel.itsTemplates.itsTextToInstantiate is not { } aTemplate) return;
            var aObject = aTemplate.Instantiate(aRect.GameObject);
            var aTextRect = UiRect.Of(aObject);
            aTextRect.Scale = Vector2.One;
            if (aObject.GetComponent<Text>() is { } aText)
            {
                aText.Content = GetText.GetTranslation(theSyllables[aIndex]);
                if (!theTop) aText.Color = new Rgba(0.5f, 0.5f, 0.5f, 1);
            }
            float aHeight = aTextRect.SizeDelta.Y;
            aTextRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, W / 30 + aScale * aIndex * aStep + aShift, 2 * aScale * aStep);
            aTextRect.SetInsetAndSizeFromParentEdge(theTop ? RectEdge.Bottom : RectEdge.Top, aInset, aHeight);
            if (itsPanel.itsParent != null) aTextRect.SetParent(itsPanel.itsParent, worldPositionStays: true);
            aTextRect.SetLayer("UI");
            itsPanel.itsTexts.Add(aTextRect);
        }
    }
}
