namespace musicxml;

/// <summary>Layout hints for printing; their content is not kept.</summary>
public sealed class print
{
}
