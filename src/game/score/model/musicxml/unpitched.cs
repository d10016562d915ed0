namespace musicxml;

/// <summary>The staff position of a percussion note.</summary>
public sealed class unpitched
{
    public eStep displaystep { get; set; }

    public bool displaystepSpecified { get; set; }

    /// <summary>The octave as written; the schema allows only integers.</summary>
    public string? displayoctave { get; set; }
}
