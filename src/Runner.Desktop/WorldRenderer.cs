using System.Numerics;
using Raylib_cs;
using Runner.Platform;
using PColor = Runner.Platform.Color;

namespace Runner.Desktop;

/// <summary>
/// Draws the scene's mesh renderers from its main camera with the world shader: one instanced draw
/// call per mesh and material. On the software renderer a draw call costs tens of microseconds, so
/// a street of hundreds of objects must not be one call per object.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    const int GlFloat = 0x1406;
    const int UniformFloat = 0, UniformVec2 = 1, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;

    sealed class GpuMesh
    {
        public uint Vao, Vbo, Ebo;
        public int IndexCount;
    }

    /// <summary>One compiled variant of the world shader and where its uniforms are.</summary>
    sealed class Variant
    {
        public Shader Shader;
        public int View, Projection, QOffset, Dist, Texture, Color, FogColor, FogRange, LightDir, LightColor, Ambient, Shine, Eye;
        // The drawing whose shared uniforms (camera, light, fog) it last got.
        public int SetFor = -1;
    }

    // Made as first needed (the warm-up draws every kind the scene uses), indexed by ShaderKind.
    readonly Variant?[] programs = new Variant?[WorldShader.KindCount];
    int drawing;
    // Full and coarse versions of each shape.
    readonly GpuMesh?[] meshes = new GpuMesh?[Enum.GetValues<MeshShape>().Length * 2];
    readonly TextureCache textures;
    uint instanceVbo;
    int instanceCapacity; // in instances
    float[] upload = new float[RenderBatcher.FloatsPerInstance * 1024];

    public RenderBatcher Batcher { get; } = new();

    /// <summary>Whether objects outside the camera's view are left out before drawing (on unless measuring without).</summary>
    public bool Cull { get; set; } = true;

    /// <summary>Under --stats, told when the gathering and the drawing end.</summary>
    public WindowPhases? Phases { get; set; }

    /// <summary>Under --stats, told how long each draw call took and what it drew.</summary>
    public DrawTimes? DrawTimes { get; set; }

    /// <summary>Draw calls of the last frame (for the statistics line).</summary>
    public int DrawCalls { get; private set; }

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
        // The plain lit kind, which nearly everything is drawn with, is made at once: a shader that does not
        // compile is told at start-up.
        ProgramFor(ShaderKind.Lit);
        EnsureInstanceCapacity(1024);
    }

    Variant ProgramFor(ShaderKind kind)
    {
        if (programs[(int)kind] is { } made) return made;
        var shader = Raylib.LoadShaderFromMemory(WorldShader.Vertex, WorldShader.FragmentFor(kind));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The world shader ({kind}) did not compile (see the log above).");
        var p = new Variant
        {
            Shader = shader,
            View = Raylib.GetShaderLocation(shader, "uView"),
            Projection = Raylib.GetShaderLocation(shader, "uProjection"),
            QOffset = Raylib.GetShaderLocation(shader, "uQOffset"),
            Dist = Raylib.GetShaderLocation(shader, "uDist"),
            Texture = Raylib.GetShaderLocation(shader, "uTexture"),
            Color = Raylib.GetShaderLocation(shader, "uColor"),
            FogColor = Raylib.GetShaderLocation(shader, "uFogColor"),
            FogRange = Raylib.GetShaderLocation(shader, "uFogRange"),
            LightDir = Raylib.GetShaderLocation(shader, "uLightDirection"),
            LightColor = Raylib.GetShaderLocation(shader, "uLightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "uAmbient"),
            Shine = Raylib.GetShaderLocation(shader, "uShine"),
            Eye = Raylib.GetShaderLocation(shader, "uEye"),
        };
        programs[(int)kind] = p;
        return p;
    }

    /// <summary>The camera a frame is drawn from, in plain numbers.</summary>
    public readonly record struct View(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far, PColor Background, PColor? SkyTop = null);

    /// <summary>The horizon's height on the picture, in window pixels from the top, for a view's pitch (may lie off the picture).</summary>
    public static float HorizonY(in View v, int height)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, v.Rotation);
        float down = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float half = v.FieldOfView * 0.5f * MathF.PI / 180f;
        return height * 0.5f * (1f - MathF.Tan(down) / MathF.Tan(half));
    }

    public static View? ViewOf(Engine engine)
    {
        var cam = engine.Render.MainCamera;
        if (cam == null) return null;
        var t = cam.transform;
        return new View(t.Position, t.Rotation, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, cam.backgroundColor, cam.skyTopColor);
    }

    /// <summary>
    /// When set, the solid batches drawn into the window mark their pixels and the sky is drawn after them, on the
    /// pixels they left (see <see cref="SkyPass"/>).
    /// </summary>
    public SkyPass? Sky { get; set; }

    /// <summary>Whether the sky goes in with the world's drawing into the window, after its solid part (see <see cref="SkyPass"/>).</summary>
    public bool DrawsSky => Sky != null && Scale >= 1f;

    /// <summary>
    /// Whether the window's sky band is left to <see cref="Draw"/> instead of being painted before it: drawn with the
    /// world (<see cref="DrawsSky"/>), or not needed at all when the world's picture is drawn scaled, as that picture
    /// has its own band and covers the whole window.
    /// </summary>
    public bool PaintsSky => DrawsSky || Scale < 1f;

    /// <summary>
    /// Whether <see cref="Draw"/> draws the world seen from this view into a smaller picture stretched over the whole
    /// window (every window pixel is then the picture's, so the window need not be cleared first).
    /// </summary>
    public bool DrawsScaled(View? view) => Scale < 1f && view != null;

    /// <summary>Gathers this frame's batches from the scene and draws them, with the window's sky band when <see cref="DrawsSky"/>.</summary>
    public void Draw(Engine engine, int width, int height, SkyBand? sky = null)
    {
        if (DrawsScaled(ViewOf(engine)))
        {
            DrawScaled(engine, width, height);
            return;
        }
        var view = Gather(engine, width, height);
        Phases?.Mark(WindowPhase.Gather);
        if (view == null) { DrawCalls = 0; return; }
        DrawBatches(Batcher, view.Value, engine.Render, width, height, DrawTimes.Target.Window, sky);
        Phases?.Mark(WindowPhase.World);
    }

    /// <summary>Share of the window's resolution the world is drawn at (the interface is not affected).</summary>
    public float Scale { get; set; } = 1f;

    RenderTexture2D scaledTarget;

    /// <summary>
    /// The world into a smaller picture of its own (cleared to the camera's background, with the sky band painted
    /// first, as the window would be), then stretched over the whole window.
    /// </summary>
    void DrawScaled(Engine engine, int width, int height)
    {
        int sw = Math.Max(1, (int)MathF.Round(width * Scale)), sh = Math.Max(1, (int)MathF.Round(height * Scale));
        if (scaledTarget.Id == 0 || scaledTarget.Texture.Width != sw || scaledTarget.Texture.Height != sh)
        {
            if (scaledTarget.Id != 0) Raylib.UnloadRenderTexture(scaledTarget);
            scaledTarget = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(scaledTarget.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(scaledTarget);
        var view = Gather(engine, sw, sh)!.Value;
        Phases?.Mark(WindowPhase.Gather);
        Raylib.ClearBackground(UiPainter.ToRaylib(view.Background with { A = 1f }));
        SkyBand.Of(view, sw, sh)?.Paint();
        DrawBatches(Batcher, view, engine.Render, sw, sh, DrawTimes.Target.Scaled);
        Raylib.EndTextureMode();
        // The picture's colours are already the world as the window would show it: the see-through things were
        // blended over the band and the background it was cleared with. Its alpha is not: blending a texel of alpha a
        // over one that was opaque leaves a*a + (1 - a) there, so blending the picture over the window again would let
        // the window show through under the runner's shadow and round a card's edges. It is written without blending,
        // which also spares the software renderer reading the window's pixels.
        // A render target's rows run bottom-up: read it flipped.
        var from = new Rectangle(0, 0, sw, -sh);
        var to = new Rectangle(0, 0, width, height);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scaledTarget.Texture, from, to, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Phases?.Mark(WindowPhase.World);
    }

    /// <summary>Gathers this frame's batches as seen from the main camera (null when there is none).</summary>
    public View? Gather(Engine engine, int width, int height)
    {
        var view = ViewOf(engine);
        if (view == null) return null;
        var origin = view.Value.Position;
        Batcher.Collect(engine.Render, origin, Cull ? ViewVolume.Of(view.Value, origin, width / (float)Math.Max(1, height), height) : null);
        return view;
    }

    /// <summary>Draws the batches gathered last (the bare measuring loop calls this alone).</summary>
    public void DrawBatches(in View v, RenderWorld light, int width, int height) => DrawBatches(Batcher, v, light, width, height, DrawTimes.Target.Window);

    readonly RenderBatcher warmUpBatcher = new();
    readonly SceneReach reach = new();
    RenderTexture2D warmUpTarget;

    /// <summary>
    /// Right after a scene is built: every mesh is uploaded, every texture the scene's renderers use (shown or not)
    /// or may use later (see <see cref="SceneReach"/>) is uploaded, and every mesh and material, the templates' too, is
    /// drawn once where no one sees it, into a picture of the same kind the world is drawn into, so that an object's
    /// first appearance later costs no frame (a scene built again draws only what no warm-up drew before). A software
    /// renderer prepares its drawing code for each shader, depth state and picture kind the first time it draws them
    /// into a picture of each kind (the window's own differs from a texture's), and that took tens of milliseconds in
    /// the frame an item card first showed.
    /// </summary>
    /// <remarks>
    /// The drawing goes into a small corner of the window's back buffer, which the next frame clears before it draws
    /// anything (a scene is built inside a frame whose picture is already shown, or before the first one).
    /// </remarks>
    /// <param name="later">
    /// Only the scene's own renderers and pictures now; the templates' and the pictures held for later wait for
    /// <see cref="WarmUpLater"/>, so that the launch's first picture is not kept waiting for them.
    /// </param>
    public void WarmUp(Engine engine, bool later = false)
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            MeshFor(shape, 0);
            MeshFor(shape, 1);
        }
        // Following the behaviours' fields is slow the first time in a process (the runtime reads their types then).
        if (later) reach.CollectShown(engine);
        else reach.Collect(engine);
        laterDue = later;
        foreach (var t in reach.Textures) textures.Get(t);
        Batcher.LetGoOfAll();
        DrawWarmUp(engine, reach.Renderers);
        reach.Clear();
    }

    bool laterDue;

    /// <summary>Whether a warm-up left part of its work for <see cref="WarmUpLater"/>.</summary>
    public bool HasLaterWarmUp => laterDue;

    /// <summary>
    /// The part of the launch's warm-up left for later (see <see cref="WarmUp"/>), done at the start of a frame, before
    /// its picture is cleared: what the scene's behaviours hold, and what it shows by now that no warm-up drew.
    /// </summary>
    public void WarmUpLater(Engine engine)
    {
        laterDue = false;
        reach.Collect(engine);
        foreach (var t in reach.Textures) textures.Get(t);
        DrawWarmUp(engine, reach.Renderers);
        reach.Clear();
    }

    void DrawWarmUp(Engine engine, List<MeshRenderer> renderers)
    {
        warmingInto = Scale < 1f ? DrawTimes.Target.Scaled : DrawTimes.Target.Window;
        warmUpBatcher.CollectEveryKind(renderers, wantWarmUp ??= NotYetWarmed);
        if (warmUpBatcher.Batches.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // From a little way back along -z every unit mesh at the origin fills the small picture.
        var view = new View(new Vector3(0, 0, -3f), Quaternion.Identity, 60f, 0.3f, 100f, new PColor(0, 0, 0));
        if (Scale < 1f)
        {
            // Drawn scaled, the world goes into a texture: warm up in one of the same kind.
            if (warmUpTarget.Id == 0) warmUpTarget = Raylib.LoadRenderTexture(WarmUpSize, WarmUpSize);
            Raylib.BeginTextureMode(warmUpTarget);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawBatches(warmUpBatcher, view, engine.Render, WarmUpSize, WarmUpSize, DrawTimes.Target.Scaled);
            Raylib.EndTextureMode();
            return;
        }
        Rlgl.Viewport(0, 0, WarmUpSize, WarmUpSize);
        DrawBatches(warmUpBatcher, view, engine.Render, WarmUpSize, WarmUpSize, DrawTimes.Target.Window);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    const int WarmUpSize = 16;

    /// <summary>
    /// One mesh and material drawn by a warm-up: the material by its name, colour and what its drawing state depends on
    /// (the shader, the depth writes, whether its picture's sides are powers of two), the mesh with its version, and the
    /// kind of picture drawn into. Drawing one of each kind of state was not enough: the software renderer still
    /// spent tens of milliseconds in the first frames; drawing every material once, as before, left nothing.
    /// </summary>
    readonly record struct WarmKey(string Material, PColor Color, ShaderKind Kind, bool Translucent, bool PlainPicture, MeshShape Mesh, int Detail, DrawTimes.Target Target);

    // Kept across scenes, as the compiled shaders are: a scene built again (a new run) makes its materials again under
    // the same names and has nothing new to draw.
    readonly HashSet<WarmKey> warmed = new();
    DrawTimes.Target warmingInto;
    Func<MeshShape, int, Runner.Platform.Material, bool>? wantWarmUp;

    bool NotYetWarmed(MeshShape mesh, int detail, Runner.Platform.Material m)
    {
        var t = m.mainTexture;
        bool plain = t == null || (BitOperations.IsPow2(t.Width) && BitOperations.IsPow2(t.Height));
        int d = detail > 0 && MeshBuilder.HasCoarse(mesh) ? 1 : 0;
        return warmed.Add(new WarmKey(m.Name, m.color, WorldShader.KindOf(m), m.color.A < 0.999f, plain, mesh, d, warmingInto));
    }

    void DrawBatches(RenderBatcher batcher, in View v, RenderWorld light, int width, int height, DrawTimes.Target target, SkyBand? sky = null)
    {
        var batches = batcher.Batches;
        DrawCalls = 0;
        if (batches.Count == 0)
        {
            if (sky is { } band) Sky!.Paint(band);
            return;
        }

        // Pending 2D drawing must go out first; the world is drawn with our own state below.
        Rlgl.DrawRenderBatchActive();

        int total = batcher.InstanceCount;
        EnsureInstanceCapacity(total);
        int needed = total * RenderBatcher.FloatsPerInstance;
        if (upload.Length < needed) upload = new float[Math.Max(needed, upload.Length * 2)];
        int at = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            int n = b.Count * RenderBatcher.FloatsPerInstance;
            Array.Copy(b.Matrices, 0, upload, at, n);
            at += n;
        }
        fixed (float* p = upload) Rlgl.UpdateVertexBuffer(instanceVbo, p, at * sizeof(float), 0);

        var (near, far) = CameraMath.ClipRange(v.Near, v.Far);
        var viewM = CameraMath.View(v.Position - batcher.Origin, v.Rotation);
        var projM = CameraMath.Projection(v.FieldOfView, width / (float)Math.Max(1, height), near, far);
        // Column-vector products in the shader: hand over the transposes of the row-vector matrices.
        shared = new SharedUniforms(
            Matrix4x4.Transpose(viewM),
            Matrix4x4.Transpose(projM),
            new Vector2(far * WorldShader.FogStartShare, far),
            light.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(light.LightDirection) : -Vector3.UnitY,
            Rgb(light.LightColor),
            Rgb(light.AmbientColor),
            v.Position - batcher.Origin);
        drawing++;
        current = null;

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
        // Solid batches always draw marking into the window while the sky comes after them, so each material keeps
        // one drawing state (a state first met mid-run costs the software renderer a frame).
        var marks = target == DrawTimes.Target.Window ? Sky : null;
        marks?.BeginMarking();
        int skyAt = sky.HasValue ? SkySlot(batches) : -1;
        bool translucentState = false;
        int start = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (i == skyAt) PaintSky(sky!.Value, marking: !b.Translucent);
            if (b.Translucent && !translucentState)
            {
                Rlgl.DisableDepthMask();
                translucentState = true;
                marks?.EndMarking();
            }
            if (DrawTimes is { } times)
            {
                long before = System.Diagnostics.Stopwatch.GetTimestamp();
                DrawBatch(b, start, v.Background);
                var t = b.Material.mainTexture;
                var state = new DrawTimes.State(target, WorldShader.KindOf(b.Material), b.Translucent, t?.Width ?? 0, t?.Height ?? 0, b.Mesh, b.Detail);
                times.Add(times.Frame, state, b.Material.Name, b.Count, System.Diagnostics.Stopwatch.GetTimestamp() - before);
            }
            else DrawBatch(b, start, v.Background);
            start += b.Count;
        }
        if (skyAt == batches.Count) PaintSky(sky!.Value, marking: false);
        else if (!translucentState) marks?.EndMarking();
        if (translucentState) Rlgl.EnableDepthMask();

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Where the sky goes among the batches in drawing order: before the first whose pixels may let what is under them
    /// show (see-through materials, and pictures, whose texels may be transparent), since what shows there must be
    /// the sky; after the last when none does.
    /// </summary>
    internal static int SkySlot(IReadOnlyList<RenderBatcher.Batch> batches)
    {
        for (int i = 0; i < batches.Count; i++)
            if (MayLetShow(batches[i].Material)) return i;
        return batches.Count;
    }

    /// <summary>Whether a material's pixels may let what is under them show: see-through, or with a picture, whose texels may be.</summary>
    static bool MayLetShow(Runner.Platform.Material m) => m.color.A < 1f || m.mainTexture != null;

    /// <summary>The sky between two batches of the world: the world's own state is put away for the 2D batch and taken up again.</summary>
    void PaintSky(in SkyBand band, bool marking)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Sky!.Paint(band);
        Rlgl.EnableDepthTest();
        current = null;
        if (marking) Sky.BeginMarking();
    }

    /// <summary>The uniforms every variant gets once per drawing of the world.</summary>
    readonly record struct SharedUniforms(Matrix4x4 View, Matrix4x4 Projection, Vector2 FogRange, Vector3 LightDirection, Vector3 LightColor,
        Vector3 Ambient, Vector3 Eye);

    SharedUniforms shared;
    Variant? current;

    /// <summary>Switches to the material's variant, handing it this drawing's camera, light and fog the first time.</summary>
    Variant Use(Runner.Platform.Material m)
    {
        var p = ProgramFor(WorldShader.KindOf(m));
        if (p == current) return p;
        Rlgl.EnableShader(p.Shader.Id);
        current = p;
        if (p.SetFor == drawing) return p;
        p.SetFor = drawing;
        Rlgl.SetUniformMatrix(p.View, shared.View);
        Rlgl.SetUniformMatrix(p.Projection, shared.Projection);
        SetVec2(p.FogRange, shared.FogRange);
        SetVec3(p.LightDir, shared.LightDirection);
        SetVec3(p.LightColor, shared.LightColor);
        SetVec3(p.Ambient, shared.Ambient);
        SetVec3(p.Eye, shared.Eye);
        int unit = 0;
        Rlgl.SetUniform(p.Texture, &unit, UniformInt, 1);
        return p;
    }

    void DrawBatch(RenderBatcher.Batch b, int firstInstance, PColor background)
    {
        var m = b.Material;
        var mesh = MeshFor(b.Mesh, b.Detail);
        var p = Use(m);
        SetVec4(p.Color, m.color.ToVector4());
        var q = m.TryGet(ShaderParams.QOffset, out var set) ? set : Vector4.Zero;
        SetVec4(p.QOffset, q);
        float dist = m.TryGet(ShaderParams.Dist, out set) ? set.X : 0f;
        Rlgl.SetUniform(p.Dist, &dist, UniformFloat, 1);
        var fog = m.TryGet(ShaderParams.Color, out set) ? PColor.FromVector4(set) : background;
        SetVec4(p.FogColor, fog.ToVector4());
        float shine = m.shine;
        Rlgl.SetUniform(p.Shine, &shine, UniformFloat, 1);
        uint tex = m.mainTexture != null ? textures.Get(m.mainTexture).Id : Rlgl.GetTextureIdDefault();
        Rlgl.EnableTexture(tex);

        Rlgl.EnableVertexArray(mesh.Vao);
        Rlgl.EnableVertexBuffer(instanceVbo);
        int stride = RenderBatcher.FloatsPerInstance * sizeof(float);
        for (uint c = 0; c < 4; c++)
        {
            uint loc = WorldShader.LocInstance + c;
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, stride, firstInstance * stride + (int)c * 4 * sizeof(float));
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, b.Count);
        DrawCalls++;
    }

    GpuMesh MeshFor(MeshShape shape, int detail)
    {
        int slot = (int)shape * 2 + (detail > 0 && MeshBuilder.HasCoarse(shape) ? 1 : 0);
        var m = meshes[slot];
        if (m != null) return m;
        var data = MeshBuilder.Build(shape, detail);
        m = new GpuMesh { IndexCount = data.Indices.Length, Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(m.Vao);
        fixed (float* v = data.Vertices)
            m.Vbo = Rlgl.LoadVertexBuffer(v, data.Vertices.Length * sizeof(float), false);
        int stride = MeshData.FloatsPerVertex * sizeof(float);
        Rlgl.SetVertexAttribute(WorldShader.LocPosition, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(WorldShader.LocPosition);
        Rlgl.SetVertexAttribute(WorldShader.LocNormal, 3, GlFloat, false, stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(WorldShader.LocNormal);
        Rlgl.SetVertexAttribute(WorldShader.LocTexCoord, 2, GlFloat, false, stride, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(WorldShader.LocTexCoord);
        fixed (ushort* i = data.Indices)
            m.Ebo = Rlgl.LoadVertexBufferElement(i, data.Indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        meshes[slot] = m;
        return m;
    }

    void EnsureInstanceCapacity(int instances)
    {
        if (instances <= instanceCapacity) return;
        int cap = Math.Max(1024, instanceCapacity);
        while (cap < instances) cap *= 2;
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = Rlgl.LoadVertexBuffer(null, cap * RenderBatcher.FloatsPerInstance * sizeof(float), true);
        instanceCapacity = cap;
    }

    static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);
    void SetVec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, UniformVec2, 1);
    void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, UniformVec3, 1);
    void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, UniformVec4, 1);

    public void Dispose()
    {
        foreach (var m in meshes)
        {
            if (m == null) continue;
            Rlgl.UnloadVertexArray(m.Vao);
            Rlgl.UnloadVertexBuffer(m.Vbo);
            Rlgl.UnloadVertexBuffer(m.Ebo);
        }
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        if (warmUpTarget.Id != 0) Raylib.UnloadRenderTexture(warmUpTarget);
        if (scaledTarget.Id != 0) Raylib.UnloadRenderTexture(scaledTarget);
        Sky?.Dispose();
        foreach (var p in programs)
            if (p != null) Raylib.UnloadShader(p.Shader);
    }
}
