namespace musicxml;

/// <summary>The notehead shape.</summary>
public sealed class notehead
{
    public eNoteheadValue Value { get; set; }
}
