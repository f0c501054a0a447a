using System.Numerics;
using System.Runtime.CompilerServices;

namespace Runner.Platform;

/// <summary>
/// The primitive shapes. <see cref="Strip"/> is a box cut into short slices along z: the world bend moves
/// vertices, so a long piece of street drawn as one box would bend as a straight chord and part from
/// its neighbours; slices keep every long strip on the curve.
/// </summary>
public enum MeshShape { Box, Sphere, Cylinder, Plane, Cone, Strip }

/// <summary>A picture made in code: RGBA bytes, rows from the top. The host uploads it once per version.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Rises when the pixels change, so the host knows to upload them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>A whole texture shown as one picture, pivot at its lower-left corner.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot => Vector2.Zero;
}

/// <summary>Colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Maths.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}

/// <summary>
/// How a surface is drawn: a colour, an optional main texture and named shader parameters.
/// Every world material uses the one world shader, which reads the parameters named in <see cref="ShaderParams"/>.
/// Materials are shared assets: cloning an object shares its materials.
/// </summary>
public sealed class Material
{
    // The world shader's own parameters are set on every street material each frame and read for every batch drawn:
    // they are kept in fields, found by the name's length and letters, not by hashing it. Other names go in the
    // dictionary, made when the first one is set.
    [InlineArray(ShaderParams.Count)]
    struct Known { Vector4 first; }

    Known known;
    int knownSet; // a bit for each of the shader's parameters set
    Dictionary<string, Vector4>? others;

    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        this.color = color;
        this.mainTexture = mainTexture;
        Id = ++ids;
    }

    static int ids;

    public string Name { get; }

    /// <summary>A number of its own, stable for the material's life (the host batches by it).</summary>
    public int Id { get; }

    public Color color;
    public Texture? mainTexture;

    /// <summary>Unlit materials ignore the light (glowing lanterns, effects).</summary>
    public bool unlit;

    /// <summary>Strength of the light's highlight, 0 (matte cloth and stone) to 1 (polished gold).</summary>
    public float shine;

    public void SetFloat(string name, float v) => Set(name, new Vector4(v, 0, 0, 0));
    public void SetVector(string name, Vector4 v) => Set(name, v);
    public void SetColor(string name, Color c) => Set(name, c.ToVector4());

    public float GetFloat(string name) => TryGet(name, out var v) ? v.X : 0f;
    public Vector4 GetVector(string name) => TryGet(name, out var v) ? v : Vector4.Zero;
    public Color GetColor(string name) => TryGet(name, out var v) ? Color.FromVector4(v) : Color.Clear;
    public bool HasParameter(string name) => TryGet(name, out _);

    /// <summary>A parameter's value as it was set (a float in x, a colour as r, g, b, a), false when it was never set.</summary>
    public bool TryGet(string name, out Vector4 value)
    {
        int slot = ShaderParams.SlotOf(name);
        if (slot >= 0)
        {
            value = known[slot];
            return (knownSet & (1 << slot)) != 0;
        }
        ArgumentNullException.ThrowIfNull(name);
        value = default;
        return others != null && others.TryGetValue(name, out value);
    }

    void Set(string name, Vector4 v)
    {
        int slot = ShaderParams.SlotOf(name);
        if (slot >= 0)
        {
            known[slot] = v;
            knownSet |= 1 << slot;
            return;
        }
        ArgumentNullException.ThrowIfNull(name);
        (others ??= new Dictionary<string, Vector4>(StringComparer.Ordinal))[name] = v;
    }
}

/// <summary>Draws a primitive shape with a material, placed by its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape mesh = MeshShape.Box;
    public Material? material;

    /// <summary>Hidden renderers keep their object but are not drawn.</summary>
    public bool visible = true;

    internal override void OnAttach(Engine engine) => engine.Render.Renderers.Add(this);
    // Nothing to do on detaching: the engine's sweep takes every destroyed renderer off the list in one pass.
}

/// <summary>The view the host draws the world from, placed by its object's transform.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.2f, 0.3f, 0.5f);

    /// <summary>
    /// With a colour, the sky is a gradient from it at the top of the picture down to the background
    /// colour at the horizon (where the fog, of the background's colour, meets it); without, plain background.
    /// </summary>
    public Color? skyTopColor;

    /// <summary>Of the cameras switched on, the one with the highest depth is the one drawn from.</summary>
    public float depth;

    internal override void OnAttach(Engine engine) => engine.Render.Cameras.Add(this);
    internal override void OnDetach(Engine engine) => engine.Render.Cameras.Remove(this);
}

/// <summary>What the host draws: the live renderers and cameras, and the scene's light.</summary>
public sealed class RenderWorld
{
    public readonly List<MeshRenderer> Renderers = new(Engine.ObjectRoom / 2); // about 1 500 in a running street
    public readonly List<Camera> Cameras = new();

    /// <summary>Direction the light travels, in world axes.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f));
    public Color LightColor = new(1f, 0.96f, 0.88f);
    public Color AmbientColor = new(0.45f, 0.42f, 0.45f);

    /// <summary>The active camera with the highest depth (the first of equals), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (!c.gameObject.IsDestroyed && c.gameObject.activeInHierarchy && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }
}
