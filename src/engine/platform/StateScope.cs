using System.Collections.Concurrent;

namespace Bumbalo.Engine.Platform;

/// <summary>
/// Process-wide state (the log's listeners, the current scene, the game's registry, settings and
/// catalogue) exists once per process. A flow of work that needs copies of its own, such as one of
/// several tests running side by side in one process, enters a scope: everything that flow runs,
/// on threads and tasks it starts as well, sees the scope's copies, made fresh on first use.
/// The game itself never enters one, so it works on the process's state only.
/// </summary>
public sealed class StateScope
{
    private static readonly AsyncLocal<StateScope?> Flow = new();
    private readonly ConcurrentDictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    private StateScope()
    {
    }

    /// <summary>The scope of the calling flow; null outside every scope.</summary>
    public static StateScope? Current => Flow.Value;

    /// <summary>Gives the calling flow a new scope, with fresh copies of everything. It lasts as long
    /// as the flow: changes an asynchronous method makes end with it, so enter from a plain method.</summary>
    public static StateScope Enter() => Flow.Value = new StateScope();

    /// <summary>The state this flow uses in place of <paramref name="shared"/>: the process's own
    /// outside a scope, else the scope's copy, made by <paramref name="make"/> on first use.</summary>
    public static T Of<T>(T shared, Func<T> make) where T : class
    {
        var scope = Flow.Value;
        return scope == null ? shared : (T)scope._copies.GetOrAdd(shared, static (_, m) => m(), make);
    }
}
