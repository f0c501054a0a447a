using System.Runtime.CompilerServices;

namespace Runner.Platform;

/// <summary>
/// A list of references kept in an array of one-field structs. Writing a subclass's instance into an array of a
/// non-sealed class type makes the runtime check the store, and a miss in its cast cache can grow that cache's
/// table in the middle of a run (24 KB at once). Writing into a struct's field needs no such check, so the engine
/// keeps the lists it fills while a street runs in this form. It behaves as <see cref="List{T}"/> does for what the
/// engine uses: the same order, the same room to start with, growing by doubling.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    struct Slot
    {
        public T Item;
    }

    Slot[] slots;
    int count;

    public SlotList(int capacity = 0) => slots = capacity > 0 ? new Slot[capacity] : [];

    public int Count => count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) Throw(index);
            return slots[index].Item;
        }
    }

    public void Add(T item)
    {
        if (count == slots.Length) Grow(count + 1);
        slots[count++].Item = item;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)count) Throw(index);
        if (count == slots.Length) Grow(count + 1);
        if (index < count) Array.Copy(slots, index, slots, index + 1, count - index);
        slots[index].Item = item;
        count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count) Throw(index);
        count--;
        if (index < count) Array.Copy(slots, index + 1, slots, index, count - index);
        slots[count].Item = null!;
    }

    /// <summary>Takes out the first slot holding this very object (the engine's types keep reference equality).</summary>
    public bool Remove(T item)
    {
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(slots[i].Item, item)) continue;
            RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Takes out every item the test picks, asking it of each item once, first to last; the rest keep their order.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var item = slots[i].Item;
            if (match(item)) continue;
            slots[kept++].Item = item;
        }
        int removed = count - kept;
        if (removed > 0) Array.Clear(slots, kept, removed);
        count = kept;
        return removed;
    }

    public void Clear()
    {
        if (count > 0) Array.Clear(slots, 0, count);
        count = 0;
    }

    /// <summary>
    /// Sorts by a comparison that never ties two different items (ties keep their order). An insertion sort: the
    /// engine's lists are short and nearly in order, and a framework sort over the slots would box the comparer.
    /// </summary>
    public void Sort(Comparison<T> compare)
    {
        for (int i = 1; i < count; i++)
        {
            var item = slots[i].Item;
            int lo = 0, hi = i;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (compare(slots[mid].Item, item) <= 0) lo = mid + 1; else hi = mid;
            }
            if (lo == i) continue;
            Array.Copy(slots, lo, slots, lo + 1, i - lo);
            slots[lo].Item = item;
        }
    }

    void Grow(int needed)
    {
        int room = Math.Max(needed, slots.Length == 0 ? 4 : 2 * slots.Length);
        var bigger = new Slot[room];
        Array.Copy(slots, bigger, count);
        slots = bigger;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Throw(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "outside the list");
}
