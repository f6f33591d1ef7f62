namespace Engine;

/// <summary>
/// A template: code that builds an object tree with its editor values. Instantiating runs the builder under a
/// parent, so every copy is fresh.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, GameObject> _build;

    public Prefab(string name, Func<Transform?, GameObject> build) { Name = name; _build = build; }

    public string Name { get; }

    /// <summary>Builds a copy as a child of <paramref name="parent"/> (or as a root object).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var go = _build(parent);
        if (parent != null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Builds a copy and returns a component of it (the root's first, else the first in its children).</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class
    {
        var go = Instantiate(parent);
        return go.GetComponent<T>() ?? go.GetComponentInChildren<T>(true)
            ?? throw new InvalidOperationException($"template {Name} has no {typeof(T).Name}");
    }

    public override string ToString() => Name;
}
