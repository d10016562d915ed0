namespace musicxml;

/// <summary>Dynamic marks.</summary>
public sealed class dynamics
{
    /// <summary><see cref="empty"/> markers, or the text of other-dynamics.</summary>
    public object[] Items { get; set; } = [];

    /// <summary>The element kind of each item of <see cref="Items"/>.</summary>
    public eDynamicsKind[] ItemsElementName { get; set; } = [];
}
