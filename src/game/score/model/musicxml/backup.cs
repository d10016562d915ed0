namespace musicxml;

/// <summary>A step back in time within the measure (another voice follows).</summary>
public sealed class backup
{
    public decimal duration { get; set; }
}
