using System.Numerics;

namespace Runner.Desktop;

/// <summary>
/// The kinds of picture the interface has drawn, as a software renderer tells them apart when it makes its drawing
/// code: by whether each side is a power of two. The game's own pictures are all square, so the two square kinds are
/// the ones worth drawing ahead.
/// </summary>
public sealed class PictureKinds
{
    readonly bool[] shown = new bool[4];

    static int Index(int width, int height) =>
        (BitOperations.IsPow2(width) ? 1 : 0) | (BitOperations.IsPow2(height) ? 2 : 0);

    public void Shown(int width, int height) => shown[Index(width, height)] = true;

    /// <summary>
    /// The side of a small square picture of each square kind not shown yet (2 for powers of two, 3 for the others),
    /// into <paramref name="sides"/>; how many. From then on those kinds count as shown.
    /// </summary>
    public int TakeUnshownSquares(Span<int> sides)
    {
        int n = 0;
        foreach (int side in SquareSides)
        {
            int i = Index(side, side);
            if (shown[i]) continue;
            shown[i] = true;
            sides[n++] = side;
        }
        return n;
    }

    /// <summary>A square side of each kind, the smallest that can stand for it with mipmaps made like every picture's.</summary>
    public static ReadOnlySpan<int> SquareSides => [2, 3];
}
