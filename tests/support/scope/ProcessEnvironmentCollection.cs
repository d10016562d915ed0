namespace Bumbalo.Tests.Support;

/// <summary>Tests that change the process's environment (such as PATH, which every child process
/// inherits) run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "process environment";
}
