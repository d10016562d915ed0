namespace musicxml;

/// <summary>A barline with its style, repeat and ending.</summary>
public sealed class barline
{
    public eRightLeftMiddle location { get; set; } = eRightLeftMiddle.eRight;

    public barstylecolor? barstyle { get; set; }

    public ending? ending { get; set; }

    public repeat? repeat { get; set; }
}
