using System.Numerics;

namespace Runner.Desktop;

/// <summary>
/// A picture's mipmaps made on the CPU, each level from the one above, texel for texel as the software renderer
/// makes them (its linear sampling of the level above at each new texel's centre): on a software renderer the
/// first mipmaps it makes itself cost the launch a tenth of a second of compiling its drawing code, and these
/// cost a fraction of a millisecond. Only sizes whose every level samples the one above at whole or half texels
/// are made here (every side even, 1, or 3 going to 1: all the game's pictures); any other size is left to the
/// graphics driver.
/// </summary>
public static class Mipmaps
{
    /// <summary>How many levels a picture has down to 1 × 1, itself included (as OpenGL counts them).</summary>
    public static int LevelCount(int width, int height) => BitOperations.Log2((uint)Math.Max(Math.Max(width, height), 1)) + 1;

    /// <summary>Whether <see cref="Chain"/> makes this size's levels exactly (each side even, 1, or 3, at every level).</summary>
    public static bool CanMake(int width, int height)
    {
        if (width < 1 || height < 1) return false;
        while (width > 1 || height > 1)
        {
            if (!Halves(width) || !Halves(height)) return false;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return true;
    }

    static bool Halves(int side) => side == 1 || side == 3 || side % 2 == 0;

    /// <summary>How many bytes all the levels of an RGBA picture of this size take together, the picture itself included.</summary>
    public static int ChainLength(int width, int height)
    {
        int total = 0;
        for (int w = Math.Max(width, 1), h = Math.Max(height, 1); ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>
    /// Every level of an RGBA picture (rows from the top), the picture itself first and then each smaller level,
    /// one after the other in one buffer, as a texture with mipmaps is uploaded. Only for sizes <see cref="CanMake"/> allows.
    /// </summary>
    public static byte[] Chain(ReadOnlySpan<byte> pixels, int width, int height)
    {
        var chain = new byte[ChainLength(width, height)];
        Chain(pixels, width, height, chain);
        return chain;
    }

    /// <summary>The same levels written into <paramref name="chain"/>'s first <see cref="ChainLength"/> bytes (nothing is allocated).</summary>
    public static void Chain(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        if (!CanMake(width, height)) throw new ArgumentException($"{width} x {height} has levels that do not halve exactly", nameof(width));
        if (pixels.Length != width * height * 4) throw new ArgumentException("the pixels are not width x height RGBA", nameof(pixels));
        if (chain.Length < ChainLength(width, height)) throw new ArgumentException("the buffer is too small for every level", nameof(chain));
        pixels.CopyTo(chain);
        int at = 0;
        for (int w = width, h = height; w > 1 || h > 1; )
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = at + w * h * 4;
            Halve(chain.Slice(at, w * h * 4), w, h, chain.Slice(next, nw * nh * 4), nw, nh);
            at = next;
            w = nw;
            h = nh;
        }
    }

    /// <summary>
    /// One level from the one above: along each side a new texel's centre falls halfway between two texels
    /// (an even side: weight 128 of 256), on the middle texel (3 going to 1) or on the only one (1); the two rows
    /// are blended across first, then the two results down, each blend rounded to 8 bits.
    /// </summary>
    static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            var (y0, y1, wy) = Taps(y, h);
            int row0 = y0 * w * 4, row1 = y1 * w * 4;
            for (int x = 0; x < nw; x++)
            {
                var (x0, x1, wx) = Taps(x, w);
                int a = row0 + x0 * 4, b = row0 + x1 * 4, c = row1 + x0 * 4, d = row1 + x1 * 4;
                int o = (y * nw + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    int top = Lerp(src[a + k], src[b + k], wx);
                    int bottom = Lerp(src[c + k], src[d + k], wx);
                    dst[o + k] = (byte)Lerp(top, bottom, wy);
                }
            }
        }
    }

    static (int First, int Second, int Weight) Taps(int i, int side) => side switch
    {
        1 => (0, 0, 0),
        3 => (1, 1, 0),
        _ => (2 * i, 2 * i + 1, 128),
    };

    static int Lerp(int a, int b, int weight) => (a * (256 - weight) + b * weight + 128) >> 8;
}
