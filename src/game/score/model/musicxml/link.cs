namespace musicxml;

/// <summary>A link; its content is not kept.</summary>
public sealed class link
{
}
