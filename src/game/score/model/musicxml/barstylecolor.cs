namespace musicxml;

/// <summary>The style of a barline.</summary>
public sealed class barstylecolor
{
    public eBarStyle Value { get; set; }
}
