namespace Runner.Desktop;

/// <summary>
/// Places rectangles in one picture of a fixed size, in shelves: rows of one height class (the height rounded up to
/// a multiple of <see cref="Step"/>), each filled from the left, with the room a rectangle gives back kept for the
/// next one of its class. Rectangles placed and not yet given back never share a pixel.
/// </summary>
public sealed class ShelfPacker
{
    public const int Step = 8;

    sealed class Shelf(int y, int height)
    {
        public readonly int Y = y, Height = height;
        // Free spans of columns, sorted by where they start and never touching one another.
        public readonly List<(int X, int Width)> Free = new();
    }

    readonly List<Shelf> shelves = new();
    int top, placed;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>How many rectangles are placed and not given back.</summary>
    public int Placed => placed;

    /// <summary>Finds room for a rectangle; false when the picture has none left for it.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return false;
        int cls = (height + Step - 1) / Step * Step;
        foreach (var shelf in shelves)
        {
            if (shelf.Height != cls) continue;
            for (int i = 0; i < shelf.Free.Count; i++)
            {
                var (fx, fw) = shelf.Free[i];
                if (fw < width) continue;
                if (fw == width) shelf.Free.RemoveAt(i);
                else shelf.Free[i] = (fx + width, fw - width);
                (x, y) = (fx, shelf.Y);
                placed++;
                return true;
            }
        }
        if (top + cls > Height) return false;
        var made = new Shelf(top, cls);
        top += cls;
        shelves.Add(made);
        if (width < Width) made.Free.Add((width, Width - width));
        (x, y) = (0, made.Y);
        placed++;
        return true;
    }

    /// <summary>Gives back a rectangle placed here (by where it was placed and its width); once all are back, every shelf goes.</summary>
    public void GiveBack(int x, int y, int width)
    {
        Shelf? shelf = null;
        foreach (var s in shelves)
            if (s.Y == y) shelf = s;
        if (shelf == null) throw new ArgumentException("no shelf there", nameof(y));
        var free = shelf.Free;
        int at = 0;
        while (at < free.Count && free[at].X < x) at++;
        if ((at > 0 && free[at - 1].X + free[at - 1].Width > x) || (at < free.Count && x + width > free[at].X))
            throw new ArgumentException("given back twice", nameof(x));
        free.Insert(at, (x, width));
        // Joined with the spans on either side it touches.
        if (at + 1 < free.Count && free[at].X + free[at].Width == free[at + 1].X)
        {
            free[at] = (free[at].X, free[at].Width + free[at + 1].Width);
            free.RemoveAt(at + 1);
        }
        if (at > 0 && free[at - 1].X + free[at - 1].Width == free[at].X)
        {
            free[at - 1] = (free[at - 1].X, free[at - 1].Width + free[at].Width);
            free.RemoveAt(at);
        }
        if (--placed == 0)
        {
            shelves.Clear();
            top = 0;
        }
    }
}
