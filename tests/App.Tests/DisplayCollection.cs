namespace Bumbalo.App.Tests;

/// <summary>
/// Tests whose game windows share the X display one after another: a window that opens beside a
/// running game takes its focus, and the game holds a run whose window lost the focus.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    public const string Name = "the X display";
}
