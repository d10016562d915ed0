namespace musicxml;

/// <summary>The tuplet ratio of a note, as written.</summary>
public sealed class timemodification
{
    public string actualnotes { get; set; } = "";

    public string normalnotes { get; set; } = "";
}
