namespace Bumbalo.Tests.Support;

/// <summary>Tests that point this process at a sound server of their own run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundServerCollection
{
    public const string Name = "private sound server";
}
