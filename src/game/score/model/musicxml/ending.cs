namespace musicxml;

/// <summary>A first or second ending bracket.</summary>
public sealed class ending
{
    /// <summary>The ending numbers as written, for example "1" or "1, 2".</summary>
    public string number { get; set; } = "";

    public eStartStopDiscontinue type { get; set; }
}
