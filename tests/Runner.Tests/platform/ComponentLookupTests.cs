using Runner.Platform;
using static Runner.Tests.Support.TestKit;

namespace Runner.Tests.Platform;

/// <summary>
/// The component lookups answer by kind: a sealed class finds only its own objects, a base class, an abstract class
/// and an interface find every object derived from or implementing them, in the order they were added, and a kind
/// no component is of finds nothing.
/// </summary>
public class ComponentLookupTests
{
    public interface ITagged { }

    public class Marker : Behaviour { }

    public sealed class SealedMarker : Marker, ITagged { }

    public sealed class OtherTagged : Behaviour, ITagged { }

    // The root holds a box, a marker, a sphere, a sealed marker and a renderer; its child another box and a
    // tagged behaviour; the grandchild a sealed marker.
    static (Engine Engine, GameObject Root, string[] Order) Tree()
    {
        var e = Empty().Engine;
        var root = e.CreateObject("root");
        var child = new GameObject("child", root);
        var grandchild = new GameObject("grandchild", child);
        root.AddComponent<BoxCollider>();
        root.AddComponent<Marker>();
        root.AddComponent<SphereCollider>();
        root.AddComponent<SealedMarker>();
        root.AddComponent<MeshRenderer>();
        child.AddComponent<BoxCollider>();
        child.AddComponent<OtherTagged>();
        grandchild.AddComponent<SealedMarker>();
        return (e, root, ["root.BoxCollider", "root.Marker", "root.SphereCollider", "root.SealedMarker", "root.MeshRenderer",
            "child.BoxCollider", "child.OtherTagged", "grandchild.SealedMarker"]);
    }

    static string Name(object c) => $"{((Component)c).gameObject.name}.{c.GetType().Name}";

    public static TheoryData<Type, string?, string[]> Kinds => new()
    {
        // the kind asked for | what the root's own lookup finds | what the whole tree holds, in order
        { typeof(BoxCollider), "root.BoxCollider", ["root.BoxCollider", "child.BoxCollider"] },
        { typeof(SphereCollider), "root.SphereCollider", ["root.SphereCollider"] },
        { typeof(Collider), "root.BoxCollider", ["root.BoxCollider", "root.SphereCollider", "child.BoxCollider"] },
        { typeof(Marker), "root.Marker", ["root.Marker", "root.SealedMarker", "grandchild.SealedMarker"] },
        { typeof(SealedMarker), "root.SealedMarker", ["root.SealedMarker", "grandchild.SealedMarker"] },
        { typeof(ITagged), "root.SealedMarker", ["root.SealedMarker", "child.OtherTagged", "grandchild.SealedMarker"] },
        { typeof(OtherTagged), null, ["child.OtherTagged"] },
        { typeof(Behaviour), "root.Marker", ["root.Marker", "root.SealedMarker", "child.OtherTagged", "grandchild.SealedMarker"] },
        { typeof(MeshRenderer), "root.MeshRenderer", ["root.MeshRenderer"] },
        { typeof(ClipPlayer), null, [] },
        { typeof(Component), "root.BoxCollider", ["root.BoxCollider", "root.Marker", "root.SphereCollider", "root.SealedMarker", "root.MeshRenderer",
            "child.BoxCollider", "child.OtherTagged", "grandchild.SealedMarker"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_lookup_finds_the_components_of_the_kind(Type kind, string? own, string[] all)
    {
        var (engine, root, order) = Tree();
        var found = (List<string>)typeof(ComponentLookupTests).GetMethod(nameof(Look), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(kind).Invoke(null, [engine, root])!;

        Assert.Equal(own ?? "none", found[0]);
        Assert.Equal(own ?? "none", found[1]);
        Assert.Equal(all, found.Skip(2).Take(all.Length));
        // The engine's own list holds them in the order they were attached, which here is the tree's order.
        Assert.Equal(order.Where(all.Contains), found.Skip(2 + all.Length));
    }

    // What the root's GetComponent and TryGetComponent find, then the tree's GetComponentsInChildren, then the engine's ComponentsOf.
    static List<string> Look<T>(Engine engine, GameObject root) where T : class
    {
        var found = new List<string> { root.GetComponent<T>() is { } c ? Name(c) : "none" };
        found.Add(root.TryGetComponent<T>(out var t) ? Name(t) : "none");
        var inTree = new List<T>();
        root.GetComponentsInChildren(inTree);
        found.AddRange(inTree.Select(x => Name(x)));
        var live = new List<T>();
        engine.ComponentsOf(live);
        found.AddRange(live.Where(x => ((Component)(object)x).gameObject.name is "root" or "child" or "grandchild").Select(x => Name(x)));
        return found;
    }
}
