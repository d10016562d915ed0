namespace musicxml;

/// <summary>One part of the score.</summary>
public sealed class scorepartwisePart
{
    public string id { get; set; } = "";

    /// <summary>The measures in document order.</summary>
    public scorepartwisePartMeasure[] measure { get; set; } = [];
}
