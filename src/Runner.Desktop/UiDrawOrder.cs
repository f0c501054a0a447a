namespace Runner.Desktop;

/// <summary>The whole window pixels a quad may touch: columns X0 to X1 and rows Y0 to Y1, ends excluded.</summary>
public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    /// <summary>Everywhere: a draw that must keep its place among all the others.</summary>
    public static readonly PixelBox All = new(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);

    /// <summary>The pixels of a rectangle grown by a margin, and by one more pixel each way for the rasteriser's rounding.</summary>
    public static PixelBox Around(float x, float y, float width, float height, float margin = 0f)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(width) || !float.IsFinite(height) || !float.IsFinite(margin)) return All;
        double x0 = Math.Floor(x - margin) - 1, y0 = Math.Floor(y - margin) - 1;
        double x1 = Math.Ceiling(x + width + margin) + 1, y1 = Math.Ceiling(y + height + margin) + 1;
        return new PixelBox(Clamp(x0), Clamp(y0), Clamp(x1), Clamp(y1));
    }

    static int Clamp(double v) => (int)Math.Clamp(v, All.X0, All.X1);

    public bool Overlaps(in PixelBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelBox Union(in PixelBox o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}

/// <summary>
/// The order the interface's draws go to the graphics library in. The library's batch makes a draw call of each run
/// of draws that use one texture, and the interface alternates textures (an icon, its count, a box, a text), so in
/// painting order most draws are a call of their own. Here a draw joins the last earlier run of its texture when no
/// draw in the runs after that one can touch any of its pixels: two draws on different pixels show the same whatever
/// their order, and any two that may share a pixel keep the order they were painted in, so the picture is the same.
/// </summary>
public sealed class UiDrawOrder
{
    int count, runCount;
    int[] keys = new int[64], next = new int[64], order = new int[64];
    PixelBox[] boxes = new PixelBox[64];
    int[] runKey = new int[32], runFirst = new int[32], runLast = new int[32];
    PixelBox[] runBox = new PixelBox[32];

    public int Count => count;

    /// <summary>The runs of one texture the draws now make, each one draw call.</summary>
    public int Runs => runCount;

    public void Clear() => count = runCount = 0;

    /// <summary>The texture (or other state) of a draw, by its index in painting order.</summary>
    public int KeyAt(int index) => keys[index];

    /// <summary>The next draw in painting order: the texture (or other state) it is drawn with and the pixels it may touch.</summary>
    public void Add(int key, in PixelBox box)
    {
        if (count == keys.Length)
        {
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref next, count * 2);
            Array.Resize(ref order, count * 2);
            Array.Resize(ref boxes, count * 2);
        }
        int i = count++;
        keys[i] = key;
        boxes[i] = box;
        next[i] = -1;
        int join = -1;
        for (int r = runCount - 1; r >= 0; r--)
        {
            if (runKey[r] == key)
            {
                join = r;
                break;
            }
            if (Touches(r, box)) break;
        }
        if (join >= 0)
        {
            next[runLast[join]] = i;
            runLast[join] = i;
            runBox[join] = runBox[join].Union(box);
            return;
        }
        if (runCount == runKey.Length)
        {
            Array.Resize(ref runKey, runCount * 2);
            Array.Resize(ref runFirst, runCount * 2);
            Array.Resize(ref runLast, runCount * 2);
            Array.Resize(ref runBox, runCount * 2);
        }
        runKey[runCount] = key;
        runFirst[runCount] = runLast[runCount] = i;
        runBox[runCount] = box;
        runCount++;
    }

    bool Touches(int run, in PixelBox box)
    {
        if (!runBox[run].Overlaps(box)) return false;
        for (int j = runFirst[run]; j >= 0; j = next[j])
            if (boxes[j].Overlaps(box)) return true;
        return false;
    }

    /// <summary>The draws' indices (in painting order) in the order to draw them: run after run, each in painting order.</summary>
    public ReadOnlySpan<int> Order()
    {
        int n = 0;
        for (int r = 0; r < runCount; r++)
            for (int j = runFirst[r]; j >= 0; j = next[j])
                order[n++] = j;
        return order.AsSpan(0, n);
    }
}
