namespace musicxml;

/// <summary>One beam level of a note.</summary>
public sealed class beam
{
    public eBeamValue Value { get; set; }

    public string number { get; set; } = "1";
}
