namespace musicxml;

/// <summary>A grace note mark; its attributes are not kept.</summary>
public sealed class grace
{
}
