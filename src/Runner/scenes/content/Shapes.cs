using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>Helpers for building scene content out of primitive shapes.</summary>
public static class Shapes
{
    /// <summary>A child object drawn as a primitive, placed in its parent's local axes.</summary>
    public static GameObject Add(GameObject parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Material material, Vector3? euler = null)
    {
        var o = new GameObject(name, parent);
        o.transform.LocalPosition = position;
        o.transform.LocalScale = scale;
        if (euler is { } e) o.transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = shape;
        r.material = material;
        return o;
    }

    public static GameObject Box(GameObject parent, string name, Vector3 position, Vector3 scale, Material material, Vector3? euler = null) =>
        Add(parent, name, MeshShape.Box, position, scale, material, euler);

    /// <summary>A long box along the street (z), drawn in slices so it follows the world bend without parting from its neighbours.</summary>
    public static GameObject Strip(GameObject parent, string name, Vector3 position, Vector3 scale, Material material) =>
        Add(parent, name, MeshShape.Strip, position, scale, material);

    /// <summary>An empty child object (a group or a marker).</summary>
    public static GameObject Empty(GameObject parent, string name, Vector3 position)
    {
        var o = new GameObject(name, parent);
        o.transform.LocalPosition = position;
        return o;
    }

    /// <summary>Adds a box collider matching a unit primitive scaled by the object's own scale.</summary>
    public static BoxCollider Collide(GameObject o, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider>();
        c.isTrigger = trigger;
        return c;
    }
}
