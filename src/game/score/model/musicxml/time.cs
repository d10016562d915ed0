namespace musicxml;

/// <summary>A time signature.</summary>
public sealed class time
{
    /// <summary>The beats and beat-type texts (and senza-misura text) in document order.</summary>
    public object[] Items { get; set; } = [];

    /// <summary>The element kind of each item of <see cref="Items"/>.</summary>
    public eTimeItemKind[] ItemsElementName { get; set; } = [];
}
