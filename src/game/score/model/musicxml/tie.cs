namespace musicxml;

/// <summary>A tie start or stop.</summary>
public sealed class tie
{
    public eStartStop type { get; set; }
}
