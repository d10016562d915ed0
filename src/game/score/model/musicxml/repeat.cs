namespace musicxml;

/// <summary>A repeat sign on a barline.</summary>
public sealed class repeat
{
    public eBackwardForward direction { get; set; }
}
