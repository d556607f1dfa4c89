using System.Collections;

namespace Furrow.Engine;

/// <summary>
/// A read-only view of a list whose foreach makes no garbage (an interface's enumerator is an object each time):
/// for what hot paths walk every frame, such as an object's components and a transform's children.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
