/*
 * Calls its receivers in the order they were added; one added twice runs twice and needs two
 * removals.
 */
namespace ORC;

/// <summary>The framework's multicast event: receivers get the sender and an optional argument.</summary>
public sealed class ORCDelegate
{
    private readonly List<Action<object?, EventArgs?>> itsReceivers = new();

    public int Count => itsReceivers.Count;

    public void AddListener(Action<object?, EventArgs?> theReceiver) => itsReceivers.Add(theReceiver);

    public void RemoveListener(Action<object?, EventArgs?> theReceiver) => itsReceivers.Remove(theReceiver);

    public void Trigger(object? theSender, EventArgs? theArgs = null)
    {
        // Iterates over a copy, so receivers may add or remove listeners; such changes count from
        // the next Trigger.
        foreach (var aReceiver in itsReceivers.ToArray()) aReceiver(theSender, theArgs);
    }
}
