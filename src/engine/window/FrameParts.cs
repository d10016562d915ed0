namespace Bumbalo.Engine.Window;

/// <summary>
/// Milliseconds of one drawn frame by where they went: pictures and glyph atlases prepared
/// ahead, the draw list built, the list handed to the graphics library, and the batch flushed
/// and the picture shown.
/// </summary>
public readonly record struct FrameParts(double PrepareMs, double BuildMs, double SubmitMs, double PresentMs);
