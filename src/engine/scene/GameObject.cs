/*
 * Keeps the scene tree and caches on each node whether it and its ancestors are active. SetActive,
 * SetParent and FinishDestroy change what that flag depends on, then call RefreshActive, which
 * carries the change down the subtree and wakes or disables components through Scene. Destroy only
 * marks and queues; at the end of the frame Scene calls FinishDestroy and then DetachFromParent.
 */
namespace Bumbalo.Engine.Scene;

/// <summary>
/// A named node of the scene tree. It is active in the hierarchy when it and all its
/// parents are active; only then do its components live, step and receive events.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>
    /// Sets only the upward link. Scene.CreateObject must then add the object to a child or root
    /// list and call RefreshActive, or ActiveInHierarchy stays false.
    /// </summary>
    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Arbitrary per-object data for subsystems (for example the UI rectangle).</summary>
    public object? Tag { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>True once Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; private set; }

    public GameObject CreateChild(string name) => Scene.CreateObject(name, this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        // Throws if the component already has an object, so it comes before the list changes.
        component.Attach(this);
        _components.Add(component);
        // On an inactive object the component stays asleep until RefreshActive wakes it.
        if (ActiveInHierarchy) Scene.BringAlive(component);
        return component;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        // Climbs from the new parent to its root before any list changes. With A above B above C,
        // A.SetParent(C) visits C, B, then A, and throws.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        // Needs the old Parent to pick the right list, so it runs before the assignment.
        if (Parent != null) Parent._children.Remove(this); else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this); else Scene.AddRoot(this);
        RefreshActive();
    }

    /// <summary>Moves this object to the given position among its siblings (drawing order).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Scene.RootList;
        list.Remove(this);
        // The count no longer includes this object: among three siblings it is 2, so index 5
        // becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => (Parent?._children ?? Scene.RootList).IndexOf(this);

    public void Destroy() => Scene.Destroy(this);

    internal void MarkDestroying() => IsDestroying = true;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Runs lazily over the live list; adding or removing a component on this object during the
    /// loop makes the enumerator throw.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in _children.ToArray())
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive)) yield return c;
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public GameObject? FindChild(string name)
    {
        foreach (var child in _children)
            if (child.Name == name) return child;
        return null;
    }

    public override string ToString() => Name;

    internal void RefreshActive()
    {
        // A root counts as having an active parent.
        bool now = !IsDestroying && _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        if (now)
        {
            // The whole subtree is active before the first OnEnable runs, so a component waking
            // up may start routines on, or activate, the objects below it.
            var woken = new List<GameObject>();
            MarkActive(woken);
            // An earlier component's hook may deactivate an object further down the list, so the
            // flag is checked again before its components wake.
            foreach (var o in woken)
                if (o.ActiveInHierarchy)
                    foreach (var c in o._components.ToArray()) Scene.BringAlive(c);
            return;
        }
        // Cleared before the recursion because each child computes its own state from this flag.
        // The loops walk copies, as OnDisable hooks may change the lists.
        ActiveInHierarchy = false;
        foreach (var c in _components.ToArray()) c.HandleObjectDeactivated();
        foreach (var child in _children.ToArray()) child.RefreshActive();
    }

    /// <summary>
    /// Sets flags without running hooks. A child that is switched off or being destroyed is skipped
    /// with its whole subtree.
    /// </summary>
    private void MarkActive(List<GameObject> woken)
    {
        ActiveInHierarchy = true;
        woken.Add(this);
        foreach (var child in _children)
            if (!child.IsDestroying && child._activeSelf && !child.ActiveInHierarchy) child.MarkActive(woken);
    }

    internal void SetParentInitial(GameObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void DetachFromParent()
    {
        if (Parent != null) Parent._children.Remove(this); else Scene.RemoveRoot(this);
    }

    /// <summary>Disables the whole subtree top-down, then destroys it bottom-up.</summary>
    internal void FinishDestroy()
    {
        // Scene.Destroy marked only the top object; marking the descendants too keeps hooks from
        // reactivating them during teardown.
        MarkDestroyingTree();
        RefreshActive();
        DestroyTree();
    }

    private void MarkDestroyingTree()
    {
        IsDestroying = true;
        foreach (var child in _children) child.MarkDestroyingTree();
    }

    /// <summary>
    /// Children's OnDestroy hooks run before the parent's. Component.FinishDestroy removes the
    /// component from the list, hence the copy. IsDestroyed turns true only after those hooks.
    /// </summary>
    private void DestroyTree()
    {
        foreach (var child in _children.ToArray()) child.DestroyTree();
        foreach (var c in _components.ToArray()) c.FinishDestroy();
        IsDestroyed = true;
    }
}
