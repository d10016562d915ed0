namespace musicxml;

/// <summary>A bookmark; its content is not kept.</summary>
public sealed class bookmark
{
}
