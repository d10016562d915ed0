namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>One laid-out line: its glyphs are <see cref="FirstGlyph"/> … + <see cref="GlyphCount"/>.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width);
