namespace musicxml;

/// <summary>Articulation marks of a note.</summary>
public sealed class articulations
{
    /// <summary><see cref="empty"/> markers, or the text of breath-mark, caesura and other-articulation.</summary>
    public object[] Items { get; set; } = [];

    /// <summary>The element kind of each item of <see cref="Items"/>.</summary>
    public eArticulationKind[] ItemsElementName { get; set; } = [];
}
