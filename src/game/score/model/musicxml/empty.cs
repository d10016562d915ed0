namespace musicxml;

/// <summary>Marker for an element without content (chord, cue, most dynamics and articulations).</summary>
public sealed class empty
{
}
