using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Keeps the runner in sight: a block that stands between the follow camera and the runner (a hanging rug
/// the runner rolls under, with the camera passing through it) is not drawn while it is in the way.
/// Runs after the follow camera in the late frame, so it sees where the camera is put this frame.
/// </summary>
public class ClearView : Behaviour
{
    /// <summary>Points on the runner that must stay in view: feet, middle and head, above its position.</summary>
    static readonly Vector3[] Marks = [new(0f, 0.6f, 0f), new(0f, 2f, 0f), new(0f, 3.7f, 0f)];

    /// <summary>How far around a block's collider its look may reach.</summary>
    const float LookMargin = 0.3f;

    public GameObject? target;

    // Made with room for a crowded stretch of street, so they need not grow while the run goes on.
    readonly SlotList<Collider> near = new(256);
    readonly List<MeshRenderer> parts = new(64);
    readonly List<MeshRenderer> hidden = new(64);

    public override int StepOrder => 100;

    /// <summary>The blocks' renderers hidden this frame (for tests and diagnostics).</summary>
    public IReadOnlyList<MeshRenderer> Hidden => hidden;

    protected internal override void OnStart() => target ??= FindWithTag(Tags.Player);

    protected internal override void OnLateFrame()
    {
        // Only what this hid is shown again: a renderer hidden for another reason stays hidden.
        foreach (var r in hidden) r.visible = true;
        hidden.Clear();
        if (target == null || !target.Exists()) return;

        var eye = transform.Position;
        var at = target.transform.Position;
        var reach = new Bounds(Vector3.Min(eye, at), Vector3.Max(eye, at + Marks[^1]));
        near.Clear();
        Engine.Physics.OverlapBox(reach.Expanded(LookMargin), near);
        foreach (var c in near)
        {
            if (c.isTrigger || !c.gameObject.CompareTag(Tags.Blocks)) continue;
            var b = c.bounds.Expanded(LookMargin);
            foreach (var mark in Marks)
            {
                if (!b.IntersectsSegment(eye, at + mark)) continue;
                Hide(c.gameObject);
                break;
            }
        }
    }

    void Hide(GameObject block)
    {
        parts.Clear();
        block.GetComponentsInChildren(parts);
        foreach (var r in parts)
        {
            if (!r.visible) continue;
            r.visible = false;
            hidden.Add(r);
        }
    }
}
