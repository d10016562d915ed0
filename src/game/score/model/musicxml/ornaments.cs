namespace musicxml;

/// <summary>Ornaments of a note; only tremolos are kept.</summary>
public sealed class ornaments
{
    /// <summary><see cref="tremolo"/> objects in document order.</summary>
    public object[] Items { get; set; } = [];
}
