namespace musicxml;

/// <summary>The written note value.</summary>
public sealed class notetype
{
    public eNoteTypeValue Value { get; set; }
}
