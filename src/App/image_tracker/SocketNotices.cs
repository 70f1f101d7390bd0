/// <summary>
/// Socket notices waiting to be applied, at most one entry per tracker, in the order their trackers
/// first appeared. Later notices fold into the waiting one: a deletion replaces everything before it;
/// a change takes the newer marker and the newer content, each only when it carries a hash (a part
/// without one changes nothing). Applying an entry gives the same tracker as applying its notices one
/// by one: the deletion (if any), then the folded change (if any). Main thread only.
/// </summary>
internal sealed class SocketNotices
{
    private sealed class Entry
    {
        public ReceiveData deletion;
        public ReceiveData change;
    }

    private readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    private readonly List<string> mOrder = new();

    /// <summary>Trackers with a waiting notice.</summary>
    public int Count => mOrder.Count;

    public static bool IsDeletion(ReceiveData data) =>
        string.IsNullOrEmpty(data.marker?.hash) && string.IsNullOrEmpty(data.content?.hash);

    /// <summary>Folds a notice (its id already checked) into its tracker's waiting entry.</summary>
    public void Add(ReceiveData data)
    {
        if (!mEntries.TryGetValue(data.id, out var entry))
        {
            entry = new Entry();
            mEntries.Add(data.id, entry);
            mOrder.Add(data.id);
        }
        if (IsDeletion(data))
        {
            entry.deletion = data;
            entry.change = null;
            return;
        }
        var older = entry.change;
        entry.change = older == null ? data : new ReceiveData
        {
            id = data.id,
            marker = string.IsNullOrEmpty(data.marker?.hash) ? older.marker : data.marker,
            content = string.IsNullOrEmpty(data.content?.hash) ? older.content : data.content,
        };
    }

    /// <summary>
    /// Removes and returns the notices (deletion first) of the first tracker that <paramref name="isReady"/>
    /// accepts; empty when none waits or none is ready.
    /// </summary>
    public List<ReceiveData> TakeFirst(Func<string, bool> isReady)
    {
        var taken = new List<ReceiveData>(2);
        for (int i = 0; i < mOrder.Count; i++)
        {
            var id = mOrder[i];
            if (!isReady(id)) continue;
            mOrder.RemoveAt(i);
            mEntries.Remove(id, out var entry);
            if (entry.deletion != null) taken.Add(entry.deletion);
            if (entry.change != null) taken.Add(entry.change);
            break;
        }
        return taken;
    }

    public void Clear()
    {
        mEntries.Clear();
        mOrder.Clear();
    }
}
