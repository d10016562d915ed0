using System.Buffers;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Events;

/// <summary>
/// Delivers an event to handler components: on an object, every enabled component that
/// implements the handler gets it; from a hit, the event goes to the nearest object up the
/// parent chain that has such a component.
/// </summary>
public static class EventExecution
{
    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var obj = start; obj != null; obj = obj.Parent)
            if (HasHandler<T>(obj)) return obj;
        return null;
    }

    public static bool HasHandler<T>(GameObject obj) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every enabled handler of type T on the object with the event's data; true when there was one.</summary>
    public static bool Execute<T, TData>(GameObject? obj, TData data, Action<T, TData> call) where T : class
    {
        if (obj == null || obj.IsDestroyed) return false;
        // A handler may add or remove components; the walk goes over the components as they were.
        // Every click comes here, so the copy goes into a rented buffer rather than a new array.
        var components = obj.Components;
        int count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(Math.Max(count, 1));
        for (int i = 0; i < count; i++) copy[i] = components[i];
        bool any = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name} on '{obj.Name}' failed handling {typeof(T).Name}: {e}");
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
        return any;
    }

    /// <summary>Delivers to the nearest handler up the chain; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T, TData>(GameObject? start, TData data, Action<T, TData> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }
}
