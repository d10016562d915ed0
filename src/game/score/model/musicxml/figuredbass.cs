namespace musicxml;

/// <summary>A figured bass; its content is not kept.</summary>
public sealed class figuredbass
{
}
