namespace Bumbalo.Framework.Tests;

/// <summary>
/// Tests that write to or capture the process-wide error console; they run alone
/// so one test's capture never sees another's lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ConsoleCollection
{
    public const string Name = "Console";
}
