namespace musicxml;

/// <summary>One measure of a part; its content is kept in document order and told apart by class.</summary>
public sealed class scorepartwisePartMeasure
{
    public string number { get; set; } = "";

    /// <summary>note, backup, forward, direction, attributes, harmony, figuredbass, print, sound, barline, grouping, link and bookmark objects.</summary>
    public object[] Items { get; set; } = [];
}
