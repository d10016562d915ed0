namespace musicxml;

/// <summary>A tremolo mark.</summary>
public sealed class tremolo
{
    public eTremoloType type { get; set; } = eTremoloType.eSingle;

    /// <summary>The number of tremolo marks as written.</summary>
    public string Value { get; set; } = "";
}
