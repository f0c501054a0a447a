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
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(entry.Gpu, p);
            var gpu = entry.Gpu;
            Raylib.GenTextureMipmaps(ref gpu);
            uploaded[t] = (gpu, t.Version);
            Times?.Uploaded(t.Name, again: true, System.Diagnostics.Stopwatch.GetTimestamp() - start);
            return gpu;
        }

        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        uploaded[t] = (tex, t.Version);
        Times?.Uploaded(t.Name, again: false, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in uploaded.Values) Raylib.UnloadTexture(gpu);
        uploaded.Clear();
    }
}
