namespace musicxml;

/// <summary>A rest mark; its display position is not kept.</summary>
public sealed class rest
{
}
