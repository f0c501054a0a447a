using System.Runtime.InteropServices;
using Raylib_cs;
using PlatformTexture = Runner.Platform.Texture;

namespace Runner.Desktop;

/// <summary>GPU copies of the game's code-made pictures, uploaded once per texture and again only when its version rises.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<PlatformTexture, (Texture2D Gpu, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Under --stats, told of every upload.</summary>
    public DrawTimes? Times { get; set; }

    public Texture2D Get(PlatformTexture t)
    {
        long start = Times != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (uploaded.TryGetValue(t, out var entry))
        {
            if (entry.Version == t.Version) return entry.Gpu;
            // Drawn already this frame with the old pixels: those draws go out before the old copy is let go.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(entry.Gpu);
        }
        var gpu = Upload(t);
        Times?.Uploaded(t.Name, again: entry.Gpu.Id != 0, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        uploaded[t] = (gpu, t.Version);
        return gpu;
    }

    /// <summary>The picture with its mipmaps, made here where they can be (see <see cref="Mipmaps"/>), else by the driver.</summary>
    internal static Texture2D Upload(PlatformTexture t)
    {
        Texture2D tex;
        if (Mipmaps.CanMake(t.Width, t.Height))
        {
            // The levels are made outside the managed heap and let go at once: a picture first shown late in a scene
            // (an ad's) leaves no garbage behind.
            int length = Mipmaps.ChainLength(t.Width, t.Height);
            byte* levels = (byte*)NativeMemory.Alloc((nuint)length);
            try
            {
                Mipmaps.Chain(t.Pixels, t.Width, t.Height, new Span<byte>(levels, length));
                tex = Raylib.LoadTextureFromImage(new Image { Data = levels, Width = t.Width, Height = t.Height, Mipmaps = Mipmaps.LevelCount(t.Width, t.Height), Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            finally
            {
                NativeMemory.Free(levels);
            }
        }
        else
        {
            fixed (byte* p = t.Pixels)
                tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.GenTextureMipmaps(ref tex);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in uploaded.Values) Raylib.UnloadTexture(gpu);
        uploaded.Clear();
    }
}
