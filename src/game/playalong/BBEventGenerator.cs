using Bumbalo.Engine.Platform;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>A component that announces beats: listeners subscribe to <see cref="Event"/>.</summary>
public class BBEventGenerator : ORCObject
{
    /// <summary>A beat; the argument tells whether it came from the beat detector.</summary>
    public event Action<bool>? Event;

    /// <summary>Raises <see cref="Event"/>; a listener that fails is logged and the others still hear it.</summary>
    protected void RaiseEvent(bool theValue)
    {
        var aListeners = Event;
        if (aListeners == null) return;
        // Enumerated without an array: a beat is raised from the physics step, which allocates nothing.
        foreach (var aListener in Delegate.EnumerateInvocationList(aListeners))
        {
            try
            {
                aListener(theValue);
            }
            catch (Exception aError)
            {
                Log.Error(GetType().Name + ": a beat listener failed: " + aError);
            }
        }
    }
}
