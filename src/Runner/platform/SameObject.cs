using System.Runtime.CompilerServices;

namespace Runner.Platform;

/// <summary>
/// Tells keys apart by reference, for tables kept over one class's objects. The framework's comparer of any object
/// by reference serves such a table through the comparer interface's variance, which the runtime checks again, in
/// its shared cast cache, at each call site that meets it anew (see <see cref="GameObject.IsA{T}"/> for why that
/// cache is kept out of the frames); this is the table's own kind of comparer and needs no check. It hashes as the
/// framework's does, so a table orders its entries as it did with that one.
/// </summary>
internal sealed class SameObject<T> : IEqualityComparer<T> where T : class
{
    public static readonly SameObject<T> Instance = new();

    public bool Equals(T? x, T? y) => ReferenceEquals(x, y);

    public int GetHashCode(T o) => RuntimeHelpers.GetHashCode(o);
}
