namespace musicxml;

/// <summary>The notations of a note; only articulations and ornaments are kept.</summary>
public sealed class notations
{
    /// <summary><see cref="articulations"/> and <see cref="ornaments"/> objects in document order.</summary>
    public object[] Items { get; set; } = [];
}
