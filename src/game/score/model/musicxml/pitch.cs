namespace musicxml;

/// <summary>A pitched position. Pitched notes keep the default staff position, so the pitch itself is not kept.</summary>
public sealed class pitch
{
}
