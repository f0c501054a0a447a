using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The world materials of one scene, made once and shared by every object that uses them.
/// The bend controller drives all of them, so everything in the world sways and fogs alike.
/// </summary>
public sealed class MaterialLibrary
{
    readonly Dictionary<string, Material> byName = new(StringComparer.Ordinal);

    public IReadOnlyCollection<Material> All => byName.Values;

    /// <summary>The material of that name, made with this colour the first time it is asked for.</summary>
    public Material Get(string name, Color color, Texture? texture = null, bool unlit = false)
    {
        if (!byName.TryGetValue(name, out var m))
        {
            m = new Material(name, color, texture) { unlit = unlit };
            byName[name] = m;
        }
        return m;
    }

    public Material Get(string name, byte r, byte g, byte b) => Get(name, Color.FromBytes(r, g, b));
}
