using Raylib_cs;

namespace Runner.Desktop;

/// <summary>
/// The interface font, rasterised once per pixel size in use so letters are crisp at every window
/// size. Without a usable TrueType file the built-in font is drawn at whole-number scales instead.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    /// <summary>Where the default font is looked for, best first.</summary>
    public static readonly string[] DefaultFontPaths =
    [
        System.IO.Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"), // the copy a package carries
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    /// <summary>Sizes kept at once; resizing the window through many sizes must not pile up font textures.</summary>
    internal const int MaxSizes = 24;

    const int BuiltInBaseSize = 10;

    readonly KeptSizes<Font> sizes = new(MaxSizes, Raylib.UnloadFont);
    readonly int[] codepoints;

    /// <summary>Sizes rasterised ahead on worker threads, not yet asked for; guarded by itself.</summary>
    readonly Dictionary<int, Task<Rasterised?>> ahead = new();

    /// <summary>A size's letters and their atlas in memory, ready to be uploaded as one texture.</summary>
    sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
        public readonly Image Atlas = atlas;

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
        }
    }

    public FontCache(string? requestedPath)
    {
        Path = Choose(requestedPath);
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x00D7]);
        codepoints = cps.ToArray();
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; private set; }

    public bool UsesBuiltIn => Path == null;

    /// <summary>
    /// The first usable font of: the one asked for, BAZAAR_DASH_FONT, DejaVu Sans, the system's sans-serif face. Each
    /// is checked first. With none, the built-in pixel font is used and that is said once.
    /// </summary>
    public static string? Choose(string? requested, TextWriter? log = null, SystemFonts? system = null)
    {
        log ??= Console.Error;
        if (!string.IsNullOrEmpty(requested))
        {
            if (!File.Exists(requested)) log.WriteLine($"Font \"{requested}\" not found; using the default font.");
            else if (FontFile.Problem(requested) is { } problem) log.WriteLine($"Font \"{requested}\" is {problem}; using the default font.");
            else return requested;
        }
        var env = Environment.GetEnvironmentVariable("BAZAAR_DASH_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env) && FontFile.Problem(env) == null) return env;
        if ((system ?? SystemFonts.Current).Find() is { } found) return found;
        log.WriteLine("No interface font found (neither DejaVu Sans nor the system's sans-serif face); using the built-in pixel font.");
        return null;
    }

    /// <summary>
    /// The font to draw at a pixel size and the size to pass when drawing: the TrueType font at exactly
    /// that size, or the built-in font at the nearest whole multiple of its own size.
    /// </summary>
    public (Font Font, float DrawSize) Get(int pixelSize)
    {
        if (Path == null)
        {
            int scale = Math.Max(1, (int)MathF.Round(pixelSize / (float)BuiltInBaseSize));
            return (Raylib.GetFontDefault(), scale * BuiltInBaseSize);
        }
        if (sizes.TryGet(pixelSize, out var kept)) return (kept, pixelSize);
        Font font;
        if (TakeAhead(pixelSize) is { } ready) font = Upload(ready, pixelSize);
        else
            fixed (int* cps = codepoints)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(Path + "\0");
                fixed (byte* path = bytes) font = Raylib.LoadFontEx((sbyte*)path, pixelSize, cps, codepoints.Length);
            }
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Console.Error.WriteLine($"Font \"{Path}\" could not be loaded; using the built-in font.");
            Path = null;
            return Get(pixelSize);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        sizes.Add(pixelSize, font);
        return (font, pixelSize);
    }

    /// <summary>
    /// The frame's interface is drawn (its batch sent to the library): the sizes let go during it are unloaded now. A
    /// text queued earlier in the frame may have been given one of them, and is drawn only once every widget is seen.
    /// </summary>
    public void FrameDrawn() => sizes.FrameDrawn();

    /// <summary>
    /// Starts rasterising the font at these pixel sizes on worker threads, so that <see cref="Get"/> only has to upload
    /// them: the same letters, laid out in the same atlas, as loading the font there and then would make. Safe to call
    /// from any thread; sizes already there or under way are left alone.
    /// </summary>
    public void Prepare(IEnumerable<int> pixelSizes)
    {
        var path = Path;
        // The library reads only these two kinds of file as outline fonts; anything else is left to the loading in Get.
        if (path == null || !(path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) return;
        lock (ahead)
            foreach (int size in pixelSizes)
                if (size > 0 && !ahead.ContainsKey(size)) ahead[size] = Task.Run(() => Rasterise(path, size));
    }

    /// <summary>
    /// On the window's thread: <see cref="Prepare"/> for those of these sizes not made yet, so a size first asked for
    /// later (a panel shown minutes into a run) only has to be uploaded then.
    /// </summary>
    public void PrepareMissing(IEnumerable<int> pixelSizes) => Prepare(pixelSizes.Where(size => !sizes.Contains(size)));

    /// <summary>What the library's font loading does short of the upload, which needs the window's thread.</summary>
    Rasterised? Rasterise(string path, int pixelSize)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Rasterised(glyphs, recs, codepoints.Length, atlas);
        }
    }

    /// <summary>The library's padding round each letter in the atlas of an outline font.</summary>
    const int GlyphPadding = 4;

    Rasterised? TakeAhead(int pixelSize)
    {
        Task<Rasterised?>? task;
        lock (ahead)
            if (ahead.Remove(pixelSize, out task) == false) return null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }

    static Font Upload(Rasterised r, int pixelSize)
    {
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        Raylib.UnloadImage(r.Atlas);
        return font;
    }

    public void Dispose()
    {
        sizes.Clear();
        lock (ahead)
        {
            foreach (var task in ahead.Values)
                try { task.GetAwaiter().GetResult()?.Free(); }
                catch (Exception) { }
            ahead.Clear();
        }
    }
}
