namespace Runner.Desktop;

/// <summary>
/// What is kept loaded per pixel size (the interface font at each size), at most so many at once: past that, each new
/// size lets go of the one used longest ago. The interface queues its draws and sends them to the graphics library
/// once the frame's widgets are all seen, so a size let go mid-frame may still be needed by a text queued before it;
/// what is let go is released only once the frame's interface is drawn (<see cref="FrameDrawn"/>), and a size asked
/// for again before then is taken back as it is.
/// </summary>
public sealed class KeptSizes<T>
{
    readonly int capacity;
    readonly Action<T> release;
    readonly Dictionary<int, (T Item, long LastUsed)> kept = new();
    readonly List<(int Size, T Item)> letGo = new(4);
    long uses;

    public KeptSizes(int capacity, Action<T> release)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.capacity = capacity;
        this.release = release;
    }

    /// <summary>Sizes kept (not counting those let go this frame, which are released when it is drawn).</summary>
    public int Count => kept.Count;

    public bool Contains(int size) => kept.ContainsKey(size);

    /// <summary>The item kept for a size, now the one used last; false when none is (the caller loads it and <see cref="Add"/>s it).</summary>
    public bool TryGet(int size, out T item)
    {
        uses++;
        if (kept.TryGetValue(size, out var entry))
        {
            kept[size] = (entry.Item, uses);
            item = entry.Item;
            return true;
        }
        for (int i = 0; i < letGo.Count; i++)
            if (letGo[i].Size == size)
            {
                item = letGo[i].Item;
                letGo.RemoveAt(i);
                MakeRoom();
                kept[size] = (item, uses);
                return true;
            }
        item = default!;
        return false;
    }

    /// <summary>Keeps a size just loaded, letting go of the one used longest ago if there is no room.</summary>
    public void Add(int size, T item)
    {
        MakeRoom();
        kept[size] = (item, uses);
    }

    void MakeRoom()
    {
        if (kept.Count < capacity) return;
        int oldest = 0;
        long best = long.MaxValue;
        foreach (var (size, e) in kept)
            if (e.LastUsed < best)
            {
                best = e.LastUsed;
                oldest = size;
            }
        letGo.Add((oldest, kept[oldest].Item));
        kept.Remove(oldest);
    }

    /// <summary>The frame's interface is drawn: what was let go since the last frame is released now.</summary>
    public void FrameDrawn()
    {
        foreach (var (_, item) in letGo) release(item);
        letGo.Clear();
    }

    /// <summary>Releases everything, kept or let go.</summary>
    public void Clear()
    {
        FrameDrawn();
        foreach (var (item, _) in kept.Values) release(item);
        kept.Clear();
    }
}
