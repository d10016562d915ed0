namespace musicxml;

/// <summary>The root of a score-partwise document. Header elements are not kept.</summary>
public sealed class scorepartwise
{
    /// <summary>The parts in document order.</summary>
    public scorepartwisePart[] part { get; set; } = [];

    public string version { get; set; } = "1.0";
}
