using Raylib_cs;

namespace Runner.Desktop;

/// <summary>Tells whether a saved picture shows anything: a window that drew nothing comes out in one colour.</summary>
public static unsafe class ScreenshotCheck
{
    /// <summary>The picture is one colour: the window drew nothing.</summary>
    public const int ExitBlank = 1;

    /// <summary>The file is there but is no picture that can be read.</summary>
    public const int ExitNotAPicture = 5;

    public static int Run(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"{path}: no such file.");
            return CommandLine.ExitUsage;
        }
        RaylibLog.Install();
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Console.Error.WriteLine($"{path}: not a picture that can be read.");
            return ExitNotAPicture;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
            var counts = new Dictionary<uint, int>();
            foreach (var p in pixels)
            {
                counts.TryGetValue(p, out var c);
                counts[p] = c + 1;
            }
            int most = counts.Values.Max();
            double share = most / (double)pixels.Length;
            Console.WriteLine($"{path}: {image.Width}x{image.Height}, {counts.Count} colours, the commonest covers {share:P1}.");
            if (counts.Count < 2)
            {
                Console.Error.WriteLine($"{path}: the picture is blank (one colour).");
                return ExitBlank;
            }
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
