using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// Gathers the frame's visible renderers into one batch per mesh and material, each a run of
/// placement matrices drawn with a single instanced call. Batches are kept between frames so a
/// steady scene allocates nothing.
/// </summary>
public sealed class RenderBatcher
{
    public const int FloatsPerInstance = 16;

    /// <summary>Frames a batch may stay empty before it is let go (after a scene change its material is gone).</summary>
    public const int KeepEmptyFrames = 120;

    public sealed class Batch
    {
        internal Batch(MeshShape mesh, Material material, int detail = 0) => Reset(mesh, material, detail);

        /// <summary>Makes the batch one of another mesh and material, keeping its arrays.</summary>
        internal void Reset(MeshShape mesh, Material material, int detail)
        {
            Mesh = mesh;
            Material = material;
            Detail = detail;
            Count = 0;
            BendFrame = -1;
        }

        public MeshShape Mesh { get; private set; }

        /// <summary>Which of the mesh's versions is drawn: 0 the full one, 1 the coarse one for things seen small.</summary>
        public int Detail { get; private set; }
        public Material Material { get; private set; } = null!;
        // Room for more instances than most kinds ever show at once: growing later would be garbage in a frame.
        const int StartRoom = 64;

        public float[] Matrices { get; private set; } = new float[FloatsPerInstance * StartRoom];
        public int Count { get; private set; }
        internal int LastUsed;
        // Whether the batcher draws with it now (not let go, nor waiting for its kind to come back).
        internal bool Live;
        // The material's bend, read once a frame (it changes as the street bends).
        internal int BendFrame = -1;
        internal Vector2 BendOffset;
        internal float BendDistance;

        /// <summary>Drawn after the solid batches, with blending and without depth writes.</summary>
        public bool Translucent => Material.color.A < 0.999f;

        public Matrix4x4 Instance(int i)
        {
            var m = Matrices.AsSpan(i * FloatsPerInstance, FloatsPerInstance);
            return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        }

        internal void Clear() => Count = 0;

        // Distances of the instances from the origin, for drawing the nearest first.
        float[] keys = new float[StartRoom];
        int[] order = new int[StartRoom];
        float[] scratch = new float[FloatsPerInstance * StartRoom];
        internal float Nearest;

        internal void SetKey(float key)
        {
            int i = Count - 1;
            if (i >= keys.Length)
            {
                Array.Resize(ref keys, keys.Length * 2);
                Array.Resize(ref order, keys.Length);
            }
            keys[i] = key;
            if (i == 0 || key < Nearest) Nearest = key;
        }

        /// <summary>Puts the instances nearest first, so the depth test spares the pixels they hide.</summary>
        internal void SortNearestFirst()
        {
            if (Count < 2) return;
            // A batch's things often come nearest first already (the street is laid from near to far): with no two at
            // one distance, the sort would leave each where it is.
            if (StrictlyRising(keys.AsSpan(0, Count))) return;
            for (int i = 0; i < Count; i++) order[i] = i;
            Array.Sort(keys, order, 0, Count);
            if (scratch.Length < Matrices.Length) scratch = new float[Matrices.Length];
            var from = Matrices.AsSpan();
            for (int i = 0; i < Count; i++)
                from.Slice(order[i] * FloatsPerInstance, FloatsPerInstance).CopyTo(scratch.AsSpan(i * FloatsPerInstance, FloatsPerInstance));
            (Matrices, scratch) = (scratch, Matrices);
        }

        static bool StrictlyRising(ReadOnlySpan<float> keys)
        {
            for (int i = 1; i < keys.Length; i++)
                if (!(keys[i - 1] < keys[i])) return false;
            return true;
        }

        internal void Add(in Matrix4x4 m)
        {
            int at = Count * FloatsPerInstance;
            if (at + FloatsPerInstance > Matrices.Length)
            {
                var bigger = new float[Matrices.Length * 2];
                Matrices.AsSpan().CopyTo(bigger);
                Matrices = bigger;
            }
            var d = Matrices.AsSpan(at, FloatsPerInstance);
            d[0] = m.M11; d[1] = m.M12; d[2] = m.M13; d[3] = m.M14;
            d[4] = m.M21; d[5] = m.M22; d[6] = m.M23; d[7] = m.M24;
            d[8] = m.M31; d[9] = m.M32; d[10] = m.M33; d[11] = m.M34;
            d[12] = m.M41; d[13] = m.M42; d[14] = m.M43; d[15] = m.M44;
            Count++;
        }
    }

    readonly Dictionary<(MeshShape, int, Material), Batch> byKey = new();
    readonly List<Batch> all = new();
    readonly List<Batch> drawn = new();
    // Batches let go are kept, so the street's kinds coming and going (a coarse version as things recede, an
    // effect's material) make no garbage: a kind that comes back gets its own batch again, arrays grown as it needs
    // them; a new kind takes a spare one. A kind let go still goes after the others when it comes back, as the
    // drawing order has always had it.
    readonly Dictionary<(MeshShape, int, Material), Batch> asleep = new();
    readonly Stack<Batch> spare = new();
    int frame;

