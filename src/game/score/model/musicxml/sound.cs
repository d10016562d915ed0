namespace musicxml;

/// <summary>Playback and navigation hints. A navigation attribute is null when absent.</summary>
public sealed class sound
{
    public string? segno { get; set; }

    public string? dalsegno { get; set; }

    public string? coda { get; set; }

    public string? tocoda { get; set; }

    public string? fine { get; set; }

    public eYesNo dacapo { get; set; } = eYesNo.eNo;

    public bool dacapoSpecified { get; set; }

    public decimal tempo { get; set; }

    public bool tempoSpecified { get; set; }
}
