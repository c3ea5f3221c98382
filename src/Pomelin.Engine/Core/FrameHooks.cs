namespace Pomelin.Engine;

/// <summary>
/// The hooks of one frame stage, in order. The array they run from is rebuilt only after a change, not every frame.
/// </summary>
internal sealed class FrameHooks
{
    private readonly List<Entry> m_Entries = new();
    private Action[]? m_Snapshot = [];

    public Entry Add(Action hook, int order)
    {
        var entry = new Entry(order, hook);
        // After every hook of the same or lower order, so equal orders run in the order they were added.
        m_Entries.Insert(m_Entries.FindLastIndex(e => e.Order <= order) + 1, entry);
        m_Snapshot = null;
        return entry;
    }

    public void Remove(Entry entry)
    {
        if (m_Entries.Remove(entry))
        {
            m_Snapshot = null;
        }
    }

    /// <summary>The hooks as they stand now; later changes do not alter an array already handed out.</summary>
    public Action[] Snapshot() => m_Snapshot ??= m_Entries.Select(e => e.Hook).ToArray();

    // Compared by reference, so disposing one of two identical registrations removes that one only.
    public sealed class Entry(int order, Action hook)
    {
        public int Order { get; } = order;
        public Action Hook { get; } = hook;
    }
}
