namespace musicxml;

/// <summary>A direction: marks above or below the staff and playback hints.</summary>
public sealed class direction
{
    public directiontype[] directiontype { get; set; } = [];

    public sound? sound { get; set; }
}
