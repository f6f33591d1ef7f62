using System.Collections;

namespace Engine;

/// <summary>A read-only view of a transform's children, with a struct enumerator so walking the tree makes no garbage.</summary>
public readonly struct TransformList(List<Transform> children) : IReadOnlyList<Transform>
{
    public int Count => children.Count;

    public Transform this[int index] => children[index];

    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => children.GetEnumerator();

    public Transform[] ToArray() => children.ToArray();
}
