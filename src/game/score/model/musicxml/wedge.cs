namespace musicxml;

/// <summary>A hairpin start, stop or continuation.</summary>
public sealed class wedge
{
    public eWedgeType type { get; set; }
}
