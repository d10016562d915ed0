namespace Bumbalo.Tests.Support;

/// <summary>Tests that change the process's environment (PATH, which every child process inherits;
/// the JACK server the MIDI library talks to) run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "process environment";
}
