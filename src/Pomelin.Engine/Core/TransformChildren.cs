using System.Collections;

namespace Pomelin.Engine;

/// <summary>
/// A live, read-only view of a transform's children. foreach over it allocates nothing; the view throws if the
/// children change while it is being walked, so copy it (<c>ToArray()</c>) before re-parenting in the loop.
/// </summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly List<Transform> m_List;

    internal TransformChildren(List<Transform> list)
    {
        m_List = list;
    }

    public int Count => m_List.Count;

    public Transform this[int index] => m_List[index];

    public List<Transform>.Enumerator GetEnumerator() => m_List.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => m_List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_List.GetEnumerator();
}
