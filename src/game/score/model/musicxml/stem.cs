namespace musicxml;

/// <summary>The stem direction.</summary>
public sealed class stem
{
    public eStemValue Value { get; set; }
}
