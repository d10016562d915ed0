namespace musicxml;

/// <summary>A note, rest, chord member or grace note.</summary>
public sealed class note
{
    /// <summary>The note's content in document order: <see cref="empty"/> for chord and cue, a decimal for duration,
    /// <see cref="grace"/>, <see cref="pitch"/>, <see cref="rest"/>, <see cref="tie"/> or <see cref="unpitched"/>.</summary>
    public object[] Items { get; set; } = [];

    /// <summary>The element kind of each item of <see cref="Items"/>.</summary>
    public eNoteItemKind[] ItemsElementName { get; set; } = [];

    public notetype? type { get; set; }

    public timemodification? timemodification { get; set; }

    public stem? stem { get; set; }

    public notehead? notehead { get; set; }

    public beam[] beam { get; set; } = [];

    public notations[] notations { get; set; } = [];
}
