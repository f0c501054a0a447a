using System.Numerics;
using System.Text;
using Raylib_cs;
using Runner.Platform;
using PColor = Runner.Platform.Color;
using RColor = Raylib_cs.Color;
using Rect = Runner.Platform.Rect;

namespace Runner.Desktop;

/// <summary>
/// Paints the engine's widgets over the 3D view, back to front as the UI system lays them out:
/// images (picture or plain box, rounded corners, partial fills), texts, scroll bars, button tints.
/// </summary>
public sealed unsafe class UiPainter : IDisposable
{
    const int RlQuads = 0x0007;
    const int RoundSegments = 8;
    static readonly PColor OutlineColor = new(0.05f, 0.03f, 0.02f, 0.75f);

    sealed class TextEntry
    {
        public long Stamp = -1;
        public byte[] Bytes = new byte[64];
        public int MeasuredPx = -1;
        public Vector2 Size;

        // An outlined text that stays the same from one frame to the next is drawn from one picture of all its layers.
        public readonly TextLayerKey LayerKey = new();
        public bool LayerReady, LayerRefused;
        public int LayerX, LayerY;
        public Texture2D LayerTexture;
        public KeptPicture? Kept;

        // Where its picture is in the atlas, when it is there and not in a texture of its own.
        public bool InAtlas;
        public SlotRect Slot;

        public bool HasPicture => InAtlas || LayerTexture.Id != 0;
        public int PictureWidth => InAtlas ? Slot.Width : LayerTexture.Width;
        public int PictureHeight => InAtlas ? Slot.Height : LayerTexture.Height;
    }

    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly Dictionary<UiText, TextEntry> texts = new(ReferenceEqualityComparer.Instance);
    readonly Vector2[] fan = new Vector2[UiGeometry.MaxRadialPoints];
    int frames;

