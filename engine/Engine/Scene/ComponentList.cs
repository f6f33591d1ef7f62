using System.Collections;

namespace Engine;

/// <summary>
/// A read-only view of an object's components. A struct with a struct enumerator, so walking every object's
/// components each frame (the render list, the UI tree, hit-testing) makes no garbage.
/// </summary>
public readonly struct ComponentList(List<Component> components) : IReadOnlyList<Component>
{
    public int Count => components.Count;

    public Component this[int index] => components[index];

    public List<Component>.Enumerator GetEnumerator() => components.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => components.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => components.GetEnumerator();

    public Component[] ToArray() => components.ToArray();
}
