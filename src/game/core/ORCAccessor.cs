using Bumbalo.Engine.Platform;

namespace ORC;

/// <summary>
/// The process-wide registry of live game components, found by type. When several instances
/// match, the one registered most recently (of the first registered matching type) wins.
/// A state scope has a registry of its own.
/// </summary>
public static class ORCAccessor
{
    private sealed class Tables
    {
        public readonly Dictionary<Type, List<ORCObject>> itsListSorted = new();
        public readonly List<Type> itsTypeOrder = new();
        public readonly Dictionary<Type, int> itsRemovedCount = new();
        public readonly Dictionary<Type, ORCDelegate> itsListEventsAdd = new();
        public readonly Dictionary<Type, ORCDelegate> itsListEventsAddOnce = new();
        public readonly Dictionary<Type, ORCDelegate> itsListEventsRemove = new();
    }

    private static readonly Tables itsProcessTables = new();

    private static Tables Now => StateScope.Of(itsProcessTables, static () => new Tables());

    public static void AddORCObject(ORCObject theObject)
    {
        var aTables = Now;
        var aType = theObject.GetType();
        if (!aTables.itsListSorted.TryGetValue(aType, out var aList))
        {
            aList = new List<ORCObject>();
            aTables.itsListSorted[aType] = aList;
            aTables.itsTypeOrder.Add(aType);
        }
        aList.Add(theObject);
        theObject.itsRegistered = true;
        TriggerAssignable(aTables.itsListEventsAdd, theObject, false);
        TriggerAssignable(aTables.itsListEventsAddOnce, theObject, true);
    }

    // A screen that goes away removes thousands of objects of one type: an object is marked as gone
    // at once, and the list is swept when the marked ones are a good part of it, instead of moving
    // the rest of the list at every removal.
    public static void RemoveORCObject(ORCObject theObject)
    {
        var aTables = Now;
        theObject.itsRegistered = false;
        var aType = theObject.GetType();
        if (aTables.itsListSorted.TryGetValue(aType, out var aList))
        {
            if (aList.Count > 0 && ReferenceEquals(aList[^1], theObject)) aList.RemoveAt(aList.Count - 1);
            else
            {
                int aGone = aTables.itsRemovedCount.GetValueOrDefault(aType) + 1;
                if (aGone > 32 && aGone * 4 > aList.Count)
                {
                    aList.RemoveAll(aObject => !aObject.itsRegistered);
                    aGone = 0;
                }
                aTables.itsRemovedCount[aType] = aGone;
            }
        }
        TriggerAssignable(aTables.itsListEventsRemove, theObject, false);
    }

    public static T? GetObject<T>() where T : class => GetObject(typeof(T)) as T;

    public static object? GetObject(Type theType)
    {
        foreach (var aObject in GetObjectsEnumerable(theType)) return aObject;
        return null;
    }

    public static List<T> GetObjects<T>() where T : class => GetObjectsEnumerable(typeof(T)).OfType<T>().ToList();

    /// <summary>Type keys in first-registration order; within a key from the last entry to the first.
    /// Dead entries are dropped on the way.</summary>
    public static IEnumerable<ORCObject> GetObjectsEnumerable(Type theType)
    {
        var aTables = Now;
        foreach (var aKey in aTables.itsTypeOrder.ToArray())
        {
            if (!theType.IsAssignableFrom(aKey)) continue;
            var aList = aTables.itsListSorted[aKey];
            for (int aIndex = aList.Count - 1; aIndex >= 0; aIndex--)
            {
                if (aIndex >= aList.Count) continue;
                var aObject = aList[aIndex];
                if (!aObject.itsRegistered || (aObject.IsDestroyed && !aObject.itsLeaving) || aObject.GameObject.IsDestroyed)
                {
                    aList.RemoveAt(aIndex);
                    continue;
                }
                yield return aObject;
            }
        }
    }

    public static void AddEventAdd(Type theType, Action<object?, EventArgs?> theHandler) => EventFor(Now.itsListEventsAdd, theType).AddListener(theHandler);
    public static void AddEventAddOnce(Type theType, Action<object?, EventArgs?> theHandler) => EventFor(Now.itsListEventsAddOnce, theType).AddListener(theHandler);
    public static void AddEventRemove(Type theType, Action<object?, EventArgs?> theHandler) => EventFor(Now.itsListEventsRemove, theType).AddListener(theHandler);

    /// <summary>Forgets every entry and handler; a new scene starts from an empty registry.</summary>
    public static void Clear()
    {
        var aTables = Now;
        aTables.itsListSorted.Clear();
        aTables.itsTypeOrder.Clear();
        aTables.itsListEventsAdd.Clear();
        aTables.itsListEventsAddOnce.Clear();
        aTables.itsRemovedCount.Clear();
        aTables.itsListEventsRemove.Clear();
    }

    private static ORCDelegate EventFor(Dictionary<Type, ORCDelegate> theMap, Type theType)
    {
        if (!theMap.TryGetValue(theType, out var aEvent))
        {
            aEvent = new ORCDelegate();
            theMap[theType] = aEvent;
        }
        return aEvent;
    }

    private static void TriggerAssignable(Dictionary<Type, ORCDelegate> theMap, ORCObject theObject, bool theRemoveTriggered)
    {
        foreach (var aKey in theMap.Keys.ToArray())
        {
            if (!aKey.IsAssignableFrom(theObject.GetType())) continue;
            theMap[aKey].Trigger(theObject, new ORCAccessorEventargs(theObject));
            if (theRemoveTriggered) theMap.Remove(aKey);
        }
    }
}
