using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>Small helpers for laying widgets out in code (reference pixels, y upwards).</summary>
public static class UiBuild
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A canvas at the scene root, laid out from the 1280 × 720 reference.</summary>
    public static GameObject Canvas(Engine engine, string name, int sortOrder = 0)
    {
        var o = engine.CreateObject(name);
        o.AddComponent<Canvas>().sortOrder = sortOrder;
        return o;
    }

    /// <summary>A widget placed by an anchor in its parent; the pivot defaults to the anchor, so it hugs that corner or edge.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null) =>
        Widget.Place(parent, name, anchor, offset, size, pivot);

    /// <summary>A widget that fills its parent.</summary>
    public static GameObject Fill(GameObject parent, string name, float margin = 0f) => Widget.Filling(parent, name, margin);

    public static UiImage Image(GameObject o, Texture? picture, Color? color = null, float cornerRadius = 0f)
    {
        var img = o.AddComponent<UiImage>();
        img.sprite = picture != null ? new Sprite(picture) : null;
        img.color = color ?? Color.White;
        img.cornerRadius = cornerRadius;
        return img;
    }

    public static UiText Text(GameObject o, string text, float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var t = o.AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.White;
        t.align = align;
        return t;
    }

    /// <summary>A labelled text widget.</summary>
    public static UiText Label(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size,
        Color? color = null, TextAlign align = TextAlign.Center, Vector2? pivot = null) =>
        Text(Node(parent, name, anchor, offset, size, pivot), text, fontSize, color, align);

    /// <summary>A rounded button with a caption.</summary>
    public static UiButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Action onClick, Color fill, Key hotkey = Key.None, float fontSize = 36f)
    {
        var o = Node(parent, name, anchor, offset, size);
        Image(o, null, fill, size.Y * 0.3f);
        var b = o.AddComponent<UiButton>();
        b.onClick = onClick;
        b.hotkey = hotkey;
        Text(Fill(o, "Caption"), caption, fontSize);
        return b;
    }

    /// <summary>A dark rounded panel in the middle of the screen, hidden until shown.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 size, Color fill, bool shown = false)
    {
        var o = Node(parent, name, Centre, Vector2.Zero, size);
        Image(o, null, fill, 28f);
        o.SetActive(shown);
        return o;
    }
}
