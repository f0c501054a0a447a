/*
 * Checks what Engine.Instantiate makes of an object tree: fresh objects and components, references
 * inside the tree moved to the clone, and references out of it kept. Make builds a template whose
 * Holder components carry one field for each case the copying has to treat, and returns the
 * originals in a Fixture so that tests can compare both sides. Holder also counts its own
 * callbacks, which shows when clones are created, started and stepped, and that templates are not.
 * The last test adds triggers, to show that cloned colliders reach the physics.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Tests.Support.TestKit;

namespace Runner.Tests.Platform;

public class CloneTests
{
    /// <summary>
    /// Plain values, references into and out of the tree, lists, an array and delegates each take
    /// part in the copying, so a new kind of field to support belongs here and in Make.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public int number;
        public string text = "";
        public Vector3 offset;
        public GameObject? root;
        public Transform? child;
        public Holder? peer;
        public Collider? shape;
        public List<GameObject> objects = new();
        public Holder[] peers = [];
        public GameObject? outside;
        public Holder? outsidePeer;
        public Material? material;
        public List<int> numbers = new();
        public Action? callback;
        public Action? multicast;
        /// <summary>
        /// These are ordinary public fields and get copied with the rest, so a clone of an object
        /// that has already run starts from its counts instead of 0.
        /// </summary>
        public int creates, starts, frames, hits;

        protected internal override void OnCreate() => creates++;
        protected internal override void OnStart() => starts++;
        protected internal override void OnFrame() => frames++;
        /// <summary>
        /// Serves as a delegate target: the count tells which Holder instance a copied delegate
        /// really calls.
        /// </summary>
        public void Hit() => hits++;
    }

    sealed record Fixture(GameHost Host, GameObject Template, GameObject Child, Holder RootHolder, Holder ChildHolder, GameObject Outside, Holder OutsideHolder, Material Material);

    /// <summary>A template "segment" with a child "coin"; its holders point inside the tree and outside it.</summary>
    static Fixture Make()
    {
        var host = Empty();
        var e = host.Engine;
        // Created through the engine and therefore live, unlike the template below, which is made
        // with a plain constructor and stays out of the engine's object list.
        var outside = e.CreateObject("outside");
        var outsideHolder = outside.AddComponent<Holder>();
        var material = new Material("m", Color.Red);

        var template = new GameObject("segment") { tag = "Seg" };
        template.transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("coin", template) { tag = "Coin" };
        child.transform.LocalPosition = new Vector3(0, 1, 3);
        var shape = child.AddComponent<BoxCollider>();
        shape.isTrigger = true;
        shape.size = new Vector3(1, 2, 3);
        var childHolder = child.AddComponent<Holder>();
        childHolder.number = 7;
        var h = template.AddComponent<Holder>();
        h.number = 5;
        h.text = "five";
        h.offset = new Vector3(1, 2, 3);
        h.root = template;
        h.child = child.transform;
        h.peer = childHolder;
        h.shape = shape;
        // Mixes a child, an outside object and the root, so the elements have to be judged one by
        // one and keep their order.
        h.objects = [child, outside, template];
        h.peers = [childHolder, outsideHolder];
        h.outside = outside;
        h.outsidePeer = outsideHolder;
        h.material = material;
        h.numbers = [1, 2, 3];
        h.callback = childHolder.Hit;
        // One target in the child, one outside the tree and one on the root itself: the first and
        // last must move to the clone, the middle one must not.
        h.multicast = (Action)childHolder.Hit + outsideHolder.Hit + h.Hit;
        // Points back up the tree, so the references form a loop between root and child that the
        // copying has to get through.
        childHolder.root = template;
        return new Fixture(host, template, child, h, childHolder, outside, outsideHolder, material);
    }

    [Fact]
    public void A_clone_copies_objects_and_component_fields()
    {
        var f = Make();
        var clone = f.Host.Engine.Instantiate(f.Template, new Vector3(0, 0, 50), Quaternion.Identity);

        Assert.NotSame(f.Template, clone);
        Assert.False(clone.IsTemplate);
        Assert.Equal(("segment", "Seg"), (clone.name, clone.tag));
        Near(new Vector3(0, 0, 50), clone.transform.Position);
        Near(new Vector3(2, 2, 2), clone.transform.LocalScale);
        var child = clone.transform.Find("coin")!.gameObject;
        Assert.Equal("Coin", child.tag);
        // The child's offset (0, 1, 3) is doubled by the root's scale to (0, 2, 6), then moved by
        // 50 along Z.
        Near(new Vector3(0, 2, 56), child.transform.Position);

        var h = clone.GetComponent<Holder>()!;
        Assert.NotSame(f.RootHolder, h);
        Assert.Equal((5, "five", new Vector3(1, 2, 3)), (h.number, h.text, h.offset));
        var shape = child.GetComponent<BoxCollider>()!;
        Assert.NotSame(f.Child.GetComponent<BoxCollider>(), shape);
        Assert.Equal((true, new Vector3(1, 2, 3)), (shape.isTrigger, shape.size));
        Assert.Equal(7, child.GetComponent<Holder>()!.number);

        // Changing the clone leaves the template alone.
        h.number = 99;
        // Adding to the clone's list would show up in the template if only the reference to the
        // list had been copied.
        h.numbers.Add(4);
        Assert.Equal(5, f.RootHolder.number);
        Assert.Equal([1, 2, 3], f.RootHolder.numbers);
        Assert.Equal([1, 2, 3, 4], h.numbers);
    }

    [Fact]
    public void References_into_the_tree_point_at_the_clone_and_references_out_of_it_stay()
    {
        var f = Make();
        var clone = f.Host.Engine.Instantiate(f.Template);
        var child = clone.transform.Find("coin")!.gameObject;
        var h = clone.GetComponent<Holder>()!;
        var childHolder = child.GetComponent<Holder>()!;

        // Each reference is compared by identity with the clone's own part, since an equal-looking
        // component of the template would be the wrong one.
        Assert.Same(clone, h.root);
        Assert.Same(child.transform, h.child);
        Assert.Same(childHolder, h.peer);
        Assert.Same(child.GetComponent<BoxCollider>(), h.shape);
        Assert.Same(clone, childHolder.root);
        Assert.Equal([child, f.Outside, clone], h.objects);
        // The list is a new object too, even though one of its elements is the same outside
        // object.
        Assert.NotSame(f.RootHolder.objects, h.objects);
        Assert.Equal([childHolder, f.OutsideHolder], h.peers);
        Assert.Same(f.Outside, h.outside);
        Assert.Same(f.OutsideHolder, h.outsidePeer);
        // A material is not part of the object tree, so clone and template share it.
        Assert.Same(f.Material, h.material);

        // The delegate's target must have moved along: the clone's child counts the hit and the
        // template's child stays at 0.
        h.callback!();
        Assert.Equal((1, 0), (childHolder.hits, f.ChildHolder.hits));
    }

    [Fact]
    public void A_delegate_with_several_targets_is_pointed_at_the_clone_target_by_target()
    {
        var f = Make();
        var clone = f.Host.Engine.Instantiate(f.Template);
        var h = clone.GetComponent<Holder>()!;
        var childHolder = clone.transform.Find("coin")!.gameObject.GetComponent<Holder>()!;

        h.multicast!();
        Assert.Equal(1, childHolder.hits);
        Assert.Equal(1, f.OutsideHolder.hits);
        Assert.Equal(1, h.hits);
        // Neither of the template's holders may be called, in addition to the three right ones
        // being called once each.
        Assert.Equal(0, f.ChildHolder.hits + f.RootHolder.hits);
    }

    [Fact]
    public void Clones_are_created_and_started_and_templates_never_run()
    {
        var f = Make();
        var clone = f.Host.Engine.Instantiate(f.Template);
        var h = clone.GetComponent<Holder>()!;
        // OnCreate has run by the time Instantiate returns, whereas OnStart waits for the first
        // frame.
        Assert.Equal(1, h.creates);
        f.Host.RunFrames(3, 0.02f);
        Assert.Equal((1, 1, 3), (h.creates, h.starts, h.frames));
        Assert.Equal((0, 0, 0), (f.RootHolder.creates, f.RootHolder.starts, f.RootHolder.frames));
        Assert.Equal((0, 0, 0), (f.ChildHolder.creates, f.ChildHolder.starts, f.ChildHolder.frames));
        // Template and clone carry the same tag, so this also shows that the search passes over
        // templates.
        Assert.Same(clone, f.Host.FindWithTag("Seg"));
        Assert.DoesNotContain(f.Template, f.Host.Engine.Objects);
    }

    [Fact]
    public void A_clone_of_a_live_object_is_a_fresh_object_of_its_own()
    {
        var f = Make();
        var first = f.Host.Engine.Instantiate(f.Template);
        f.Host.RunFrames(2, 0.02f);
        var second = f.Host.Engine.Instantiate(first);
        var h2 = second.GetComponent<Holder>()!;
        // The first clone's root field points at itself, and cloning it must move that reference
        // on to the second.
        Assert.Same(second, h2.root);
        // Fields are copied as they stand (two frames, one start, one creation so far), then it runs on its own.
        Assert.Equal((2, 1, 2), (h2.frames, h2.starts, h2.creates));
        // The copied start count does not keep the second object from being started: its first
        // frame takes starts from 1 to 2 and frames from 2 to 3, while the first object runs its
        // own third frame.
        f.Host.RunFrame(0.02f);
        Assert.Equal((3, 2), (h2.frames, h2.starts));
        Assert.Equal(3, first.GetComponent<Holder>()!.frames);
    }

    [Fact]
    public void A_switched_off_template_gives_switched_off_clones_that_run_once_switched_on()
    {
        var f = Make();
        // The off state is copied, and it holds back OnCreate as well: the counts stay at 0
        // through a whole frame.
        f.Template.SetActive(false);
        var clone = f.Host.Engine.Instantiate(f.Template);
        var h = clone.GetComponent<Holder>()!;
        Assert.False(clone.activeSelf);
        f.Host.RunFrame(0.02f);
        Assert.Equal((0, 0), (h.creates, h.frames));
        // Switching on brings the whole sequence, so after one more frame creation, start and step
        // have each happened once.
        clone.SetActive(true);
        f.Host.RunFrame(0.02f);
        Assert.Equal((1, 1, 1), (h.creates, h.starts, h.frames));
    }

    sealed class Counter : Behaviour
    {
        public int enters;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
    }

    [Fact]
    public void Cloned_colliders_take_part_in_physics()
    {
        var host = Empty();
        var e = host.Engine;
        var runner = e.CreateObject("runner");
        runner.AddComponent<CharacterMover>();
        var template = new GameObject("coin");
        // The trigger and its counter are only ever put on the template, so a clone can report
        // contacts only if its copied collider was registered with the physics.
        template.AddComponent<SphereCollider>().isTrigger = true;
        template.AddComponent<Counter>();
        // This clone lies where the runner stands and the next one 30 units away, so just the
        // first should be entered.
        var a = e.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = e.Instantiate(template, new Vector3(0, 0, 30), Quaternion.Identity);
        host.RunFrames(2, 0.02f);
        // Still 1 after two frames: staying inside the trigger does not count as entering again.
        Assert.Equal(1, a.GetComponent<Counter>()!.enters);
        Assert.Equal(0, b.GetComponent<Counter>()!.enters);
        Assert.Equal(0, template.GetComponent<Counter>()!.enters);
    }
}
