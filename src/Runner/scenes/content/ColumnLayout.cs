using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// Stacks the shown child widgets of its object from the top down, each below the previous, every frame.
/// Panels that come and go (the power-up indicators) close up the gap by themselves.
/// </summary>
public sealed class ColumnLayout : Behaviour
{
    public float spacing = 10f;

    protected internal override void OnLateFrame() => Arrange();

    public void Arrange()
    {
        float y = 0f;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].gameObject;
            if (o.IsDestroyed || !o.activeSelf) continue;
            var w = o.GetComponent<Widget>();
            if (w == null || w.stretch) continue;
            w.anchor = new Vector2(0.5f, 1f);
            w.pivot = new Vector2(0.5f, 1f);
            w.offset = new Vector2(0f, -y);
            y += w.size.Y + spacing;
        }
    }
}
