using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Runner.Platform;

/// <summary>
/// Compiles, once per process and on a worker of its own, code the game's thread would otherwise stop to compile
/// in the middle of a run, the first time a rare path takes it (the first power-up, the first key press) or the
/// first time a hot method's faster version calls something new.
/// <list type="bullet">
/// <item>The game is compiled ahead of time, but the framework's collections over the game's own value types (a
/// list of key presses, a dictionary keyed by a picture and a size) cannot be: each is compiled when first used.
/// Every such collection the game's types keep in a field is compiled here, all its methods and those of its
/// enumerators, with the default comparer of its keys.</item>
/// <item>The framework's rotation maths is compiled ahead of time for any processor; once hot, it is compiled
/// again for this one, and that version calls vector sine and cosine code (and matrix helpers) that nothing had
/// called before. That code is compiled here for this processor.</item>
/// </list>
/// Nothing here touches the game's state: it compiles methods without running them, runs pure maths, and uses
/// collections it made itself.
/// </summary>
internal static class CodeWarmUp
{
    static int started;

    /// <summary>Starts the warm-up unless this process already did; it runs beside the game and never waits for it.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var worker = new Thread(Run) { IsBackground = true, Name = "code warm-up" };
        worker.Start();
    }

    /// <summary>How many methods the warm-up compiled (for measuring; final once <see cref="Done"/> is set).</summary>
    internal static int Compiled;

    internal static volatile bool Done;

    /// <summary>How long the warm-up took, in milliseconds (for measuring).</summary>
    internal static double Took;

    /// <summary>When the warm-up ended (a <see cref="System.Diagnostics.Stopwatch"/> stamp, for measuring).</summary>
    internal static long EndedAt;

    static void Run()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            WarmUp();
        }
        catch (Exception)
        {
            // Only ever a head start: whatever a type or a library refuses here is compiled when the game first uses it.
        }
        finally
        {
            EndedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            Took = System.Diagnostics.Stopwatch.GetElapsedTime(t0, EndedAt).TotalMilliseconds;
            Done = true;
        }

        void WarmUp()
        {
            RotationsOptimised();
            CompileNumerics();
            CompileKeptCollections(typeof(CodeWarmUp).Assembly);
        }
    }

    // Compiled optimised at once (never ahead of time), so the framework's vector maths it calls is the
    // processor-specific kind that the rotations' own faster versions call later.
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static float RotationsOptimised()
    {
        var v = Vector128.Create(0.3f, 1.1f, -2.5f, 4f);
        var (sin, cos) = Vector128.SinCos(v);
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 1.1f, -2.5f);
        var m = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        // Small angles and large ones take their own paths through the sine and cosine.
        var small = Vector128.SinCos(Vector128.Create(1e-3f, -2e-3f, 0.01f, 0f));
        var large = Vector128.SinCos(Vector128.Create(1e5f, -3e4f, 7e6f, 12345.6f));
        return sin.GetElement(0) + cos.GetElement(1) + Vector128.Sin(v).GetElement(2) + Vector128.Cos(v).GetElement(3) + m.M11 + q.W
            + small.Sin.GetElement(0) + small.Cos.GetElement(1) + large.Sin.GetElement(2) + large.Cos.GetElement(3);
    }

    // The framework's vector and matrix types the game moves things with: the methods it could not compile for any
    // processor are compiled here for this one (the rest already have their code, and asking costs little).
    static void CompileNumerics()
    {
        foreach (var t in new[] { typeof(Matrix4x4), typeof(Quaternion), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Plane) })
        {
            CompileAll(t);
            foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                if (!n.ContainsGenericParameters) CompileAll(n);
        }
    }

    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static void CompileKeptCollections(Assembly game)
    {
        var seen = new HashSet<Type>();
        Type[] types;
        try { types = game.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var f in t.GetFields(Declared)) Consider(f.FieldType, game, seen);
        }
    }

    static void Consider(Type t, Assembly game, HashSet<Type> seen)
    {
        if (t.IsArray)
        {
            var element = t.GetElementType()!;
            if (t.IsSZArray) WalkedAsSequence(element, seen);
            Consider(element, game, seen);
            return;
        }
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !seen.Add(t)) return;
        var args = t.GenericTypeArguments;
        foreach (var a in args)
        {
            Consider(a, game, seen);
            // The game's own values kept in a collection are handed out as arrays too (a list's copy, a default set).
            if (a.Assembly == game) WalkedAsSequence(a, seen);
        }
        // The game's own generic types are compiled with the game; so are the framework's over reference types only,
        // but those still load their exact inner types the first time they need them (a dictionary's entries when it
        // first takes one, a list's enumerator when it is first walked as a sequence): loaded here.
        if (t.Assembly == game) return;
        if (!args.Any(a => a.IsValueType))
        {
            LoadInnerTypes(t, args);
            return;
        }
        CompileAll(t);
        Use(t, args);
        foreach (var nested in t.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
            try { CompileAll(nested.MakeGenericType(args)); }
            catch (ArgumentException) { } // constraints the nested type adds
        }
        if (t.GetInterface("IDictionary`2") is { } dictionary)
        {
            var kv = dictionary.GenericTypeArguments;
            Comparer(kv[0]);
            foreach (var m in typeof(CollectionExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.Name == nameof(CollectionExtensions.GetValueOrDefault) && m.GetGenericArguments().Length == 2)
                    Compile(m.MakeGenericMethod(kv));
        }
        else if (t.GetInterface("ISet`1") is { } set) Comparer(set.GenericTypeArguments[0]);
    }

    static void LoadInnerTypes(Type t, Type[] args)
    {
        foreach (var nested in t.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
            try
            {
                var inner = nested.MakeGenericType(args);
                RuntimeHelpers.RunClassConstructor(inner.TypeHandle);
                RuntimeHelpers.RunClassConstructor(inner.MakeArrayType().TypeHandle);
            }
            catch (Exception e) when (e is ArgumentException or TypeInitializationException or NotSupportedException) { } // constraints the nested type adds
        }
    }

    // A collection's methods that answer for an interface are not compiled by asking for them: they are compiled
    // here by using them once, through the interface, on a collection of the same type made for the purpose.
    static void Use(Type t, Type[] args)
    {
        if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null) return;
        string? use = t.GetInterface("IDictionary`2") != null ? nameof(UseDictionary)
            : t.GetInterface("IList`1") != null ? nameof(UseList)
            : t.GetInterface("ICollection`1") != null ? nameof(UseCollection) : null;
        if (use == null) return;
        var item = use == nameof(UseDictionary) ? t.GetInterface("IDictionary`2")!.GenericTypeArguments : t.GetInterface("ICollection`1")!.GenericTypeArguments;
        try { typeof(CodeWarmUp).GetMethod(use, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(item).Invoke(null, [Activator.CreateInstance(t)]); }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or NotSupportedException or MissingMethodException) { }
    }

    // An array of the game's values walked as a sequence of them.
    static void WalkedAsSequence(Type element, HashSet<Type> seen)
    {
        if (!element.IsValueType || element.IsPointer || element.IsByRefLike || element.ContainsGenericParameters || !seen.Add(element.MakeArrayType())) return;
        try { typeof(CodeWarmUp).GetMethod(nameof(UseArray), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(element).Invoke(null, null); }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or NotSupportedException) { }
    }

    static void UseArray<T>()
    {
        foreach (var _ in (IEnumerable<T>)new T[1]) { }
        // An empty array hands out one enumerator shared by all, made the first time it is asked for.
        foreach (var _ in (IEnumerable<T>)Array.Empty<T>()) { }
    }

    static void UseCollection<T>(ICollection<T> c)
    {
        T item = default!;
        c.Add(item);
        _ = c.Contains(item) && c.Count > 0;
        var copy = new T[c.Count];
        c.CopyTo(copy, 0);
        foreach (var _ in c) { }
        c.Remove(item);
        c.Clear();
    }

    static void UseList<T>(IList<T> list)
    {
        T item = default!;
        list.Add(item);
        list.Add(item);
        list[0] = list[1];
        list.Insert(0, item);
        _ = list.IndexOf(item);
        list.RemoveAt(0);
        UseCollection(list);
    }

    static void UseDictionary<TKey, TValue>(IDictionary<TKey, TValue> d)
    {
        TKey key = default!;
        try
        {
            d[key] = default!;
            d.TryGetValue(key, out _);
            _ = d[key];
            _ = d.ContainsKey(key) && d.Count > 0;
            foreach (var _ in d) { }
            foreach (var _ in d.Keys) { }
            foreach (var _ in d.Values) { }
            d.Remove(key);
            d.Add(key, default!);
            d.Clear();
        }
        catch (ArgumentNullException) { } // a key of a reference type: the methods are compiled all the same
    }

    // The default comparer of a key type: made once (its type depends on the key) and compiled with the key's own equality.
    static void Comparer(Type key)
    {
        if (!key.IsValueType) return;
        var comparer = typeof(EqualityComparer<>).MakeGenericType(key).GetProperty("Default")!.GetValue(null)!;
        CompileAll(comparer.GetType());
        if (key.IsConstructedGenericType) CompileAll(key);
    }

    static void CompileAll(Type t)
    {
        foreach (var m in t.GetMethods(Declared)) Compile(m);
        foreach (var c in t.GetConstructors(Declared)) Compile(c);
    }

    static void Compile(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.DeclaringType is not { } type) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle, type.IsGenericType ? type.GenericTypeArguments.Select(a => a.TypeHandle).ToArray() : null);
            Compiled++;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException) { Failed++; }
    }
    /// <summary>How many methods could not be compiled ahead (for measuring: asynchronous calls on this platform, and the like).</summary>
    internal static int Failed;
}
