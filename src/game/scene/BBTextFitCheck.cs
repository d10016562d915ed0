using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Game.Scene;

/// <summary>
/// Finds texts on screen that do not fit their box (cut at the bottom or the sides) or that run
/// into another text. Measured on the laid-out lines, in canvas units.
/// </summary>
public static class BBTextFitCheck
{
    private const float itsTolerance = 1.5f;

    /// <summary>Share of the font size above the tallest letters and below the descenders that a
    /// line's height holds: letters do not reach it, so a box may cut into it.</summary>
    private const float itsLeading = 0.1f;

    public static List<string> Check(Engine.Scene.Scene theScene)
    {
        var aProblems = new List<string>();
        var aShown = new List<(Text Text, RectF Ink)>();
        foreach (var aText in theScene.FindComponents<Text>())
        {
            if (!aText.IsActiveAndEnabled || aText.Content.Length == 0 || aText.Color.A <= 0) continue;
            var aLayout = aText.GetLayout();
            if (aLayout == null || aLayout.GlyphCount == 0) continue;
            var aBox = aText.Rect.Rect;
            float aInkHeight = aLayout.Height - 2 * itsLeading * aLayout.FontSize;
            if (aInkHeight > aBox.Height + itsTolerance || aLayout.Width > aBox.Width + itsTolerance)
                aProblems.Add($"'{Short(aText)}' ({Path(aText)}) does not fit its box: {aLayout.Width:0}×{aLayout.Height:0} in {aBox.Width:0}×{aBox.Height:0}");
            else if (BreaksAWord(aText.Content, aLayout))
                aProblems.Add($"'{Short(aText)}' ({Path(aText)}) breaks a word in two");
            // What a mask clips away is not seen, so it cannot run into anything.
            var aInk = Clip(aText, Ink(aText, aLayout));
            if (aInk.Width > 0 && aInk.Height > 0) aShown.Add((aText, aInk));
        }
        for (int i = 0; i < aShown.Count; i++)
            for (int j = i + 1; j < aShown.Count; j++)
                if (CanvasOf(aShown[i].Text) == CanvasOf(aShown[j].Text) && Overlap(aShown[i].Ink, aShown[j].Ink))
                    aProblems.Add($"'{Short(aShown[i].Text)}' ({Path(aShown[i].Text)}) overlaps '{Short(aShown[j].Text)}' ({Path(aShown[j].Text)})");
        return aProblems;
    }

    // A line that ends in the middle of a word when the text had no line feed there.
    private static bool BreaksAWord(string theContent, TextLayout theLayout)
    {
        for (int i = 0; i + 1 < theLayout.Lines.Length; i++)
        {
            var aLine = theLayout.Lines[i];
            var aNext = theLayout.Lines[i + 1];
            if (aLine.GlyphCount == 0 || aNext.GlyphCount == 0) continue;
            int aLast = theLayout.Codepoints[aLine.FirstGlyph + aLine.GlyphCount - 1];
            int aFirst = theLayout.Codepoints[aNext.FirstGlyph];
            if (!char.IsLetterOrDigit((char)aLast) || !char.IsLetterOrDigit((char)aFirst) || theContent.Contains('\n')) continue;
            // The blank a line ends at is not placed, so the word's two halves must stand joined in the text.
            string aJoined = Word(theLayout, aLine.FirstGlyph + aLine.GlyphCount - 1, aLine.FirstGlyph, -1)
                + Word(theLayout, aNext.FirstGlyph, aNext.FirstGlyph + aNext.GlyphCount - 1, 1);
            if (theContent.Contains(aJoined, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // The letters and digits that run from a glyph backwards (-1) or forwards (1) up to the line's
    // other end, in reading order.
    private static string Word(TextLayout theLayout, int theGlyph, int theLimit, int theDirection)
    {
        var aLetters = new List<int>();
        for (int i = theGlyph; (i - theLimit) * theDirection <= 0 && char.IsLetterOrDigit((char)theLayout.Codepoints[i]); i += theDirection)
            aLetters.Add(theLayout.Codepoints[i]);
        if (theDirection < 0) aLetters.Reverse();
        return string.Concat(aLetters.Select(char.ConvertFromUtf32));
    }

    /// <summary>The area the lines really cover, in world units.</summary>
    private static RectF Ink(Text theText, TextLayout theLayout)
    {
        var aBounds = theText.Rect.WorldBounds;
        float aLeft = float.MaxValue, aRight = float.MinValue, aTop = float.MaxValue, aBottom = float.MinValue;
        foreach (var aLine in theLayout.Lines)
        {
            if (aLine.GlyphCount == 0) continue;
            float aX = theLayout.X[aLine.FirstGlyph], aY = theLayout.Y[aLine.FirstGlyph];
            aLeft = MathF.Min(aLeft, aX);
            aRight = MathF.Max(aRight, aX + aLine.Width);
            aTop = MathF.Min(aTop, aY);
            aBottom = MathF.Max(aBottom, aY + theLayout.LineHeight);
        }
        if (aLeft > aRight) return default;
        aTop += itsLeading * theLayout.FontSize;
        aBottom -= itsLeading * theLayout.FontSize;
        return new RectF(aBounds.XMin + aLeft, aBounds.YMax - aBottom, aRight - aLeft, aBottom - aTop);
    }

    private static RectF Clip(Text theText, RectF theInk)
    {
        for (var aObject = theText.GameObject.Parent; aObject != null; aObject = aObject.Parent)
        {
            if (aObject.GetComponent<RectMask>() == null) continue;
            var aMask = UiRect.Of(aObject).WorldBounds;
            float aLeft = MathF.Max(theInk.XMin, aMask.XMin), aRight = MathF.Min(theInk.XMax, aMask.XMax);
            float aBottom = MathF.Max(theInk.YMin, aMask.YMin), aTop = MathF.Min(theInk.YMax, aMask.YMax);
            theInk = aLeft < aRight && aBottom < aTop ? new RectF(aLeft, aBottom, aRight - aLeft, aTop - aBottom) : default;
        }
        return theInk;
    }

    // A canvas above lays its own card or backdrop over what lies below, so texts of two canvases never meet.
    private static GameObject? CanvasOf(Text theText)
    {
        for (var aObject = theText.GameObject; aObject != null; aObject = aObject.Parent)
            if (aObject.GetComponent<Canvas>() != null) return aObject;
        return null;
    }

    private static bool Overlap(RectF theA, RectF theB) =>
        theA.Width > 0 && theB.Width > 0
        && MathF.Min(theA.XMax, theB.XMax) - MathF.Max(theA.XMin, theB.XMin) > itsTolerance
        && MathF.Min(theA.YMax, theB.YMax) - MathF.Max(theA.YMin, theB.YMin) > itsTolerance;

    private static string Short(Text theText) =>
        theText.Content.Length <= 40 ? theText.Content.Replace('\n', ' ') : theText.Content[..40].Replace('\n', ' ') + "…";

    private static string Path(Text theText)
    {
        var aNames = new List<string>();
        for (var aObject = theText.GameObject; aObject != null; aObject = aObject.Parent) aNames.Add(aObject.Name);
        aNames.Reverse();
        return string.Join("/", aNames);
    }
}
