using BenchmarkDotNet.Attributes;
using Runner.Desktop;

namespace Runner.Bench;

/// <summary>
/// The run's distance counter's outlined picture (nine digits at 56 pixels, eight outline passes and the letters),
/// made again as its tens digit changes: made whole each time, or over the picture kept from the last time, where only
/// the changed digit's columns are made.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class TextLayerBench
{
    [Params("made whole", "over the kept picture")]
    public string Making { get; set; } = "made whole";

    const int Step = 34, Outline = 4;
    readonly TextLayer layer = new();
    readonly KeptPicture kept = new();
    readonly List<GlyphStamp>[] texts = new List<GlyphStamp>[2];
    readonly TextPass[] passes = new TextPass[9];
    int turn;

    [GlobalSetup]
    public void Setup()
    {
        var digits = new GlyphBitmap[10];
        for (int d = 0; d < 10; d++) digits[d] = Digit(d);
        // The counter runs in tens: the last digit stays 0, the tens digit goes 2 to 3 and back.
        texts[0] = Line("000000120", digits);
        texts[1] = Line("000000130", digits);
        int n = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0) passes[n++] = new TextPass(dx * Outline, dy * Outline, 13, 8, 5, 191);
        passes[n] = new TextPass(0, 0, 255, 219, 89, 255);
        layer.Compose(texts[0], passes, kept);
    }

    static List<GlyphStamp> Line(string text, GlyphBitmap[] digits) =>
        text.Select((c, i) => new GlyphStamp(i * Step, 0, digits[c - '0'])).ToList();

    /// <summary>A digit's coverage: a ring of strokes in a 30 × 41 box, different for each digit, soft at its edges.</summary>
    static GlyphBitmap Digit(int d)
    {
        const int w = 30, h = 41;
        var a = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x - w / 2f) / (w / 2f), v = (y - h / 2f) / (h / 2f);
                float r = MathF.Sqrt(u * u + v * v);
                float ring = 1f - MathF.Abs(r - 0.75f) * 5f;
                if ((x * 7 + y * 3 + d * 11) % 13 == 0) ring -= 0.5f;
                a[y * w + x] = (byte)Math.Clamp(ring * 255f, 0f, 255f);
            }
        return new GlyphBitmap(w, h, a);
    }

    [Benchmark]
    public int Compose()
    {
        turn ^= 1;
        layer.Compose(texts[turn], passes, Making == "made whole" ? null : kept);
        return layer.ChangedWidth;
    }
}