    public UiPainter(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    readonly List<UiImage> warmUpImages = new();

    /// <summary>
    /// Right after a scene is built: every picture of its images, shown or not, is uploaded, and the font is made at
    /// the size of every text of the scene at the scale of every canvas at this window size, so a panel's first showing costs no frame.
    /// </summary>
    public void WarmUp(Engine engine, int width, int height)
    {
        StartTextCodeWarmUp();
        LoadPlainShapes();
        engine.ComponentsOf(warmUpImages);
        foreach (var image in warmUpImages)
            if (image.sprite != null) textures.Get(image.sprite.Texture);
        warmUpImages.Clear();

        foreach (var px in FontSizes(engine, width, height)) fonts.Get(px);
        AtlasReady();
    }

    static int textCodeWarming;

    /// <summary>
    /// Once a process, on a worker of its own: an outlined text's picture made, then made again over one changed letter,
    /// from a tiny fixture (<see cref="MakeTextPictures"/>). The second making takes the path a counter or a settings
    /// value takes when it changes, whose framework code over the pictures' own values is compiled when first run: that
    /// took 2.2-2.9 ms of the frame the first setting changed.
    /// </summary>
    static void StartTextCodeWarmUp()
    {
        if (Interlocked.Exchange(ref textCodeWarming, 1) != 0) return;
        new Thread(() =>
        {
            // Only ever a head start: what this cannot run is compiled when a text first needs it.
            try { MakeTextPictures(); }
            catch (Exception) { }
        }) { IsBackground = true, Name = "text code warm-up" }.Start();
    }

    /// <summary>
    /// Makes a two-letter outlined picture as <see cref="HasLayer"/> does, then again with its second letter changed,
    /// over what the first was made from; the columns the second made, and its width.
    /// </summary>
    internal static (int Changed, int Width) MakeTextPictures()
    {
        var a = new GlyphBitmap(2, 3, [0, 255, 128, 255, 0, 64]);
        var b = new GlyphBitmap(2, 3, [255, 0, 255, 0, 255, 0]);
        var c = new GlyphBitmap(2, 3, [9, 99, 199, 255, 33, 0]);
        Span<TextPass> passes = stackalloc TextPass[OutlineOffsets.Length + 1];
        int n = 0;
        foreach (var (dx, dy) in OutlineOffsets) passes[n++] = new TextPass(dx, dy, 13, 8, 5, 191);
        passes[n++] = new TextPass(0, 0, 255, 240, 200, 255);
        var key = new TextLayerKey();
        var layer = new TextLayer();
        var kept = new KeptPicture();
        var letters = new List<GlyphStamp> { new(0, 0, a), new(4, 0, b), new(8, 0, a) };
        key.See("aba", 20, 0xFFFFFFFF);
        key.See("aba", 20, 0xFFFFFFFF);
        layer.Compose(letters, passes, kept);
        letters[1] = new GlyphStamp(4, 0, c);
        key.See("aca", 20, 0xFFFFFFFF);
        layer.Compose(letters, passes, kept);
        return (layer.ChangedWidth, layer.Width);
    }

    /// <summary>
    /// The font sizes a scene's texts are drawn at in a window of this size: every text at its canvas's scale, with the
    /// player's interface size applied as the layout applies it. Each text at every canvas's scale would be several
    /// times as many, more than the font cache keeps: the warm-up would let go of the first sizes it made.
    /// </summary>
    public static HashSet<int> FontSizes(Engine engine, int width, int height)
    {
        var texts = new List<UiText>();
        engine.ComponentsOf(texts);
        var sizes = new HashSet<int>();
        float interfaceScale = engine.Options.InterfaceScale;
        var canvases = engine.Ui.Canvases;
        foreach (var text in texts)
        {
            // A text is drawn at the scale of the canvas it lies under; one under none (not drawn as it stands) at each.
            bool underOne = false;
            for (var t = text.transform; t != null; t = t.Parent)
                if (t.gameObject.GetComponent<Canvas>() is { } canvas && canvases.Contains(canvas))
                {
                    sizes.Add(UiGeometry.TextPixelSize(text.fontSize, canvas.ScaleFor(width, height, interfaceScale)));
                    underOne = true;
                }
            if (underOne) continue;
            foreach (var canvas in canvases) sizes.Add(UiGeometry.TextPixelSize(text.fontSize, canvas.ScaleFor(width, height, interfaceScale)));
        }
        return sizes;
    }

    /// <summary>Under --stats, told when the layout and the painting end.</summary>
    public WindowPhases? Phases { get; set; }

    /// <summary>Under --stats: what each frame's painting hands the graphics library; null otherwise.</summary>
    public UiPaintCounts? Counts { get; set; }

    public void Paint(Engine engine, int width, int height)
    {
        if (Counts is { } c) c.Frame++;
        engine.Ui.Layout(width, height);
        Phases?.Mark(WindowPhase.Layout);
        PaintDraws(engine, width, height);
        // Font sizes let go while the frame's texts were queued are unloaded once those texts are drawn.
        fonts.FrameDrawn();
        Phases?.Mark(WindowPhase.Ui);
    }

    void PaintDraws(Engine engine, int width, int height)
    {
        var draws = engine.Ui.Draws;
        if (draws.Count == 0) return;
        AtlasReady();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            var o = d.Owner;
            Counts?.Widget();
            var button = o.GetComponent<UiButton>();
            if (o.GetComponent<UiImage>() is { } image) DrawImage(image, button, button != null && button == engine.Ui.ClickedThisFrame, d.Rect, d.Scale, height);
            if (button is { interactable: true } && button.ShownKey(engine.Input.Bindings) is not Key.None and var shownKey) keyed.Add((button, d.Rect, shownKey));
            if (o.GetComponent<UiScrollbar>() is { } bar) DrawScrollbar(bar, d.Rect, d.Scale, height);
            if (o.GetComponent<UiText>() is { } text) DrawText(text, d.Rect, d.Scale, height);
            // A button's key cap goes over its own label, once the button's children are drawn.
            if (keyed.Count > 0 && !IsInside(draws, i + 1, keyed[^1].Button.gameObject)) DrawKeyBadges(engine.Ui, width, height);
        }
        DrawKeyBadges(engine.Ui, width, height);
        DrawFocusRing(engine.Ui, height);
        // The focused button's cap sits over the ring, which would otherwise cross it.
        if (focusedBadge is { } fb) DrawKeyBadge(fb.Rect, fb.Key, width, height);
        focusedBadge = null;
        DrawInOrder();
        if (frames == 1)
        {
            DrawUnshownPictureKinds();
            DrawUnmetPlainShapes();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Counts?.FrameDone();
        if (++frames % 600 == 0) PruneTexts();
    }

    readonly List<(UiButton Button, Rect Rect, Key Key)> keyed = new();
    readonly Dictionary<(Key, bool), (string Label, byte[] Bytes)> keyLabels = new();
    static readonly PColor BadgeFill = new(0.08f, 0.05f, 0.04f, 0.82f);
    static readonly PColor BadgeText = new(1f, 0.94f, 0.78f, 1f);

    /// <summary>Whether the draw at an index belongs to an object's tree (its children follow it in the list).</summary>
    static bool IsInside(IReadOnlyList<UiDraw> draws, int index, GameObject root)
    {
        if (index >= draws.Count) return false;
        for (var t = draws[index].Owner.transform; t != null; t = t.Parent)
            if (t.gameObject == root) return true;
        return false;
    }

    (Rect Rect, Key Key)? focusedBadge;

    void DrawKeyBadges(UiSystem ui, int screenW, int screenH)
    {
        bool focusShown = ui.FocusVisible && ui.Focused != null;
        foreach (var (button, rect, key) in keyed)
        {
            switch (KeyBadge.When(focusShown, button == ui.Focused, key))
            {
                case BadgeTime.Now: DrawKeyBadge(rect, key, screenW, screenH); break;
                case BadgeTime.OverFocusRing: focusedBadge = (rect, key); break;
            }
        }
        keyed.Clear();
    }

    void DrawKeyBadge(in Rect rect, Key key, int screenW, int screenH)
    {
        var win = UiGeometry.ToWindow(rect, screenH);
        int px = KeyBadge.TextPixels(win);
        var (loaded, size) = fonts.Get(px);
        var font = WithoutGlyphMargin(loaded);
        float spacing = fonts.UsesBuiltIn ? size / 10f : 0f;
        bool arrows = !fonts.UsesBuiltIn;
        if (!keyLabels.TryGetValue((key, arrows), out var entry))
        {
            var label = KeyBadge.Label(key, arrows);
            var made = new byte[Encoding.UTF8.GetByteCount(label) + 1];
            Encoding.UTF8.GetBytes(label, made);
            keyLabels[(key, arrows)] = entry = (label, made);
        }
        var bytes = entry.Bytes;
        fixed (byte* p = bytes)
        {
            var sp = (sbyte*)p;
            var measured = Raylib.MeasureTextEx(font, sp, size, spacing);
            var badge = KeyBadge.Place(win, measured.X, measured.Y, screenW, screenH);
            var dest = new Rectangle(badge.X, badge.Y, badge.Width, badge.Height);
            Put(new UiDraw2D { Kind = DrawKind.RoundedBox, Dest = dest, Roundness = 0.45f, Tint = ToRaylib(BadgeFill) });
            Put(new UiDraw2D { Kind = DrawKind.RoundedLines, Dest = dest, Roundness = 0.45f, Thick = 1f, Tint = ToRaylib(BadgeText with { A = 0.5f }) });
            var at = new Vector2(MathF.Round(badge.X + (badge.Width - measured.X) / 2f), MathF.Round(badge.Y + (badge.Height - measured.Y) / 2f));
            PutText(font, bytes, at, size, spacing, measured, ToRaylib(BadgeText));
            if (Counts is { } c)
            {
                c.Shape(dest.Width, dest.Height);
                c.Ring(dest.Width, dest.Height, 1f);
                c.Text(font, entry.Label, 1);
            }
        }
    }

    static readonly RColor RingColor = new(255, 236, 140, 255);

    /// <summary>The keyboard and gamepad focus: a bright ring around the focused button, over everything.</summary>
    void DrawFocusRing(UiSystem ui, int screenH)
    {
        if (!ui.FocusVisible || ui.Focused is not { } b || b.gameObject.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (b.GetComponent<Widget>() is not { } w) return;
        var r = w.ScreenRect;
        float pad = MathF.Max(3f, r.Height * 0.08f);
        var rec = new Rectangle(r.X - pad, screenH - r.YMax - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float thick = MathF.Max(2f, r.Height * 0.07f);
        Put(new UiDraw2D { Kind = DrawKind.RoundedLines, Dest = rec, Roundness = 0.45f, Thick = thick, Tint = RingColor });
        var inner = new Rectangle(rec.X + thick, rec.Y + thick, rec.Width - 2 * thick, rec.Height - 2 * thick);
        Put(new UiDraw2D { Kind = DrawKind.RoundedLines, Dest = inner, Roundness = 0.45f, Thick = MathF.Max(1f, thick * 0.4f), Tint = new RColor(40, 20, 10, 200) });
        Counts?.Ring(rec.Width, rec.Height, thick);
        Counts?.Ring(inner.Width, inner.Height, MathF.Max(1f, thick * 0.4f));
    }

    void DrawImage(UiImage image, UiButton? button, bool clicked, in Rect rect, float scale, int screenH)
    {
        var c = image.color;
        if (button != null)
        {
            if (!button.interactable) c = new PColor(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A * 0.6f);
            else if (button.isPressed || clicked) c = new PColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
        }
        if (c.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var tint = ToRaylib(c);
        Texture2D? tex = image.sprite != null ? textures.Get(image.sprite.Texture) : null;

        if (image.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(rect, image.fillAmount, image.fillReversed, tex, tint, screenH);
            return;
        }

        var part = rect;
        var uv = new Rect(0, 0, 1, 1);
        if (image.fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            (part, uv) = UiGeometry.LinearFill(rect, image.fillMethod, image.fillAmount, image.fillReversed);
            if (part.Width <= 0f || part.Height <= 0f) return;
        }
        var w = UiGeometry.ToWindow(part, screenH);
        var dest = new Rectangle(w.X, w.Y, w.Width, w.Height);
        if (tex is { } t)
        {
            var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
            Put(new UiDraw2D { Kind = DrawKind.Picture, Texture = t, Src = src, Dest = dest, Tint = tint });
            pictureKinds.Shown(t.Width, t.Height);
            Counts?.Picture(dest.Width, dest.Height);
            return;
        }
        bool plain = plainShapes.Id != 0 && dest.Width * dest.Height >= PlainShapeArea;
        if (image.cornerRadius > 0f)
        {
            float shortSide = MathF.Min(dest.Width, dest.Height);
            float roundness = shortSide > 0 ? MathF.Min(1f, 2f * image.cornerRadius * scale / shortSide) : 0f;
            Put(new UiDraw2D { Kind = DrawKind.RoundedBox, Dest = dest, Roundness = roundness, Tint = tint, Plain = plain });
        }
        else
        {
            Put(new UiDraw2D { Kind = DrawKind.Box, Dest = dest, Tint = tint, Plain = plain });
        }
        Counts?.Shape(dest.Width, dest.Height);
    }

    readonly PictureKinds pictureKinds = new();

    // A shape of one colour covering at least this many pixels (a panel's box, a dimmed screen under a panel) is
    // filled by a shader that takes the vertex colour as it stands. The library's own shader multiplies it by its
    // white texel and its white diffuse colour, both exactly one, so every pixel is the same; the software renderer is
    // spared a texel fetch per pixel, which over the settings panel (a dimmed screen, its box, the menu beneath) is
    // about a tenth of the frame's processor time. Smaller shapes stay in the library's batch, which each change of
    // shader ends with a draw of its own.
    const float PlainShapeArea = 65536f;
    Shader plainShapes;
    bool plainShapesTried;

    // With the window's context, before the first frame; without a shader of its own (a driver refusing it) every
    // shape goes through the library's as before.
    void LoadPlainShapes()
    {
        if (plainShapesTried) return;
        plainShapesTried = true;
        var shader = Raylib.LoadShaderFromMemory(null, SkyPass.PlainColourFragment);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) plainShapes = shader;
    }

    // Whether any box has been filled under the plain-colour shader in this window: the software renderer makes its
    // drawing code for that shader, blended into the window, the first time it is drawn, which took 28 to 51 ms.
    bool plainShapesMet;

    /// <summary>
    /// In the second frame, when no box of the first was large enough for the plain-colour shader: one tiny box and
    /// one tiny rounded box filled under it with no opacity, in the state every widget is drawn in, so nothing on the
    /// screen changes. A run launched straight into the street met that shader first when its first-run hint's card
    /// came up, five seconds in; a launch into the menu meets it in its first frame.
    /// </summary>
    void DrawUnmetPlainShapes()
    {
        if (plainShapesMet || plainShapes.Id == 0) return;
        plainShapesMet = true;
        Raylib.BeginShaderMode(plainShapes);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 4, 4), RColor.Blank);
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 8, 8), 0.5f, RoundSegments, RColor.Blank);
        Raylib.EndShaderMode();
        Counts?.Meets(UiPaintCounts.State.Of(plain: true, lines: false, UiPaintCounts.Sampling.None, 0, 0), 0, 0);
    }

    /// <summary>
    /// In the second frame, after the first picture is up: a tiny picture of each square kind no widget has shown yet
    /// (see <see cref="PictureKinds"/>), made as every picture is, drawn as widgets' pictures are, with no opacity, so
    /// nothing on the screen changes. A software renderer makes its drawing code for a kind of picture the first time
    /// it draws one; the menu's ad picture (192 square) first shows about a second and a half in, and that took about a
    /// hundred milliseconds of the frame it came in whenever no earlier launch had left that code in the driver's cache.
    /// </summary>
    void DrawUnshownPictureKinds()
    {
        Span<int> sides = stackalloc int[PictureKinds.SquareSides.Length];
        int n = pictureKinds.TakeUnshownSquares(sides);
        for (int i = 0; i < n; i++)
        {
            int side = sides[i];
            var t = TextureCache.Upload(new Runner.Platform.Texture("picture kind", side, side));
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, side, side), new Rectangle(0, 0, 4, 4), Vector2.Zero, 0f, RColor.Blank);
            Rlgl.DrawRenderBatchActive();
            Counts?.Meets(UiPaintCounts.State.Of(plain: false, lines: false, t.Mipmaps > 1 ? UiPaintCounts.Sampling.Mipmapped : UiPaintCounts.Sampling.Point, side, side), side, side);
            Raylib.UnloadTexture(t);
        }
    }

    void DrawRadial(in Rect rect, float amount, bool reversed, Texture2D? tex, RColor tint, int screenH)
    {
        int n = UiGeometry.RadialFill(rect, amount, reversed, fan);
        if (n < 3) return;
        int from = fans.Count;
        for (int i = 0; i < n; i++) fans.Add(fan[i]);
        var w = UiGeometry.ToWindow(rect, screenH);
        Put(new UiDraw2D { Kind = DrawKind.Fan, Texture = tex ?? default, Tint = tint, Area = rect, Dest = new Rectangle(w.X, w.Y, w.Width, w.Height), FanFrom = from, FanCount = n, ScreenH = screenH });
        Counts?.Picture(rect.Width * Maths.Clamp01(amount), rect.Height);
    }

    static void Vertex(in Rect rect, Vector2 p, int screenH)
    {
        // Picture rows run from the top, the rectangle's y from the bottom.
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, 1f - (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, screenH - p.Y);
    }

    void DrawScrollbar(UiScrollbar bar, in Rect rect, float scale, int screenH)
    {
        var track = UiGeometry.ToWindow(rect, screenH);
        float roundness = 1f;
        if (bar.trackColor.A > 0f)
        {
            Put(new UiDraw2D { Kind = DrawKind.RoundedBox, Dest = new Rectangle(track.X, track.Y, track.Width, track.Height), Roundness = roundness, Tint = ToRaylib(bar.trackColor) });
            Counts?.Shape(track.Width, track.Height);
        }
        var handle = UiGeometry.ToWindow(UiGeometry.ScrollbarHandle(rect, bar.size, bar.value), screenH);
        if (handle.Width > 0f && handle.Height > 0f && bar.handleColor.A > 0f)
        {
            Put(new UiDraw2D { Kind = DrawKind.RoundedBox, Dest = new Rectangle(handle.X, handle.Y, handle.Width, handle.Height), Roundness = roundness, Tint = ToRaylib(bar.handleColor) });
            Counts?.Shape(handle.Width, handle.Height);
        }
    }

    void DrawText(UiText text, in Rect rect, float scale, int screenH)
    {
        var s = text.Chars;
        if (s.Length == 0 || text.color.A <= 0f) return;
        int px = UiGeometry.TextPixelSize(text.fontSize, scale);
        var (loaded, size) = fonts.Get(px);
        var font = WithoutGlyphMargin(loaded);
        float spacing = fonts.UsesBuiltIn ? size / 10f : 0f;

        if (!texts.TryGetValue(text, out var e))
        {
            e = new TextEntry();
            texts.Add(text, e);
        }
        if (e.Stamp != text.Stamp)
        {
            int need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
            if (e.Bytes.Length < need) e.Bytes = new byte[need];
            int len = Encoding.UTF8.GetBytes(s, e.Bytes);
            e.Bytes[len] = 0;
            e.Stamp = text.Stamp;
            e.MeasuredPx = -1;
        }
        fixed (byte* p = e.Bytes)
        {
            var sp = (sbyte*)p;
            if (e.MeasuredPx != px)
            {
                e.Size = Raylib.MeasureTextEx(font, sp, size, spacing);
                e.MeasuredPx = px;
            }
            var w = UiGeometry.ToWindow(rect, screenH);
            float x = text.align switch
            {
                TextAlign.Left => w.X,
                TextAlign.Right => w.X + w.Width - e.Size.X,
                _ => w.X + (w.Width - e.Size.X) / 2f,
            };
            float y = w.Y + (w.Height - e.Size.Y) / 2f;
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (text.outline)
            {
                float o = MathF.Max(1f, MathF.Round(size / 16f));
                var oc = ToRaylib(OutlineColor with { A = OutlineColor.A * text.color.A });
                if (HasLayer(e, s, font, size, px, (int)o, oc, ToRaylib(text.color)))
                {
                    var (t, src) = e.InAtlas ? (atlas, new Rectangle(e.Slot.X, e.Slot.Y, e.Slot.Width, e.Slot.Height)) : (e.LayerTexture, new Rectangle(0, 0, e.LayerTexture.Width, e.LayerTexture.Height));
                    var at = new Rectangle(pos.X + e.LayerX, pos.Y + e.LayerY, src.Width, src.Height);
                    Put(new UiDraw2D { Kind = DrawKind.Picture, Texture = t, Src = src, Dest = at, Tint = RColor.White });
                    Counts?.Layer(src.Width, src.Height);
                    return;
                }
                foreach (var (dx, dy) in OutlineOffsets) PutText(font, e.Bytes, pos + new Vector2(dx * o, dy * o), size, spacing, e.Size, oc);
            }
            PutText(font, e.Bytes, pos, size, spacing, e.Size, ToRaylib(text.color));
            Counts?.Text(font, s, text.outline ? 9 : 1);
        }
    }

    /// <summary>
    /// The font as it is drawn here: each letter's quad exactly its glyph's picture. The atlas keeps a few empty texels
    /// around every glyph, and the library draws that margin too; but texts here stand on whole pixels at the atlas's
    /// own size, so each pixel of the margin samples only empty texels and leaves the picture as it was. On software
    /// rendering that margin was about half of what the letters cost to fill (an outlined text is drawn nine times).
    /// </summary>
    static Font WithoutGlyphMargin(Font font) => font with { GlyphPadding = 0 };

    /// <summary>
    /// Whether an outlined text is drawn from its one picture (made here when due): once it has been drawn the same
    /// (letters, size, colour) two frames running; not while it is changing, nor where the picture cannot stand for it
    /// (the built-in font, several lines).
    /// </summary>
    bool HasLayer(TextEntry e, ReadOnlySpan<char> s, Font font, float size, int px, int outline, RColor outlineColor, RColor color)
    {
        if (fonts.UsesBuiltIn) return false;
        if (e.LayerKey.See(s, px, (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24)) == LayerState.Changed)
        {
            e.LayerReady = false;
            e.LayerRefused = false;
            return false;
        }
        if (e.LayerReady) return true;
        if (e.LayerRefused) return false;
        if ((int)size != font.BaseSize || !LayOut(font, s, stamps))
        {
            e.LayerRefused = true;
            return false;
        }
        Span<TextPass> passes = stackalloc TextPass[9];
        int n = 0;
        foreach (var (dx, dy) in OutlineOffsets) passes[n++] = new TextPass(dx * outline, dy * outline, outlineColor.R, outlineColor.G, outlineColor.B, outlineColor.A);
        passes[n++] = new TextPass(0, 0, color.R, color.G, color.B, color.A);
        // One composer for all texts: its buffers are only needed until the picture is uploaded. What the text's
        // picture was made from is kept with the text, so a counter's next picture only makes its changed columns.
        var layer = composer;
        var kept = e.Kept ??= new KeptPicture();
        if (!e.HasPicture) kept.Forget();
        layer.Compose(stamps, passes[..n], kept);
        stamps.Clear();
        if (layer.Width == 0)
        {
            e.LayerRefused = true;
            return false;
        }
        e.LayerX = layer.OriginX;
        e.LayerY = layer.OriginY;
        fixed (byte* p = layer.Pixels)
        {
            if (e.HasPicture && e.PictureWidth == layer.Width && e.PictureHeight == layer.Height)
            {
                if (layer.ChangedWidth > 0)
                {
                    var (t, x, y) = e.InAtlas ? (atlas, e.Slot.X, e.Slot.Y) : (e.LayerTexture, 0, 0);
                    Raylib.UpdateTextureRec(t, new Rectangle(x + layer.ChangedX, y, layer.ChangedWidth, layer.Height), p);
                }
            }
            else
            {
                // A picture of a new size is always made whole: into room of its size in the interface's atlas, or
                // into a texture of its own when the atlas has none.
                LetGoOfPicture(e);
                if (AtlasReady() && packer.TryPlace(layer.Width, layer.Height, out int x, out int y))
                {
                    e.Slot = new SlotRect(x, y + AtlasShelvesFrom, layer.Width, layer.Height);
                    e.InAtlas = true;
                    Raylib.UpdateTextureRec(atlas, new Rectangle(e.Slot.X, e.Slot.Y, layer.Width, layer.Height), p);
                }
                else
                {
                    var image = new Image { Data = p, Width = layer.Width, Height = layer.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.LayerTexture = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(e.LayerTexture, TextureFilter.Point);
                    Raylib.SetTextureWrap(e.LayerTexture, TextureWrap.Clamp);
                }
            }
        }
        e.LayerReady = e.HasPicture;
        return e.LayerReady;
    }

    readonly TextLayer composer = new();

    /// <summary>Where a text's picture is in the atlas.</summary>
    public readonly record struct SlotRect(int X, int Y, int Width, int Height);

    void LetGoOfPicture(TextEntry e)
    {
        if (e.InAtlas) packer.GiveBack(e.Slot.X, e.Slot.Y - AtlasShelvesFrom, e.Slot.Width);
        else if (e.LayerTexture.Id != 0) Raylib.UnloadTexture(e.LayerTexture);
        e.InAtlas = false;
        e.LayerTexture = default;
    }

    // The interface's atlas: the outlined texts' pictures, and a white block the boxes are drawn with, so that boxes and
    // texts are drawn with one texture and the batch need not break between them. Sampled point by point, and every
    // picture and box is drawn texel for pixel, so a picture shows from the atlas exactly as from a texture of its own.
    // Its sides are not powers of two, as the texts' own pictures' are not: the software renderer makes its drawing
    // code once for both.
    const int AtlasWidth = 1000, AtlasHeight = 1000, AtlasShelvesFrom = 4;
    Texture2D atlas;
    bool atlasFailed;
    readonly ShelfPacker packer = new(AtlasWidth, AtlasHeight - AtlasShelvesFrom);

    bool AtlasReady()
    {
        if (atlas.Id != 0) return true;
        if (atlasFailed) return false;
        // Made outside the managed heap and let go at once: four megabytes of garbage would bring a full collection.
        var p = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(AtlasWidth * AtlasHeight * 4);
        try
        {
            for (int y = 0; y < 3; y++) new Span<byte>(p + y * AtlasWidth * 4, 3 * 4).Fill(255);
            atlas = Raylib.LoadTextureFromImage(new Image { Data = p, Width = AtlasWidth, Height = AtlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(p);
        }
        if (atlas.Id == 0)
        {
            atlasFailed = true;
            return false;
        }
        Raylib.SetTextureFilter(atlas, TextureFilter.Point);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        return true;
    }

    /// <summary>The white texel of the atlas the boxes are drawn with: in the middle of a white block, so no sample leaves it.</summary>
    static readonly Rectangle AtlasWhite = new(1, 1, 1, 1);

    enum DrawKind : byte { Picture, Box, RoundedBox, RoundedLines, Text, Fan }

    /// <summary>One of the frame's draws, kept until the frame's draws are put in order.</summary>
    struct UiDraw2D
    {
        public DrawKind Kind;
        public Texture2D Texture;
        public Rectangle Src, Dest;
        public RColor Tint;
        public float Roundness, Thick;
        public Font Font;
        public byte[]? Text;
        public Vector2 At;
        public float Size, Spacing;
        public Rect Area;
        public int FanFrom, FanCount, ScreenH;
        // A box filled under the plain-colour shader (see PlainShapeArea), switched on around it when it is drawn.
        public bool Plain;
    }

    UiDraw2D[] pending = new UiDraw2D[64];
    int pendingCount;
    readonly List<Vector2> fans = new();
    readonly UiDrawOrder order = new();

    // Lines are a draw call of their own whatever they are drawn with, and so are the boxes filled under the
    // plain-colour shader, which the batch is drawn out for on each change of shader; keys are texture names otherwise.
    const int LinesKey = -1, PlainKey = -2;

    /// <summary>Keeps a draw for <see cref="DrawInOrder"/>, with the texture it is drawn with and every pixel it may touch.</summary>
    void Put(in UiDraw2D d)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pendingCount * 2);
        pending[pendingCount++] = d;
        var r = d.Dest;
        (int key, PixelBox box) = d.Kind switch
        {
            DrawKind.Picture => ((int)d.Texture.Id, PixelBox.Around(r.X, r.Y, r.Width, r.Height)),
            DrawKind.Box or DrawKind.RoundedBox => (d.Plain ? PlainKey : (int)ShapesTexture().Id, PixelBox.Around(r.X, r.Y, r.Width, r.Height)),
            // The outline is drawn outside the rectangle, as wide as it is thick; a thin one as lines.
            DrawKind.RoundedLines => (d.Thick > 1f ? (int)ShapesTexture().Id : LinesKey, PixelBox.Around(r.X, r.Y, r.Width, r.Height, d.Thick + 1f)),
            DrawKind.Fan => ((int)(d.Texture.Id != 0 ? d.Texture.Id : Rlgl.GetTextureIdDefault()), PixelBox.Around(r.X, r.Y, r.Width, r.Height)),
            _ => ((int)d.Font.Texture.Id, TextBox(d)),
        };
        order.Add(key, box);
    }

    /// <summary>
    /// Where a line of text's letters may reach: its measured box grown by its size every way (a letter's picture
    /// may stand out of its advance and its line); anywhere for several lines.
    /// </summary>
    static PixelBox TextBox(in UiDraw2D d)
    {
        if (d.Text == null || Array.IndexOf(d.Text, (byte)'\n') >= 0) return PixelBox.All;
        return PixelBox.Around(d.At.X, d.At.Y, d.Src.Width, d.Src.Height, d.Size);
    }

    void PutText(Font font, byte[] text, Vector2 at, float size, float spacing, Vector2 measured, RColor tint) =>
        Put(new UiDraw2D { Kind = DrawKind.Text, Font = font, Text = text, At = at, Size = size, Spacing = spacing, Src = new Rectangle(0, 0, measured.X, measured.Y), Tint = tint });

    Texture2D ShapesTexture() => atlas.Id != 0 ? atlas : Raylib.GetShapesTexture();

    /// <summary>The frame's draws, run after run of one texture, as <see cref="UiDrawOrder"/> orders them.</summary>
    void DrawInOrder()
    {
        var shapes = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        if (atlas.Id != 0) Raylib.SetShapesTexture(atlas, AtlasWhite);
        bool plain = false;
        foreach (int i in order.Order())
        {
            ref var d = ref pending[i];
            if (d.Plain != plain)
            {
                if (d.Plain) Raylib.BeginShaderMode(plainShapes);
                else Raylib.EndShaderMode();
                plain = d.Plain;
            }
            if (plain)
            {
                plainShapesMet = true;
                Counts?.Plain(d.Dest.Width, d.Dest.Height);
            }
            if (Counts is { } met)
            {
                var (state, w, h) = StateOf(d);
                met.Meets(state, w, h);
            }
            switch (d.Kind)
            {
                case DrawKind.Picture: Raylib.DrawTexturePro(d.Texture, d.Src, d.Dest, Vector2.Zero, 0f, d.Tint); break;
                case DrawKind.Box: Raylib.DrawRectangleRec(d.Dest, d.Tint); break;
                case DrawKind.RoundedBox: Raylib.DrawRectangleRounded(d.Dest, d.Roundness, RoundSegments, d.Tint); break;
                case DrawKind.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(d.Dest, d.Roundness, RoundSegments, d.Thick, d.Tint); break;
                case DrawKind.Fan: DrawFan(d); break;
                case DrawKind.Text:
                    fixed (byte* p = d.Text) Raylib.DrawTextEx(d.Font, (sbyte*)p, d.At, d.Size, d.Spacing, d.Tint);
                    break;
            }
            d = default;
        }
        if (plain) Raylib.EndShaderMode();
        if (atlas.Id != 0) Raylib.SetShapesTexture(shapes, shapesRect);
        if (Counts is { } c)
            foreach (int i in order.Order()) c.Uses(KeyOf(i));
        pendingCount = 0;
        fans.Clear();
        order.Clear();
    }

    int KeyOf(int i) => order.KeyAt(i);

    /// <summary>Under --stats: the drawing state a queued draw meets when it goes to the library, with its texture's size.</summary>
    (UiPaintCounts.State State, int Width, int Height) StateOf(in UiDraw2D d)
    {
        if (d.Plain) return (UiPaintCounts.State.Of(true, false, UiPaintCounts.Sampling.None, 0, 0), 0, 0);
        bool lines = d.Kind == DrawKind.RoundedLines && d.Thick <= 1f;
        var t = d.Kind switch
        {
            DrawKind.Picture or DrawKind.Fan => d.Texture,
            DrawKind.Text => d.Font.Texture,
            _ when lines => default,
            _ => ShapesTexture(),
        };
        // Pictures are sampled between their mipmaps; the atlas, the texts' own pictures and the library's white texel
        // (lines, a fan with no picture) texel by texel; the fonts smoothly, but for the built-in one.
        var sampling = t.Id == 0 ? UiPaintCounts.Sampling.Point
            : d.Kind == DrawKind.Text ? (fonts.UsesBuiltIn ? UiPaintCounts.Sampling.Point : UiPaintCounts.Sampling.Smooth)
            : t.Mipmaps > 1 ? UiPaintCounts.Sampling.Mipmapped : UiPaintCounts.Sampling.Point;
        int w = t.Id == 0 ? 1 : t.Width, h = t.Id == 0 ? 1 : t.Height;
        return (UiPaintCounts.State.Of(false, lines, sampling, w, h), w, h);
    }

    void DrawFan(in UiDraw2D d)
    {
        var rect = d.Area;
        int n = d.FanCount;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fans).Slice(d.FanFrom, n);
        // Quads with a doubled corner, as raylib's own fans: a change of primitive would drop the texture.
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(d.Texture.Id != 0 ? d.Texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(d.Tint.R, d.Tint.G, d.Tint.B, d.Tint.A);
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(rect, points[0], d.ScreenH);
            Vertex(rect, points[i], d.ScreenH);
            Vertex(rect, points[i + 1], d.ScreenH);
            Vertex(rect, points[i + 1], d.ScreenH);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The outline's eight copies of a text, one outline width apart, in the order they are drawn: the letters drawn
    /// copy by copy and their one picture both follow it, so the two blend alike.
    /// </summary>
    static readonly (int X, int Y)[] OutlineOffsets = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];

    readonly List<GlyphStamp> stamps = new();
    // By the font's texture, glyph table and size: a font let go and another loaded may reuse the first two.
    readonly Dictionary<(uint Texture, nint Glyphs, int Size), GlyphBitmap?[]> glyphBitmaps = new();
    const int MaxGlyphTables = 32;

    /// <summary>
    /// Where the library's text drawing puts each letter of a one-line text, from the text's position, for a font drawn at
    /// its own size without the glyph margin; false when a letter's picture is not the plain coverage this can copy.
    /// </summary>
    bool LayOut(Font font, ReadOnlySpan<char> s, List<GlyphStamp> into)
    {
        into.Clear();
        var key = (font.Texture.Id, (nint)font.Glyphs, font.BaseSize);
        if (!glyphBitmaps.TryGetValue(key, out var bitmaps))
        {
            // Fonts come and go as the window is resized through many sizes: the copies of letters let go with them.
            if (glyphBitmaps.Count >= MaxGlyphTables) glyphBitmaps.Clear();
            glyphBitmaps[key] = bitmaps = new GlyphBitmap?[font.GlyphCount];
        }
        int pen = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') return false;
            int index = Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[index];
            if (cp != ' ' && cp != '\t')
            {
                var bitmap = bitmaps[index] ??= BitmapOf(glyph.Image);
                if (bitmap == null) return false;
                into.Add(new GlyphStamp(pen + glyph.OffsetX, glyph.OffsetY, bitmap));
            }
            pen += glyph.AdvanceX == 0 ? (int)font.Recs[index].Width : glyph.AdvanceX;
        }
        return true;
    }

    /// <summary>A glyph's picture as kept by the library (white, with the coverage in its alpha), or null for any other kind.</summary>
    static GlyphBitmap? BitmapOf(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        var src = (byte*)image.Data;
        var alpha = new byte[image.Width * image.Height];
        for (int i = 0; i < alpha.Length; i++)
        {
            if (src[2 * i] != 255 && src[2 * i + 1] != 0) return null;
            alpha[i] = src[2 * i + 1];
        }
        return new GlyphBitmap(image.Width, image.Height, alpha);
    }

    void PruneTexts()
    {
        foreach (var (t, e) in texts)
            if (t.gameObject.IsDestroyed)
            {
                LetGoOfPicture(e);
                texts.Remove(t);
            }
    }

    /// <summary>Frees the text pictures (before the window closes).</summary>
    public void Dispose()
    {
        if (plainShapes.Id != 0) Raylib.UnloadShader(plainShapes);
        plainShapes = default;
        foreach (var e in texts.Values)
            if (e.LayerTexture.Id != 0) Raylib.UnloadTexture(e.LayerTexture);
        texts.Clear();
        if (atlas.Id != 0) Raylib.UnloadTexture(atlas);
        atlas = default;
    }

    public static RColor ToRaylib(PColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
