using System.Runtime.CompilerServices;

namespace Runner.Bench;

/// <summary>
/// Watches the runtime's type-cast cache (<c>--casts</c>): which casts the steady frames put into it, and when its
/// table is replaced.
///
/// The runtime keeps the answers of the cast checks that are not decided inline (a store into an array whose
/// element type is not the object's own and not <c>object</c>, an <c>is T</c> or <c>as T</c> in shared generic
/// code, a cast to a variant interface) in one table. A check it has no answer for is worked out and put in;
/// when the slot that answer belongs in is full, the table may be replaced by one twice the size: 24 624 B on the
/// thread that asked, in whichever frame that happens to be. Where the answers land depends on the types' addresses,
/// so that frame changes from soak to soak.
///
/// The table is compared with a copy of itself after every phase of every frame (and after every step with
/// <c>--where</c>), so each new answer is named with the frame, the phase (or the step's owner) and the two types.
/// At the first steady frame of each run the table's answers are cleared, so the steady frames' checks show even
/// when an earlier frame already put their answers there; the runtime simply works them out again. That costs
/// what a cleared cache costs, so with <c>--casts</c> the bytes and times are not the game's own. The table does not
/// say which thread put an answer in: tiered compilation's work on its own thread asks it about types too (marked
/// "type against type" where the first type cannot be an object's). Run with <c>DOTNET_TieredCompilation=0</c> to
/// see the game's own checks alone.
/// </summary>
sealed class CastCacheWatch
{
    // The table: 6 ints a slot (a version, the source's type, the target's type with the answer in its lowest bit);
    // slot 0 is the header (ints 0 and 1: the hash's shift and the slot mask).
    const int IntsPerSlot = 6;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_table")]
    static extern ref int[] Table([UnsafeAccessorType("System.Runtime.CompilerServices.CastHelpers, System.Private.CoreLib")] object? owner);

    readonly int[] copy = new int[(4096 + 1) * IntsPerSlot];
    int[] seen;

    /// <summary>A new answer (or a new table) and where it came from.</summary>
    public struct Insert
    {
        public int Frame;
        public int Slot;
        public object? Owner;
        public nuint Source;
        public nuint TargetAndAnswer;
        public int NewTableSlots;
    }

    readonly Insert[] inserts = new Insert[200_000];
    int count;
    public int Frame;

    public CastCacheWatch()
    {
        seen = Table(null);
        Array.Copy(seen, copy, Math.Min(seen.Length, copy.Length));
    }

    /// <summary>Clears the table's answers (not its header); the copy follows.</summary>
    public void Clear()
    {
        var t = Table(null);
        Array.Clear(t, IntsPerSlot, t.Length - IntsPerSlot);
        seen = t;
        Array.Copy(t, copy, Math.Min(t.Length, copy.Length));
    }

    /// <summary>Notes every answer put in since the last check as the given phase's (or step owner's).</summary>
    public void Check(int slot, object? owner)
    {
        var t = Table(null);
        if (!ReferenceEquals(t, seen))
        {
            Add(new Insert { Frame = Frame, Slot = slot, Owner = owner, NewTableSlots = t.Length / IntsPerSlot - 1 });
            seen = t;
            // The new table holds the old one's answers again: start from it as it is.
            Array.Copy(t, copy, Math.Min(t.Length, copy.Length));
            return;
        }
        int n = Math.Min(t.Length, copy.Length);
        var now = t.AsSpan(0, n);
        var was = copy.AsSpan(0, n);
        if (now.SequenceEqual(was)) return;
        for (int s = IntsPerSlot; s + IntsPerSlot <= n; s += IntsPerSlot)
        {
            var e = now.Slice(s, IntsPerSlot);
            if (e.SequenceEqual(was.Slice(s, IntsPerSlot))) continue;
            nuint source = (nuint)(uint)e[2] | ((nuint)(uint)e[3] << 32);
            nuint target = (nuint)(uint)e[4] | ((nuint)(uint)e[5] << 32);
            if (source != 0) Add(new Insert { Frame = Frame, Slot = slot, Owner = owner, Source = source, TargetAndAnswer = target });
            e.CopyTo(was.Slice(s, IntsPerSlot));
        }
    }

    void Add(in Insert i)
    {
        if (count < inserts.Length) inserts[count++] = i;
    }

    static string TypeName(nuint handle)
    {
        try { return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr((nint)handle))?.ToString() ?? $"0x{handle:x}"; }
        catch (ArgumentException) { return $"0x{handle:x}"; }
    }

    // An answer whose first type no object can have exactly (an interface, an abstract class, the shared form of generic
    // code) was asked of two types, not of an object: the compiler's or reflection's question, often on another thread.
    static bool TypeAgainstType(nuint handle)
    {
        try
        {
            var t = Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr((nint)handle));
            return t == null || t.IsInterface || t.IsAbstract || t.FullName == "System.__Canon" || t.ContainsGenericParameters;
        }
        catch (ArgumentException) { return true; }
    }

    public void Report(bool[] steady, Func<int, string> slotName)
    {
        var inSteady = inserts.AsSpan(0, count).ToArray().Where(i => i.Frame >= 0 && i.Frame < steady.Length && steady[i.Frame]).ToArray();
        Console.WriteLine($"cast cache (--casts; its answers cleared at each run's first steady frame): {inSteady.Count(i => i.NewTableSlots == 0)} answers put in during steady frames, " +
            $"{inSteady.Count(i => i.NewTableSlots > 0)} new tables{(count == inserts.Length ? " (the record is full)" : "")}");
        foreach (var t in inSteady.Where(i => i.NewTableSlots > 0))
            Console.WriteLine($"  new table of {t.NewTableSlots} slots in frame {t.Frame}, {slotName(t.Slot)}{(t.Owner != null ? $", {t.Owner.GetType().Name}" : "")}");
        foreach (var g in inSteady.Where(i => i.NewTableSlots == 0)
                     .GroupBy(i => (i.Source, i.TargetAndAnswer, i.Slot, Owner: i.Owner?.GetType()))
                     .OrderByDescending(g => g.Count()))
        {
            var (source, target, slot, owner) = g.Key;
            var frames = g.Select(i => i.Frame).Distinct().ToArray();
            Console.WriteLine($"  {g.Count(),5}x {TypeName(source)} -> {TypeName(target & ~(nuint)1)} ({((target & 1) != 0 ? "yes" : "no")}{(TypeAgainstType(source) ? ", type against type" : "")}) in {slotName(slot)}" +
                $"{(owner != null ? $", {owner.Name}" : "")}; frames {string.Join(",", frames.Take(8))}{(frames.Length > 8 ? ", ..." : "")}");
        }
    }
}
