namespace ORC;

/// <summary>Names the object that was added to or removed from the registry.</summary>
public sealed class ORCAccessorEventargs : EventArgs
{
    private readonly object itsObject;

    public ORCAccessorEventargs(object theObject) => itsObject = theObject;

    public object GetObject() => itsObject;
}
