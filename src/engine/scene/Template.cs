namespace Bumbalo.Engine.Scene;

/// <summary>A factory that builds a fresh subtree under the given parent each time it is used.</summary>
public sealed class Template
{
    private readonly Func<GameObject, GameObject> _build;

    public Template(string name, Func<GameObject, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(GameObject parent) => _build(parent);
}
