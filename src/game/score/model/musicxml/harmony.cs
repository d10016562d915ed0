namespace musicxml;

/// <summary>A chord symbol; its content is not kept.</summary>
public sealed class harmony
{
}