    // Each renderer's world placement as last worked out, by its place on the renderer list, with the transform it
    // was worked out for and the newest change stamp on it and its parents then: a stamp only rises, so a placement
    // is taken again only when nothing on its way up to the root has changed since.
    Matrix4x4[] placed = [];
    Transform?[] placedBy = [];
    long[] placedAt = [];
    // And the batches it went into, full and coarse.
    Batch?[] slotBatch = [];
    Batch?[] slotCoarse = [];

    /// <summary>Drawn for renderers that have no material.</summary>
    public Material Fallback { get; } = new("(no material)", new Color(0.8f, 0.8f, 0.8f));

    /// <summary>This frame's non-empty batches: solid ones first, then translucent ones, each in first-seen order.</summary>
    public IReadOnlyList<Batch> Batches => drawn;

    public int InstanceCount { get; private set; }

    /// <summary>Told of each renderer left out, with its placement relative to the origin (for checking the culling).</summary>
    internal Action<MeshRenderer, Matrix4x4>? Culled;

    /// <summary>Shown renderers left out last frame because they lay outside the view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>The point the gathered placements are relative to (the camera, when drawing).</summary>
    public Vector3 Origin { get; private set; }

    /// <summary>
    /// Gathers the shown renderers by mesh and material. Placements are taken relative to
    /// <paramref name="origin"/>: the street runs far from the world's origin, where a float keeps only
    /// about two decimals, and the GPU would shake the picture; relative to the camera it stays exact.
    /// With a <paramref name="volume"/>, renderers that cannot reach a pixel of it are left out.
    /// </summary>
    public void Collect(RenderWorld world, Vector3 origin = default, ViewVolume? volume = null)
    {
        Origin = origin;
        frame++;
        foreach (var b in all) b.Clear();
        InstanceCount = 0;
        CulledCount = 0;
        bool cull = volume.HasValue;
        var vv = volume.GetValueOrDefault();
        var renderers = world.Renderers;
        if (placed.Length < renderers.Count)
        {
            int room = Math.Max(renderers.Capacity, renderers.Count);
            Array.Resize(ref placed, room);
            Array.Resize(ref placedBy, room);
            Array.Resize(ref placedAt, room);
            Array.Resize(ref slotBatch, room);
            Array.Resize(ref slotCoarse, room);
        }
        var list = CollectionsMarshal.AsSpan(renderers);
        for (int i = 0; i < list.Length; i++)
        {
            FetchAhead(list, i);
            var r = list[i];
            if (!r.visible) continue;
            var o = r.gameObject;
            if (o.IsDestroyed) continue;
            // One walk up the parents says whether the object is switched on and when its placement last changed.
            var t = o.transform;
            long stamp = 0;
            bool on = true;
            for (var p = t; p != null; p = p.Parent)
            {
                if (!p.gameObject.activeSelf) { on = false; break; }
                if (p.Stamp > stamp) stamp = p.Stamp;
            }
            if (!on) continue;
            var material = r.material ?? Fallback;
            // The batch this renderer went into last time, while it is still the one for its mesh and material.
            var batch = KeptBatchFor(ref slotBatch[i], r.mesh, 0, material);
            Matrix4x4 m;
            // Most of the street stands still: its placement is worked out again only when it or a parent moved.
            if (placedBy[i] == t && placedAt[i] == stamp) m = placed[i];
            else
            {
                m = t.LocalToWorld;
                placedBy[i] = t;
                placedAt[i] = stamp;
                placed[i] = m;
            }
            m.Translation -= origin;
            if (cull)
            {
                if (batch.BendFrame != frame)
                {
                    (batch.BendOffset, batch.BendDistance) = ViewVolume.BendOf(material);
                    batch.BendFrame = frame;
                }
                var (centre, radius) = MeshBounds.Placed(r.mesh, m);
                if (!vv.MayShow(centre, radius, batch.BendOffset, batch.BendDistance, out float pixels))
                {
                    batch.LastUsed = frame;
                    CulledCount++;
                    Culled?.Invoke(r, m);
                    continue;
                }
                // A round thing seen small is drawn with its coarse mesh: the difference is under a pixel.
                if (pixels < CoarseBelowPixels && MeshBuilder.HasCoarse(r.mesh))
                {
                    batch.LastUsed = frame;
                    batch = KeptBatchFor(ref slotCoarse[i], r.mesh, 1, material);
                }
            }
            batch.Add(m);
            if (cull) batch.SetKey(m.Translation.LengthSquared());
            batch.LastUsed = frame;
            InstanceCount++;
        }

        if (frame % KeepEmptyFrames == 0) Prune();

        drawn.Clear();
        foreach (var b in all) if (b.Count > 0 && !b.Translucent) drawn.Add(b);
        if (cull)
        {
            // Seen from a camera, solid things are drawn nearest first: what they hide is never shaded.
            foreach (var b in drawn) b.SortNearestFirst();
            drawn.Sort(NearestFirst);
        }
        foreach (var b in all) if (b.Count > 0 && b.Translucent) drawn.Add(b);
    }

