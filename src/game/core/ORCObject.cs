using Bumbalo.Engine.Scene;

namespace ORC;

/// <summary>
/// Base of the game's scene components: registers itself with <see cref="ORCAccessor"/> when it
/// comes alive and leaves the registry when destroyed, so collaborators are found by type.
/// </summary>
public abstract class ORCObject : Component
{
    public ORCDelegate EventOnAwake { get; } = new();
    public ORCDelegate EventOnDestroy { get; } = new();

    /// <summary>The creation hook: registration, then <see cref="EventOnAwake"/>, then <see cref="ORCAwake"/>.
    /// Derived classes that override it call the base first.</summary>
    protected override void Awake()
    {
        ORCAccessor.AddORCObject(this);
        EventOnAwake.Trigger(this);
        ORCAwake();
    }

    /// <summary>Subscriptions go here; called after registration.</summary>
    public virtual void ORCAwake() { }

    /// <summary>Called after the object has left the registry.</summary>
    public virtual void ORCDestroy() { }

    /// <summary>True while the destruction hook runs up to the removal: the object is still registered then.</summary>
    internal bool itsLeaving;

    /// <summary>In the registry: set when added, cleared when removed (the entry itself may be swept out later).</summary>
    internal bool itsRegistered;

    protected sealed override void OnDestroy()
    {
        itsLeaving = true;
        EventOnDestroy.Trigger(this);
        ORCAccessor.RemoveORCObject(this);
        itsLeaving = false;
        ORCDestroy();
    }
}
