/*
 * Checks that a tree from the engine's pool cannot be told from a plain clone, whatever its last
 * life changed. Build makes a template whose components hold references, lists, arrays, delegates
 * and clips; Live spoils a tree made from it; Describe turns a whole tree into text, so a pooled
 * tree and a new clone are compared as two strings. Most tests take a tree, destroy it, run a
 * frame so that it reaches the pool, and take it again. Others load the scene anew, where old
 * trees may serve a new template of the same shape, or check how pools are filled and let go.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Runner.Platform;
using static Runner.Tests.Support.TestKit;

namespace Runner.Tests.Platform;

/// <summary>A tree that comes back from the pool is made again in place; whatever its last life did, it must be a fresh clone.</summary>
public class PooledTreeTests
{
    /// <summary>
    /// Holds one field of each kind that a clone has to carry over: plain values, references inside
    /// and outside the tree, lists, arrays and delegates. References inside must point into the
    /// clone itself, and those outside must stay as they are.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public int number;
        public string text = "";
        public GameObject? root;
        public Transform? child;
        public Holder? peer;
        public List<GameObject> objects = new();
        public Holder?[] peers = [];
        public List<int> numbers = new();
        public GameObject? outside;
        public Action? callback;
        public Action? multicast;
        /// <summary>
        /// Nothing here sets these back, so a reused tree keeps its old counts unless the pool
        /// restores the fields; Describe prints them and would show it.
        /// </summary>
        public int creates, starts, frames, hits;

        protected internal override void OnCreate() => creates++;
        protected internal override void OnStart() => starts++;
        protected internal override void OnFrame() => frames++;
        /// <summary>
        /// Target of the delegates. Its count tells which holder a call really reached, for
        /// instance the template's instead of the clone's.
        /// </summary>
        public void Hit() => hits++;
    }

    /// <summary>
    /// Outside and OutsideHolder live in the scene, while Template is only copied from and is not
    /// run.
    /// </summary>
    sealed record Fixture(GameHost Host, Engine Engine, GameObject Template, GameObject Outside, Holder OutsideHolder);

    /// <summary>
    /// The reused tree and the clone it is compared with are placed here, as their positions are
    /// part of the description.
    /// </summary>
    static readonly Vector3 At = new(0, 0, 40);

    /// <summary>A "segment" with a "coin" and a "post": a holder pointing inside and outside, a collider, a clip that bobs the coin.</summary>
    static Fixture Make()
    {
        var host = Empty();
        return Build(host, 0);
    }

    /// <summary>
    /// The fixture's objects in the host's current scene. Each build is a new template of the same shape; a later
    /// one (a scene built again, say after the settings changed) holds other values in it.
    /// </summary>
    static Fixture Build(GameHost host, int build)
    {
        var e = host.Engine;
        var outside = e.CreateObject("outside");
        var outsideHolder = outside.AddComponent<Holder>();
        // Made with new and not through the engine, so the template takes no part in the frames
        // and its step counts stay at zero.
        var template = new GameObject("segment") { tag = "Seg" + (build == 0 ? "" : build) };
        var coin = new GameObject("coin", template) { tag = "Coin" };
        // From here on many values depend on the build: the coin stands at z 3 in build 0 and z 4
        // in build 1. A value left over from the old template then shows in the comparison.
        coin.transform.LocalPosition = new Vector3(0, 1, 3 + build);
        coin.AddComponent<SphereCollider>().isTrigger = true;
        var coinHolder = coin.AddComponent<Holder>();
        coinHolder.number = 7 + build;
        coinHolder.root = template;
        var post = new GameObject("post", template);
        post.transform.LocalScale = new Vector3(1, 4 + build, 1);
        // A later template has a child that is switched off, so a reused tree must take over that
        // state too.
        if (build > 0) post.SetActive(false);
        var h = template.AddComponent<Holder>();
        h.number = 5 + build;
        h.text = build == 0 ? "five" : "built again";
        h.root = template;
        h.child = coin.transform;
        h.peer = coinHolder;
        // The lists differ in length and order as well as content: three objects become two, and
        // the peers below go from two to three, which an array cannot hold in place.
        h.objects = build == 0 ? [coin, outside, post] : [post, coin];
        h.peers = build == 0 ? [coinHolder, outsideHolder] : [outsideHolder, h, coinHolder];
        h.numbers = build == 0 ? [1, 2, 3] : [8];
        h.outside = outside;
        // The target moves from the coin's holder to the root's, so a delegate kept from the
        // earlier build would call the wrong part.
        h.callback = build == 0 ? coinHolder.Hit : h.Hit;
        // Mixes targets inside and outside the tree. A clone must call its own coin, the same
        // outside holder and its own root, in this order.
        h.multicast = (Action)coinHolder.Hit + outsideHolder.Hit + h.Hit;
        var player = template.AddComponent<ClipPlayer>();
        // The coin rises from y 1 to y 3 in the first second, which is y 1.8 after 0.4 s. The keys
        // are the same in both builds; only the clip's length changes.
        player.AddClip(new Clip("bob", 1f + build, WrapMode.Loop, new ClipTrack("coin", TrackProperty.Position, (0f, new Vector3(0, 1, 3)), (1f, new Vector3(0, 3, 3)))));
        // Spin is on a layer of its own, so starting it after bob does not stop bob; the tests
        // play both and still expect the coin to move.
        player.AddClip(new Clip("spin", 1f, WrapMode.Once, new ClipTrack("post", TrackProperty.Euler, (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))) { layer = 1 });
        // Set only in later builds; Play without a name depends on it.
        if (build > 0) player.defaultClip = "spin";
        return new Fixture(host, e, template, outside, outsideHolder);
    }

    /// <summary>Everything a tree holds, with references written as paths inside it or as names outside it.</summary>
    static string Describe(GameObject root)
    {
        var sb = new StringBuilder();
        Describe(root, root, sb, "");
        return sb.ToString();
    }

    /// <summary>
    /// The root stays the same through the recursion, as references are written relative to it.
    /// Components and children are written in their order, so a tree with the right parts in
    /// another order does not match.
    /// </summary>
    static void Describe(GameObject root, GameObject o, StringBuilder sb, string indent)
    {
        var t = o.transform;
        sb.Append(indent).Append(CultureInfo.InvariantCulture, $"{o.name} [{o.tag}] on {o.activeSelf} gone {o.IsDestroyed} at {t.LocalPosition} {t.LocalRotation} {t.LocalScale}\n");
        foreach (var c in o.Components)
        {
            sb.Append(indent).Append("  ").Append(c.GetType().Name);
            // Only these three types have their fields written; another component gives just its
            // name. A type or field added to the fixture has to be added here too, or its
            // leftovers go unnoticed.
            switch (c)
            {
                case Holder h:
                    sb.Append(CultureInfo.InvariantCulture, $" {h.number} {h.text} root {Ref(root, h.root)} child {Ref(root, h.child?.gameObject)} peer {Ref(root, h.peer?.gameObject)}");
                    sb.Append(" objects ").Append(string.Join(",", h.objects.Select(x => Ref(root, x))));
                    sb.Append(" peers ").Append(string.Join(",", h.peers.Select(x => Ref(root, x?.gameObject))));
                    sb.Append(" numbers ").Append(string.Join(",", h.numbers));
                    sb.Append(" outside ").Append(Ref(root, h.outside));
                    sb.Append(" callback ").Append(Calls(root, h.callback)).Append(" multicast ").Append(Calls(root, h.multicast));
                    sb.Append(CultureInfo.InvariantCulture, $" steps {h.creates}/{h.starts}/{h.frames} hits {h.hits} created {h.created} started {h.started} enabled {h.enabled}");
                    break;
                case ClipPlayer p:
                    sb.Append(CultureInfo.InvariantCulture, $" playing {p.isPlaying} default {p.defaultClip} clips {string.Join(",", p.clips.Select(x => x.name))}");
                    foreach (var clip in p.clips)
                    {
                        // Time and speed belong to each player's own state of a clip, so a speed
                        // changed in a last life would show here.
                        var s = p[clip.name]!;
                        sb.Append(CultureInfo.InvariantCulture, $" {clip.name}:{s.isPlaying}/{s.time}/{s.speed}");
                    }
                    break;
                case SphereCollider s:
                    sb.Append(CultureInfo.InvariantCulture, $" trigger {s.isTrigger} radius {s.radius}");
                    break;
            }
            sb.Append('\n');
        }
        foreach (var child in t.Children) Describe(root, child.gameObject, sb, indent + "    ");
    }

    /// <summary>
    /// Climbs from the object to the root and writes the way down, so the coin is "/coin#0" and the
    /// root itself "/". If the climb ends without meeting the root, the object is outside: a clone
    /// still pointing at the template's coin gives "outside coin".
    /// </summary>
    static string Ref(GameObject root, GameObject? o)
    {
        if (o == null) return "none";
        var path = new List<string>();
        for (var t = o.transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t.gameObject, root)) return "/" + string.Join("/", Enumerable.Reverse(path));
            // The place among the siblings is added because names may repeat, and the names are
            // collected from the bottom up, hence the reversal above.
            path.Add(t.gameObject.name + "#" + (t.Parent == null ? 0 : t.Parent.Children.ToList().IndexOf(t)));
        }
        return "outside " + o.name;
    }

    /// <summary>
    /// Writes each target in calling order. The first template's multicast gives
    /// "/coin#0.Hit+outside outside.Hit+/.Hit".
    /// </summary>
    static string Calls(GameObject root, Delegate? d) =>
        d == null ? "none" : string.Join("+", d.GetInvocationList().Select(p => Ref(root, (p.Target as Component)?.gameObject) + "." + p.Method.Name));

    /// <summary>What the last life of a tree may have done to it before it was destroyed.</summary>
    public static TheoryData<string> Lives => new()
    {
        "untouched", "coin taken", "lists changed", "fields pointed elsewhere", "child added", "clip played",
        "moved, renamed and switched off", "everything",
    };

    /// <summary>
    /// Does to the tree what the named life says, or all of it for "everything". The order matters
    /// then: the lists are changed before the field is pointed elsewhere, and the coin is destroyed
    /// last because earlier steps still use it.
    /// </summary>
    static void Live(Fixture f, GameObject tree, string life, List<GameObject> shared)
    {
        var h = tree.GetComponent<Holder>()!;
        var coin = tree.transform.Find("coin")!.gameObject;
        var post = tree.transform.Find("post")!.gameObject;
        bool all = life == "everything";
        if (all || life == "clip played")
        {
            var p = tree.GetComponent<ClipPlayer>()!;
            p.Play("bob");
            p.Play("spin");
            // The changed speed and five frames leave the clip states and the posed parts far from
            // their starting values.
            p["bob"]!.speed = 3f;
            f.Host.RunFrames(5, 0.05f);
        }
        if (all || life == "lists changed")
        {
            h.objects.Clear();
            h.objects.Add(f.Outside);
            h.numbers.Add(9);
            // Lists and arrays are changed in place here, not replaced, so the reused tree has to
            // get their contents back as well.
            h.numbers[0] = 42;
            h.peers[0] = null;
        }
        if (all || life == "fields pointed elsewhere")
        {
            // The tree's own list is handed out and the field given another: the tree must never clear or fill
            // a list it no longer holds.
            f.OutsideHolder.objects = h.objects;
            h.objects = shared;
            h.callback = f.OutsideHolder.Hit;
            h.multicast = null;
            h.root = f.Outside;
            h.number = 11;
        }
        if (all || life == "child added") _ = new GameObject("extra", coin);
        if (all || life == "moved, renamed and switched off")
        {
            post.SetActive(false);
            post.transform.LocalPosition = new Vector3(5, 5, 5);
            coin.name = "renamed";
            tree.tag = "Other";
            h.enabled = false;
        }
        if (all || life == "coin taken") f.Engine.Destroy(coin);
        // The changed tree runs for two more frames, so its counters and poses move on before the
        // caller goes further.
        f.Host.RunFrames(2, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Lives))]
    public void A_tree_made_again_from_the_pool_is_a_fresh_clone(string life)
    {
        var f = Make();
        // Some lives put this list into the tree. It belongs to the test, so it must still hold
        // just the outside object at the end.
        var shared = new List<GameObject> { f.Outside };
        // Place and rotation differ from those asked for later, so a transform that is not set
        // again would show.
        var first = f.Engine.InstantiateFromPool(f.Template, new Vector3(3, 0, 9), Quaternion.CreateFromYawPitchRoll(1, 0, 0));
        f.Host.RunFrame(0.05f);
        Live(f, first, life, shared);
        // In the lives that hand out the tree's own list this copies its contents, to prove that
        // making the tree again does not touch it. In the others it is the outside holder's own
        // empty list.
        var handedOut = f.OutsideHolder.objects.ToArray();
        f.Engine.Destroy(first);
        // The destroyed tree is counted as pooled after this frame.
        f.Host.RunFrame(0.05f);
        Assert.Equal(1, f.Engine.PooledCount(f.Template));

        // Both are made with no frame between them, or their step counts would differ for no fault
        // of the pool.
        var again = f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        var fresh = f.Engine.Instantiate(f.Template, At, Quaternion.Identity);
        // Without this the test could pass by comparing two new clones.
        Assert.Same(first, again);
        Assert.Equal(Describe(fresh), Describe(again));
        Assert.Equal([f.Outside], shared);
        Assert.Equal(handedOut, f.OutsideHolder.objects);

        // And it lives the same life: steps, calls through its delegates, clips posing its own parts.
        foreach (var tree in new[] { again, fresh })
        {
            tree.GetComponent<ClipPlayer>()!.Play("bob");
            tree.GetComponent<ClipPlayer>()!.Play("spin");
            tree.GetComponent<Holder>()!.callback!();
            tree.GetComponent<Holder>()!.multicast!();
        }
        // Four frames of 0.1 s are 0.4 s of bob: 1 + 2 * 0.4 = 1.8. The hits count too: in each
        // tree two on the coin's holder and one on the root's.
        f.Host.RunFrames(4, 0.1f);
        Assert.Equal(Describe(fresh), Describe(again));
        Near(new Vector3(0, 1.8f, 3), again.transform.Find("coin")!.LocalPosition);
    }

    /// <summary>Every life, with the tree taken out in the first frame of the new scene or after its pools have filled.</summary>
    public static TheoryData<string, bool> LivesBeforeALoad()
    {
        // Eight lives, each with both timings, make sixteen rows.
        var rows = new TheoryData<string, bool>();
        foreach (string life in Lives) { rows.Add(life, false); rows.Add(life, true); }
        return rows;
    }

    [Theory]
    [MemberData(nameof(LivesBeforeALoad))]
    public void A_tree_taken_over_by_the_scene_built_again_is_a_fresh_clone_of_the_new_template(string life, bool afterTheFill)
    {
        // The scene is built again on a load, as a restarted run is: new templates, holding other values.
        Fixture? current = null;
        int builds = 0;
        // The scene's callback captures this variable before the host exists. It is read only when
        // a scene loads, by which time it is set.
        GameHost host = null!;
        var scenes = new SceneRegistry().Add("street", _ => current = Build(host, builds++));
        host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("street");
        var f = current!;
        var shared = new List<GameObject> { f.Outside };
        f.Engine.KeepPooled(f.Template, 2);
        var lived = f.Engine.InstantiateFromPool(f.Template, new Vector3(3, 0, 9), Quaternion.CreateFromYawPitchRoll(1, 0, 0));
        f.Host.RunFrame(0.05f);
        Live(f, lived, life, shared);
        // The second tree goes back to the pool unspoiled while the first is still alive in the
        // scene. The load then meets both kinds, and both must be taken over.
        var waiting = f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        f.Engine.Destroy(waiting);
        f.Host.RunFrame(0.05f);
        var handedOut = f.OutsideHolder.objects.ToArray();

        host.LoadScene("street");
        var g = current!;
        Assert.NotSame(f.Template, g.Template);
        g.Engine.KeepPooled(g.Template, 2);
        // Without this frame the trees are asked for straight after KeepPooled, before a frame had
        // a chance to fill anything.
        if (afterTheFill) g.Host.RunFrame(0.05f);
        // Holds with and without the frame: trees taken over from the old scene count at once as
        // made and as waiting.
        Assert.Equal((2, 2), (g.Engine.PoolMade(g.Template), g.Engine.PooledCount(g.Template)));
        var trees = new[] { g.Engine.InstantiateFromPool(g.Template, At, Quaternion.Identity), g.Engine.InstantiateFromPool(g.Template, At, Quaternion.Identity) };
        var fresh = g.Engine.Instantiate(g.Template, At, Quaternion.Identity);
        // Compared as sets because the order in which the pool hands them out does not matter,
        // only that no new tree was made.
        Assert.Equal(new HashSet<GameObject>([lived, waiting]), new HashSet<GameObject>(trees));
        foreach (var t in trees) Assert.Equal(Describe(fresh), Describe(t));
        Assert.Equal([f.Outside], shared);
        Assert.Equal(handedOut, f.OutsideHolder.objects);

        // And they live the new template's life: its clips, its delegates, its parts.
        foreach (var tree in trees.Append(fresh))
        {
            // Play without a name starts the default clip, which only the new template has; a
            // player still set up from the old one would differ.
            tree.GetComponent<ClipPlayer>()!.Play();
            tree.GetComponent<ClipPlayer>()!.Play("bob");
            tree.GetComponent<Holder>()!.callback!();
            tree.GetComponent<Holder>()!.multicast!();
        }
        g.Host.RunFrames(4, 0.1f);
        foreach (var t in trees) Assert.Equal(Describe(fresh), Describe(t));
        // The clip sets the whole position, so z is 3 here although the new template's coin stands
        // at 4.
        Near(new Vector3(0, 1.8f, 3), trees[0].transform.Find("coin")!.LocalPosition);
    }

    [Fact]
    public void Trees_wait_through_a_scene_without_pools_and_a_template_of_another_shape_takes_none()
    {
        Fixture? current = null;
        int builds = 0;
        // Read by the callback at each load, so setting it changes the next build and not the
        // current one.
        bool withCue = false;
        GameHost host = null!;
        var scenes = new SceneRegistry()
            .Add("street", _ =>
            {
                current = Build(host, builds++);
                if (withCue) new GameObject("cue", current.Template.transform.Find("post")!.gameObject).AddComponent<Holder>();
            })
            .Add("menu", e => e.CreateObject("menu"));
        host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("street");
        current!.Engine.KeepPooled(current.Template, 3);
        host.RunFrame(0.05f);
        // All three are alive in the scene when it is left, so the load itself has to gather them.
        var first = Enumerable.Range(0, 3).Select(_ => current.Engine.InstantiateFromPool(current.Template, At, Quaternion.Identity)).ToHashSet();

        // To the menu and back: the menu keeps no pools, so the street's trees wait for the street.
        host.LoadScene("menu");
        host.RunFrames(3, 0.05f);
        host.LoadScene("street");
        var g = current;
        g.Engine.KeepPooled(g.Template, 3);
        host.RunFrame(0.05f);
        var again = Enumerable.Range(0, 3).Select(_ => g.Engine.InstantiateFromPool(g.Template, At, Quaternion.Identity)).ToList();
        Assert.Equal(first, again.ToHashSet());
        // Still three made in all: the requests were met by the old trees without a single new
        // clone.
        Assert.Equal(3, g.Engine.PoolMade(g.Template));

        // Built again with a child more: the old trees do not fit it; it gets clones of its own and the old ones go.
        withCue = true;
        host.LoadScene("street");
        var h = current;
        h.Engine.KeepPooled(h.Template, 3);
        host.RunFrame(0.05f);
        var cued = Enumerable.Range(0, 3).Select(_ => h.Engine.InstantiateFromPool(h.Template, At, Quaternion.Identity)).ToList();
        // Trees of the old shape lack the cue under the post, so none of them may be handed out
        // for this template.
        Assert.Empty(cued.Intersect(first));
        Assert.Equal(3, h.Engine.PoolMade(h.Template));
        foreach (var t in cued)
        {
            Assert.NotNull(t.transform.FindPath("post/cue"));
            // A new clone is made for each comparison, at the same place and with no frame run in
            // between.
            Assert.Equal(Describe(h.Engine.Instantiate(h.Template, At, Quaternion.Identity)), Describe(t));
        }
    }

    [Fact]
    public void A_template_changed_after_its_trees_were_made_gives_trees_of_its_new_shape()
    {
        var f = Make();
        var first = f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        f.Host.RunFrame(0.05f);
        f.Engine.Destroy(first);
        f.Host.RunFrame(0.05f);
        // As the obstacle cues do when the player turns them on during a run: a child added to the template.
        var cue = new GameObject("cue", f.Template.transform.Find("post")!.gameObject);
        // A number other than the default shows that the added child's values are copied, not just
        // its presence.
        cue.AddComponent<Holder>().number = 3;

        // Whether this is the old tree or a new one is left open; only its shape and contents are
        // checked.
        var again = f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        var fresh = f.Engine.Instantiate(f.Template, At, Quaternion.Identity);
        Assert.Equal(Describe(fresh), Describe(again));
        Assert.NotNull(again.transform.FindPath("post/cue"));
    }

    [Fact]
    public void A_pooled_tree_hung_under_a_live_object_comes_back_loose()
    {
        var f = Make();
        var effect = f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        // Keeping the world place changes the local one, so the pool has to put back the parent
        // and the local transform.
        effect.transform.SetParent(f.Outside.transform, keepWorld: true);
        f.Host.RunFrame(0.05f);
        f.Engine.Destroy(effect);
        f.Host.RunFrame(0.05f);
        // The destroyed tree must leave its parent, or the live object would keep a child that
        // waits in the pool.
        Assert.Empty(f.Outside.transform.Children);
        Assert.Equal(1, f.Engine.PooledCount(f.Template));

        var again = f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        Assert.Same(effect, again);
        Assert.Null(again.transform.Parent);
        Assert.Equal(Describe(f.Engine.Instantiate(f.Template, At, Quaternion.Identity)), Describe(again));
    }

    [Fact]
    public void Kept_trees_are_made_ready_without_running_or_drawing_and_then_serve_every_request()
    {
        var f = Make();
        // Taken after the fixture is built, so any later difference comes from filling the pool.
        // Filling may neither draw random numbers nor add to the engine's live objects.
        long draws = f.Engine.Random.Draws;
        int objects = f.Engine.Objects.Count;
        f.Engine.KeepPooled(f.Template, 3);
        f.Host.RunFrame(0.05f);
        Assert.Equal((3, 3), (f.Engine.PooledCount(f.Template), f.Engine.PoolMade(f.Template)));
        Assert.Equal((draws, objects), (f.Engine.Random.Draws, f.Engine.Objects.Count));
        Assert.Equal((0, 0), (f.Template.GetComponent<Holder>()!.creates, f.Template.GetComponent<Holder>()!.starts));

        var trees = Enumerable.Range(0, 3).Select(_ => f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity)).ToList();
        var fresh = f.Engine.Instantiate(f.Template, At, Quaternion.Identity);
        Assert.Equal(3, trees.Distinct().Count());
        // Three requests leave the count at three: each was met from the pool.
        Assert.Equal(3, f.Engine.PoolMade(f.Template));
        foreach (var t in trees) Assert.Equal(Describe(fresh), Describe(t));
        f.Host.RunFrame(0.05f);
        // One of each step, although the trees were made a frame earlier: the time in the pool ran
        // none of them.
        foreach (var t in trees) Assert.Equal((1, 1, 1), (t.GetComponent<Holder>()!.creates, t.GetComponent<Holder>()!.starts, t.GetComponent<Holder>()!.frames));

        // A fourth at once is cloned, and kept from then on.
        f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        // The count includes trees that are out in the scene, so it grows when a request finds the
        // pool empty.
        Assert.Equal(4, f.Engine.PoolMade(f.Template));
    }

    [Fact]
    public void Filling_large_pools_is_spread_over_frames()
    {
        var host = Empty();
        var e = host.Engine;
        var big = new GameObject("big");
        // With the root this makes 300 objects for each tree.
        for (int i = 0; i < 299; i++) _ = new GameObject("part", big);
        e.KeepPooled(big, 6); // 1 800 objects, more than one frame fills
        host.RunFrame(0.05f);
        int afterOne = e.PooledCount(big);
        // At least one whole tree after the first frame shows progress, and at most five that the
        // work was divided. The three frames that follow must finish the sixth.
        Assert.InRange(afterOne, 1, 5);
        host.RunFrames(3, 0.05f);
        Assert.Equal(6, e.PooledCount(big));
    }

    [Fact]
    public void Clones_made_ahead_play_their_clips_on_their_own()
    {
        var f = Make();
        f.Engine.KeepPooled(f.Template, 2);
        f.Host.RunFrame(0.05f);
        // The first two come from the filled pool and the third is a plain clone. They get
        // different treatment below, so state shared between their players would show.
        var a = f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        var b = f.Engine.InstantiateFromPool(f.Template, At, Quaternion.Identity);
        var c = f.Engine.Instantiate(f.Template, At, Quaternion.Identity);
        a.GetComponent<ClipPlayer>()!.Play("bob");
        c.GetComponent<ClipPlayer>()!["bob"]!.speed = 2f;
        c.GetComponent<ClipPlayer>()!.Play("bob");
        f.Host.RunFrames(2, 0.1f);
        // After 0.2 s at normal speed the coin is at 1 + 2 * 0.2 = 1.4. The third tree runs twice
        // as fast and reaches 1.8, and the second was not played and stays at 1.
        Near(new Vector3(0, 1.4f, 3), a.transform.Find("coin")!.LocalPosition);
        Near(new Vector3(0, 1, 3), b.transform.Find("coin")!.LocalPosition);
        Near(new Vector3(0, 1.8f, 3), c.transform.Find("coin")!.LocalPosition);
        Assert.False(b.GetComponent<ClipPlayer>()!.isPlaying);
        Assert.Equal((1f, 0f), (b.GetComponent<ClipPlayer>()!["bob"]!.speed, b.GetComponent<ClipPlayer>()!["bob"]!.time));
        // A name without a clip gives null instead of throwing.
        Assert.Null(f.Template.GetComponent<ClipPlayer>()!["nothing"]);
    }

    [Fact]
    public void A_scene_load_lets_the_pools_go()
    {
        var f = Make();
        f.Engine.KeepPooled(f.Template, 2);
        f.Host.RunFrame(0.05f);
        f.Host.LoadScene(Scene);
        // Asked with the old scene's template, which has no pool any more right after the load.
        Assert.Equal((0, 0), (f.Engine.PooledCount(f.Template), f.Engine.PoolMade(f.Template)));
        // The old request must not be taken up again by the frames of the new scene.
        f.Host.RunFrames(2, 0.05f);
        Assert.Equal(0, f.Engine.PooledCount(f.Template));
    }
}
