namespace Bumbalo.Tests.Support;

/// <summary>Tests that open a window run one after another: the window library holds one window
/// per process. They run beside the other tests.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "one window per process";
}
