namespace musicxml;

/// <summary>A step forward in time within the measure.</summary>
public sealed class forward
{
    public decimal duration { get; set; }
}
