using Runner.Desktop;

namespace Runner.Tests.Desktop;

public class TextLayerTests
{
    /// <summary>A glyph of this size with coverage rising to the middle, empty at the corners.</summary>
    static GlyphBitmap Glyph(int w, int h)
    {
        var a = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                a[y * w + x] = (byte)Math.Min(255, edge * 90);
            }
        return new GlyphBitmap(w, h, a);
    }

    static TextPass[] OutlinedPasses(int o, byte outlineAlpha, byte textAlpha)
    {
        var passes = new List<TextPass>();
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0) passes.Add(new TextPass(dx * o, dy * o, 13, 8, 5, outlineAlpha));
        passes.Add(new TextPass(0, 0, 255, 214, 64, textAlpha));
        return passes.ToArray();
    }

    /// <summary>What the screen shows after drawing each pass of each letter over a background, one after another, in bytes.</summary>
    static byte[] DrawnInTurn(IReadOnlyList<GlyphStamp> letters, TextPass[] passes, int w, int h, Func<int, int, (byte, byte, byte)> background)
    {
        var screen = new float[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = background(x, y);
                screen[(y * w + x) * 3] = r;
                screen[(y * w + x) * 3 + 1] = g;
                screen[(y * w + x) * 3 + 2] = b;
            }
        foreach (var p in passes)
            foreach (var l in letters)
                for (int y = 0; y < l.Bitmap.Height; y++)
                    for (int x = 0; x < l.Bitmap.Width; x++)
                    {
                        float a = l.Bitmap.Alpha[y * l.Bitmap.Width + x] / 255f * (p.A / 255f);
                        int i = ((l.Y + p.Dy + y) * w + l.X + p.Dx + x) * 3;
                        byte[] c = [p.R, p.G, p.B];
                        for (int k = 0; k < 3; k++) screen[i + k] = MathF.Round(c[k] * a + screen[i + k] * (1 - a));
                    }
        return screen.Select(v => (byte)v).ToArray();
    }

    /// <summary>What the screen shows after laying the layer's picture over the same background once.</summary>
    static byte[] DrawnAsLayer(TextLayer layer, int atX, int atY, int w, int h, Func<int, int, (byte, byte, byte)> background)
    {
        var screen = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = background(x, y);
                byte[] c = [r, g, b];
                int lx = x - atX - layer.OriginX, ly = y - atY - layer.OriginY;
                if (lx >= 0 && ly >= 0 && lx < layer.Width && ly < layer.Height)
                {
                    int j = (ly * layer.Width + lx) * 4;
                    float a = layer.Pixels[j + 3] / 255f;
                    for (int k = 0; k < 3; k++) c[k] = (byte)MathF.Round(layer.Pixels[j + k] * a + c[k] * (1 - a));
                }
                for (int k = 0; k < 3; k++) screen[(y * w + x) * 3 + k] = c[k];
            }
        return screen;
    }

    public static TheoryData<string, int, byte, byte> Texts => new()
    {
        // Letters apart, a thin outline, everything opaque.
        { "apart", 1, 191, 255 },
        // Letters overlapping each other, as bold letters do, and a thicker outline.
        { "overlapping", 2, 191, 255 },
        // A text fading out: the outline and the letters half transparent.
        { "fading", 1, 96, 128 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_picture_laid_once_shows_what_the_layers_drawn_in_turn_show(string name, int outline, byte outlineAlpha, byte textAlpha)
    {
        var g = Glyph(9, 12);
        int step = name == "overlapping" ? 7 : 11;
        var letters = new List<GlyphStamp> { new(0, 2, g), new(step, 0, Glyph(8, 14)), new(2 * step, 3, g) };
        var passes = OutlinedPasses(outline, outlineAlpha, textAlpha);
        const int W = 48, H = 28, X = 6, Y = 6;
        Func<int, int, (byte, byte, byte)> background = (x, y) => ((byte)(x * 5), (byte)(200 - y * 3), (byte)((x * y) % 256));
        var placed = letters.Select(l => l with { X = l.X + X, Y = l.Y + Y }).ToList();

        var layer = new TextLayer();
        layer.Compose(letters, passes);

        var inTurn = DrawnInTurn(placed, passes, W, H, background);
        var once = DrawnAsLayer(layer, X, Y, W, H, background);
        int worst = 0;
        for (int i = 0; i < inTurn.Length; i++) worst = Math.Max(worst, Math.Abs(inTurn[i] - once[i]));
        Assert.InRange(worst, 0, 3);
    }

    [Fact]
    public void The_picture_spans_every_shifted_letter_and_is_clear_where_no_letter_reaches()
    {
        var g = Glyph(8, 8);
        var layer = new TextLayer();
        layer.Compose([new GlyphStamp(0, 0, g), new GlyphStamp(20, 4, g)], OutlinedPasses(2, 191, 255));

        // From the outline's left and top shift to the right and bottom one.
        Assert.Equal((-2, -2, 32, 16), (layer.OriginX, layer.OriginY, layer.Width, layer.Height));
        // Between the two letters, beyond every outline copy, nothing is drawn.
        int gap = ((6 - layer.OriginY) * layer.Width + (14 - layer.OriginX)) * 4;
        Assert.Equal(0, layer.Pixels[gap + 3]);
        // The middle of a letter is the letters' own colour, fully covering.
        int middle = ((4 - layer.OriginY) * layer.Width + (4 - layer.OriginX)) * 4;
        Assert.Equal(new byte[] { 255, 214, 64, 255 }, layer.Pixels[middle..(middle + 4)]);
    }

    [Fact]
    public void A_text_with_no_letters_makes_no_picture()
    {
        var layer = new TextLayer();
        layer.Compose([], OutlinedPasses(1, 191, 255));
        Assert.Equal((0, 0), (layer.Width, layer.Height));
    }

    [Fact]
    public void A_picture_made_again_for_other_letters_keeps_nothing_of_the_old_ones()
    {
        var wide = new List<GlyphStamp> { new(0, 0, Glyph(10, 12)), new(9, 1, Glyph(10, 12)), new(18, 0, Glyph(10, 12)) };
        var narrow = new List<GlyphStamp> { new(0, 3, Glyph(7, 9)) };
        var reused = new TextLayer();
        reused.Compose(wide, OutlinedPasses(2, 191, 255));
        reused.Compose(narrow, OutlinedPasses(1, 191, 255));
        var fresh = new TextLayer();
        fresh.Compose(narrow, OutlinedPasses(1, 191, 255));

        Assert.Equal((fresh.OriginX, fresh.OriginY, fresh.Width, fresh.Height), (reused.OriginX, reused.OriginY, reused.Width, reused.Height));
        int n = fresh.Width * fresh.Height * 4;
        Assert.Equal(fresh.Pixels[..n], reused.Pixels[..n]);
    }

    [Fact]
    public void A_picture_made_again_no_larger_than_before_makes_no_garbage()
    {
        // A distance counter's picture is made again every few frames while the runner runs: it must leave nothing to collect.
        var letters = new List<GlyphStamp> { new(0, 0, Glyph(10, 12)), new(9, 1, Glyph(10, 12)), new(18, 0, Glyph(10, 12)) };
        var fewer = letters.GetRange(0, 2);
        var passes = OutlinedPasses(2, 191, 255);
        var layer = new TextLayer();
        layer.Compose(letters, passes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        layer.Compose(letters, passes);
        layer.Compose(fewer, passes);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Glyphs told apart by their coverage, as a font's letters are; each call makes a new picture.</summary>
    static GlyphBitmap Letter(char c) => c switch
    {
        '1' => Stroked(6, 14, 1),
        '7' => Stroked(10, 14, 3),
        'w' => Stroked(16, 11, 2),
        'i' => Stroked(4, 15, 1),
        _ => Stroked(10, 14, 2),
    };

    static GlyphBitmap Stroked(int w, int h, int seed)
    {
        var a = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                a[y * w + x] = (byte)((x * 37 + y * 53 * seed + seed * 11) % 7 == 0 ? 0 : Math.Min(255, 60 + (x + y * seed) * 23 % 196));
        return new GlyphBitmap(w, h, a);
    }

    /// <summary>A line of letters set one pen step apart from the left, each glyph made once per letter.</summary>
    static List<GlyphStamp> Line(string text, int step, Dictionary<char, GlyphBitmap> glyphs, int y = 0) =>
        text.Select((c, i) => new GlyphStamp(i * step, y + (c == 'i' ? -1 : 0), glyphs.TryGetValue(c, out var g) ? g : glyphs[c] = Letter(c))).ToList();

    public static TheoryData<string, string, int, int, string, int, int> Remade => new()
    {
        // A counter's last digit: its outline overlaps both neighbours' outlines.
        { "the last digit", "000120", 9, 2, "000127", 9, 2 },
        { "the last digit, narrower", "000120", 9, 2, "000121", 9, 2 },
        { "a digit in the middle", "000120", 9, 2, "000720", 9, 2 },
        { "several digits apart", "109090", 9, 2, "701010", 9, 2 },
        // A wide letter gives way to a narrow one: the columns only the old one covered must be cleared.
        { "a narrower letter", "0w0", 12, 2, "010", 12, 2 },
        { "a wider letter", "010", 12, 2, "0w0", 12, 2 },
        { "a taller letter", "0a0", 12, 2, "0i0", 12, 2 },
        { "letters closer together", "0000", 11, 2, "0000", 10, 2 },
        { "the same letters", "0042", 9, 2, "0042", 9, 2 },
        { "a thicker outline", "0042", 9, 1, "0042", 9, 2 },
        { "one letter fewer", "00042", 9, 2, "0042", 9, 2 },
        { "a taller letter at the end", "0001", 9, 2, "000i", 9, 2 },
    };

    /// <summary>A picture as its texture holds it: made whole first, then each later picture's columns written over it.</summary>
    sealed class Texture
    {
        public byte[] Pixels = [];
        public int Width, Height;

        public void Take(TextLayer layer)
        {
            if (layer.Width != Width || layer.Height != Height)
            {
                Assert.Equal((0, layer.Width), (layer.ChangedX, layer.ChangedWidth));
                (Width, Height, Pixels) = (layer.Width, layer.Height, new byte[layer.Width * layer.Height * 4]);
            }
            for (int y = 0; y < Height; y++)
                Array.Copy(layer.Pixels, y * layer.ChangedWidth * 4, Pixels, (y * Width + layer.ChangedX) * 4, layer.ChangedWidth * 4);
        }
    }

    [Theory]
    [MemberData(nameof(Remade))]
    public void A_picture_made_again_for_a_changed_text_is_the_picture_made_anew(string name, string before, int stepBefore, int outlineBefore, string after, int stepAfter, int outlineAfter)
    {
        _ = name;
        var glyphs = new Dictionary<char, GlyphBitmap>();
        var layer = new TextLayer();
        var kept = new KeptPicture();
        var texture = new Texture();
        layer.Compose(Line(before, stepBefore, glyphs), OutlinedPasses(outlineBefore, 191, 255), kept);
        texture.Take(layer);
        // Another text made between the two by the same composer.
        layer.Compose(Line("w1", 13, glyphs), OutlinedPasses(3, 191, 255));
        layer.Compose(Line(after, stepAfter, glyphs), OutlinedPasses(outlineAfter, 191, 255), kept);
        texture.Take(layer);
        var fresh = new TextLayer();
        fresh.Compose(Line(after, stepAfter, glyphs), OutlinedPasses(outlineAfter, 191, 255));

        Assert.Equal((fresh.OriginX, fresh.OriginY, fresh.Width, fresh.Height), (layer.OriginX, layer.OriginY, texture.Width, texture.Height));
        Assert.Equal(fresh.Pixels[..(fresh.Width * fresh.Height * 4)], texture.Pixels);
    }

    [Fact]
    public void A_counter_whose_last_digit_changed_makes_only_that_digits_columns_again()
    {
        var glyphs = new Dictionary<char, GlyphBitmap>();
        var layer = new TextLayer();
        var kept = new KeptPicture();
        layer.Compose(Line("000120", 9, glyphs), OutlinedPasses(2, 191, 255), kept);
        Assert.Equal((0, layer.Width), (layer.ChangedX, layer.ChangedWidth));

        layer.Compose(Line("000127", 9, glyphs), OutlinedPasses(2, 191, 255), kept);
        // The last digit's own columns and its outline, up to the picture's right edge, and nothing left of them.
        Assert.Equal((5 * 9 - 2 - layer.OriginX, layer.Width), (layer.ChangedX, layer.ChangedX + layer.ChangedWidth));

        layer.Compose(Line("000127", 9, glyphs), OutlinedPasses(2, 191, 255), kept);
        Assert.Equal(0, layer.ChangedWidth);
        // Once the picture is gone, the next one is made whole.
        kept.Forget();
        layer.Compose(Line("000120", 9, glyphs), OutlinedPasses(2, 191, 255), kept);
        Assert.Equal((0, layer.Width), (layer.ChangedX, layer.ChangedWidth));
    }

    public static TheoryData<string, (string Text, int Px, uint Color)[], LayerState[]> Frames => new()
    {
        { "new, then still", [("300", 32, 1), ("300", 32, 1), ("300", 32, 1)], [LayerState.Changed, LayerState.Steady, LayerState.Steady] },
        { "a counter running", [("1", 32, 1), ("2", 32, 1), ("3", 32, 1)], [LayerState.Changed, LayerState.Changed, LayerState.Changed] },
        { "the letters change back", [("a", 32, 1), ("a", 32, 1), ("b", 32, 1), ("a", 32, 1), ("a", 32, 1)],
            [LayerState.Changed, LayerState.Steady, LayerState.Changed, LayerState.Changed, LayerState.Steady] },
        { "a new size", [("a", 32, 1), ("a", 32, 1), ("a", 40, 1)], [LayerState.Changed, LayerState.Steady, LayerState.Changed] },
        { "a new colour", [("a", 32, 1), ("a", 32, 1), ("a", 32, 2)], [LayerState.Changed, LayerState.Steady, LayerState.Changed] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_picture_is_only_shown_for_a_text_that_held_still(string name, (string Text, int Px, uint Color)[] frames, LayerState[] expected)
    {
        _ = name;
        var key = new TextLayerKey();
        var seen = frames.Select(f => key.See(f.Text, f.Px, f.Color)).ToArray();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_same_letters_set_anew_each_frame_still_count_as_still()
    {
        var key = new TextLayerKey();
        char[] shown = ['7', '7', '7'];
        key.See(shown, 32, 1);
        // The text's own letters are rewritten in place (a counter): what the picture was made from is kept apart.
        shown[2] = '8';
        Assert.Equal(LayerState.Changed, key.See(shown, 32, 1));
        Assert.Equal(LayerState.Steady, key.See(new string(shown), 32, 1));
        // Longer than any text before, then shorter again.
        Assert.Equal(LayerState.Changed, key.See(new string('9', 100), 32, 1));
        Assert.Equal(LayerState.Changed, key.See("99", 32, 1));
    }
}
