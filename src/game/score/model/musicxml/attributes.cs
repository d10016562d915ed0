namespace musicxml;

/// <summary>Measure attributes; only the time signatures are kept.</summary>
public sealed class attributes
{
    public time[] time { get; set; } = [];
}
