namespace ORC;

/// <summary>
/// The process-wide registry of live game components, found by type. When several instances
/// match, the one registered most recently (of the first registered matching type) wins.
/// </summary>
public static class ORCAccessor
{
    private static readonly Dictionary<Type, List<ORCObject>> itsListSorted = new();
    private static readonly List<Type> itsTypeOrder = new();
    private static readonly Dictionary<Type, int> itsRemovedCount = new();
    private static readonly Dictionary<Type, ORCDelegate> itsListEventsAdd = new();
    private static readonly Dictionary<Type, ORCDelegate> itsListEventsAddOnce = new();
    private static readonly Dictionary<Type, ORCDelegate> itsListEventsRemove = new();

    public static void AddORCObject(ORCObject theObject)
    {
        var aType = theObject.GetType();
        if (!itsListSorted.TryGetValue(aType, out var aList))
        {
            aList = new List<ORCObject>();
            itsListSorted[aType] = aList;
            itsTypeOrder.Add(aType);
        }
        aList.Add(theObject);
        theObject.itsRegistered = true;
        TriggerAssignable(itsListEventsAdd, theObject, false);
        TriggerAssignable(itsListEventsAddOnce, theObject, true);
    }

    // A screen that goes away removes thousands of objects of one type: an object is marked as gone
    // at once, and the list is swept when the marked ones are a good part of it, instead of moving
    // the rest of the list at every removal.
    public static void RemoveORCObject(ORCObject theObject)
    {
        theObject.itsRegistered = false;
        var aType = theObject.GetType();
        if (itsListSorted.TryGetValue(aType, out var aList))
        {
            if (aList.Count > 0 && ReferenceEquals(aList[^1], theObject)) aList.RemoveAt(aList.Count - 1);
            else
            {
                int aGone = itsRemovedCount.GetValueOrDefault(aType) + 1;
                if (aGone > 32 && aGone * 4 > aList.Count)
                {
                    aList.RemoveAll(aObject => !aObject.itsRegistered);
                    aGone = 0;
                }
                itsRemovedCount[aType] = aGone;
            }
        }
        TriggerAssignable(itsListEventsRemove, theObject, false);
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
        foreach (var aKey in itsTypeOrder.ToArray())
        {
            if (!theType.IsAssignableFrom(aKey)) continue;
            var aList = itsListSorted[aKey];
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

    public static void AddEventAdd(Type theType, Action<object?, EventArgs?> theHandler) => EventFor(itsListEventsAdd, theType).AddListener(theHandler);
    public static void AddEventAddOnce(Type theType, Action<object?, EventArgs?> theHandler) => EventFor(itsListEventsAddOnce, theType).AddListener(theHandler);
    public static void AddEventRemove(Type theType, Action<object?, EventArgs?> theHandler) => EventFor(itsListEventsRemove, theType).AddListener(theHandler);

    /// <summary>Forgets every entry and handler; a new scene starts from an empty registry.</summary>
    public static void Clear()
    {
        itsListSorted.Clear();
        itsTypeOrder.Clear();
        itsListEventsAdd.Clear();
        itsListEventsAddOnce.Clear();
        itsRemovedCount.Clear();
        itsListEventsRemove.Clear();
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
