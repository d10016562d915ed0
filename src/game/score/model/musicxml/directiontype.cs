namespace musicxml;

/// <summary>The content of one direction-type; only dynamics and wedges are kept.</summary>
public sealed class directiontype
{
    /// <summary><see cref="dynamics"/> and <see cref="wedge"/> objects in document order.</summary>
    public object[] Items { get; set; } = [];
}
