using System.Collections;
using System.Reflection;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// What a scene may draw later besides what it shows now, for the warm-up: the renderers of the templates its
/// behaviours hold (the street's segments, the pickups' effects, the item cards, which are cloned only as the run
/// goes), and the pictures its behaviours hold to put on a material or an image later (a collectible's card,
/// a power-up's icon). Found by following the behaviours' fields, those of the templates' own behaviours too.
/// </summary>
public sealed class SceneReach
{
    /// <summary>The fields of a behaviour type that can hold a template, a material, a picture, or a list of them.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    readonly HashSet<GameObject> templatesSeen = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Texture> texturesSeen = new(ReferenceEqualityComparer.Instance);
    readonly List<Behaviour> behaviours = new();
    readonly List<MeshRenderer> found = new();
    readonly List<UiImage> images = new();

    /// <summary>The scene's renderers, shown or not, then those of the templates reached.</summary>
    public List<MeshRenderer> Renderers { get; } = new();

    /// <summary>Pictures reached: on a renderer's material, held by a behaviour, or on a template's image.</summary>
    public List<Texture> Textures { get; } = new();

    /// <summary>How many of <see cref="Renderers"/>, from the first, are the scene's own.</summary>
    public int SceneRendererCount { get; private set; }

    /// <summary>How many of <see cref="Textures"/>, from the first, are on the scene's own renderers.</summary>
    public int SceneTextureCount { get; private set; }

    /// <summary>Gathers what the engine's scene may draw, following every behaviour of it.</summary>
    public void Collect(Engine engine)
    {
        Clear();
        engine.ComponentsOf(Renderers);
        foreach (var r in Renderers)
            if (r.material?.mainTexture is { } t) AddTexture(t);
        SceneRendererCount = Renderers.Count;
        SceneTextureCount = Textures.Count;
        behaviours.Clear();
        engine.ComponentsOf(behaviours);
        // Templates found add their own behaviours to the end of the list.
        for (int i = 0; i < behaviours.Count; i++) Follow(behaviours[i]);
        behaviours.Clear();
    }

    /// <summary>Lets go of what was gathered, so a scene gone is not kept.</summary>
    public void Clear()
    {
        templatesSeen.Clear();
        texturesSeen.Clear();
        Renderers.Clear();
        Textures.Clear();
        SceneRendererCount = SceneTextureCount = 0;
        behaviours.Clear();
        found.Clear();
        images.Clear();
    }

    void Follow(Behaviour b)
    {
        foreach (var f in FieldsOf(b.GetType()))
        {
            var value = f.GetValue(b);
            if (value is IList list)
                foreach (var item in list) Take(item);
            else Take(value);
        }
    }

    void Take(object? value)
    {
        switch (value)
        {
            case Texture t:
                AddTexture(t);
                break;
            case Sprite s:
                AddTexture(s.Texture);
                break;
            case Material m:
                if (m.mainTexture != null) AddTexture(m.mainTexture);
                break;
            case GameObject g when g.IsTemplate && templatesSeen.Add(g):
                found.Clear();
                g.GetComponentsInChildren(found);
                foreach (var r in found)
                {
                    Renderers.Add(r);
                    if (r.material?.mainTexture is { } rt) AddTexture(rt);
                }
                images.Clear();
                g.GetComponentsInChildren(images);
                foreach (var image in images)
                    if (image.sprite != null) AddTexture(image.sprite.Texture);
                g.GetComponentsInChildren(behaviours);
                break;
        }
    }

    void AddTexture(Texture t)
    {
        if (texturesSeen.Add(t)) Textures.Add(t);
    }

    static FieldInfo[] FieldsOf(Type type) => fieldsByType.GetOrAdd(type, static type =>
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayHold(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    static bool MayHold(Type t)
    {
        if (IsHeld(t)) return true;
        if (t.IsArray) return IsHeld(t.GetElementType()!);
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsHeld(t.GetGenericArguments()[0]);
    }

    static bool IsHeld(Type t) => t == typeof(GameObject) || t == typeof(Material) || t == typeof(Texture) || t == typeof(Sprite);
}
