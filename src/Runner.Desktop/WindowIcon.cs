using Raylib_cs;
using Runner.Scenes;

namespace Runner.Desktop;

/// <summary>Gives the open window the game's icon, painted by the same code as the packages' icon files.</summary>
public static unsafe class WindowIcon
{
    /// <summary>Sizes handed to the window system, which picks the one that fits its title bar and task switcher.</summary>
    public static readonly int[] Sizes = [32, 48, 64, 128];

    static Task<Runner.Platform.Texture[]>? painting;

    /// <summary>Starts painting the icon on a worker thread, so it is ready once the window is open.</summary>
    public static void PaintInBackground()
    {
        if (OperatingSystem.IsMacOS()) return;
        painting ??= ContentWork.Run(Paint);
    }

    static Runner.Platform.Texture[] Paint() => Sizes.Select(Pictures.Icon).ToArray();

    public static void Apply()
    {
        // A macOS window has no icon of its own: the Dock shows the bundle's, so asking only earns a warning.
        if (OperatingSystem.IsMacOS()) return;
        var pictures = painting?.GetAwaiter().GetResult() ?? Paint();
        var handles = pictures.Select(t => System.Runtime.InteropServices.GCHandle.Alloc(t.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[pictures.Length];
            for (int i = 0; i < pictures.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            Raylib.SetWindowIcons(images, pictures.Length); // the window system copies the pixels
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }
}