    // How far ahead on the renderer list each of a renderer's objects is asked for.
    const int FetchRenderer = 12, FetchObject = 8, FetchTransform = 4;

    /// <summary>
    /// The street's objects lie all over the heap, and the drawing of the last frame left none of them in the
    /// processor's caches, so the walk would wait on memory at every renderer: the objects a few renderers ahead are
    /// asked for first (each step reads only what an earlier step asked for), so they are at hand when reached.
    /// </summary>
    static unsafe void FetchAhead(ReadOnlySpan<MeshRenderer> list, int i)
    {
        if (!Sse.IsSupported) return;
        if (i + FetchRenderer < list.Length) Fetch(list[i + FetchRenderer]);
        if (i + FetchObject < list.Length)
        {
            // An object's switches lie past its references, on the next line of memory.
            object o = list[i + FetchObject].gameObject;
            Fetch(o);
            Sse.Prefetch0((byte*)Unsafe.As<object, nint>(ref o) + 64);
        }
        if (i + FetchTransform < list.Length) Fetch(list[i + FetchTransform].gameObject.transform);
    }

    // A hint only: the address is read and never followed, so an object the collector moves meanwhile is harmless.
    static unsafe void Fetch(object o) => Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));

    /// <summary>Radius on screen, in pixels, below which a round mesh is drawn coarse.</summary>
    public const float CoarseBelowPixels = 6f;

    /// <summary>
    /// The batch kept in the slot while it is still the live one for the mesh, detail and material; else the one
    /// <see cref="BatchFor"/> gives, kept in the slot from then on.
    /// </summary>
    Batch KeptBatchFor(ref Batch? kept, MeshShape mesh, int detail, Material material)
    {
        if (kept is { Live: true } b && b.Material == material && b.Mesh == mesh && b.Detail == detail) return b;
        return kept = BatchFor(mesh, detail, material);
    }

    Batch BatchFor(MeshShape mesh, int detail, Material material)
    {
        var key = (mesh, detail, material);
        if (!byKey.TryGetValue(key, out var batch))
        {
            if (asleep.Remove(key, out batch)) batch.Reset(mesh, material, detail);
            else if (spare.TryPop(out batch)) batch.Reset(mesh, material, detail);
            else batch = new Batch(mesh, material, detail);
            byKey.Add(key, batch);
            all.Add(batch);
            batch.Live = true;
        }
        return batch;
    }

    static readonly Comparison<Batch> NearestFirst = static (a, b) => a.Nearest.CompareTo(b.Nearest);

    /// <summary>
    /// Gathers one placement at the origin for every mesh (full and coarse) and material the renderers use, shown or not, switched
    /// on or off: drawing that once uploads and prepares everything the scene may draw later.
    /// </summary>
    /// <param name="wanted">When given, only the meshes and materials it says yes to are gathered.</param>
    public void CollectEveryKind(IReadOnlyList<MeshRenderer> renderers, Func<MeshShape, int, Material, bool>? wanted = null)
    {
        Origin = Vector3.Zero;
        frame++;
        // Only this scene's kinds: the last scene's materials are let go.
        LetGoOfAll();
        InstanceCount = 0;
        CulledCount = 0;
        foreach (var r in renderers)
        {
            var material = r.material ?? Fallback;
            // The coarse versions of round meshes too: things far off are drawn with them.
            for (int detail = 0; detail <= (MeshBuilder.HasCoarse(r.mesh) ? 1 : 0); detail++)
            {
                if (byKey.TryGetValue((r.mesh, detail, material), out var had) && had.Count > 0) continue;
                if (wanted != null && !wanted(r.mesh, detail, material)) continue;
                var batch = BatchFor(r.mesh, detail, material);
                batch.Add(Matrix4x4.Identity);
                batch.LastUsed = frame;
                InstanceCount++;
            }
        }
        drawn.Clear();
        foreach (var b in all) if (b.Count > 0 && !b.Translucent) drawn.Add(b);
        foreach (var b in all) if (b.Count > 0 && b.Translucent) drawn.Add(b);
    }

    /// <summary>Lets go of every batch at once (a new scene is built: the last one's materials are gone).</summary>
    public void LetGoOfAll()
    {
        foreach (var b in all) Spare(b);
        foreach (var b in asleep.Values) Spare(b);
        asleep.Clear();
        // The last scene's objects are not kept alive by the placements remembered for them.
        Array.Clear(placedBy);
        Array.Clear(slotBatch);
        Array.Clear(slotCoarse);
        all.Clear();
        byKey.Clear();
        drawn.Clear();
        InstanceCount = 0;
    }

    void Spare(Batch b)
    {
        b.Reset(b.Mesh, Fallback, b.Detail); // the material goes with its scene
        b.Live = false;
        spare.Push(b);
    }

    void Prune()
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var b = all[i];
            if (frame - b.LastUsed < KeepEmptyFrames) continue;
            byKey.Remove((b.Mesh, b.Detail, b.Material));
            all.RemoveAt(i);
            b.Live = false;
            asleep[(b.Mesh, b.Detail, b.Material)] = b;
        }
    }
}
