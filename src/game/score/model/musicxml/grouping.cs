namespace musicxml;

/// <summary>A grouping mark; its content is not kept.</summary>
public sealed class grouping
{
}
