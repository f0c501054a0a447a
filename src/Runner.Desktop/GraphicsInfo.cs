using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>
/// Asks the OpenGL driver of the open window who draws: a graphics card, or a renderer in software
/// (Mesa's llvmpipe and softpipe, SwiftShader, Windows' basic display driver), where every extra sample
/// of anti-aliasing costs frame time.
/// </summary>
public static unsafe class GraphicsInfo
{
    const uint GlRenderer = 0x1F01;

    static readonly string[] Libraries =
        ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software", "microsoft basic render"];

    /// <summary>The driver's renderer name, or null when it cannot be asked.</summary>
    public static string? Renderer()
    {
        var get = Function("glGetString");
        if (get == 0) return null;
        var text = ((delegate* unmanaged<uint, byte*>)get)(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>
    /// Whether the window will be drawn in software, known before it opens: Mesa is told to, or a Linux
    /// machine has no graphics device node for it to use. On a software renderer four samples of
    /// anti-aliasing take Mesa's llvmpipe from 20 to 33 ms a frame.
    /// </summary>
    public static bool SoftwareRenderingExpected(Func<string, string?>? env = null, Func<string, bool>? folderHasEntries = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        folderHasEntries ??= static dir => Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any();
        if (env("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (env("GALLIUM_DRIVER") is { } driver && IsSoftware(driver)) return true;
        return OperatingSystem.IsLinux() && !folderHasEntries("/dev/dri");
    }

    /// <summary>Whether a renderer name is one that draws in software.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    static nint Function(string name)
    {
        foreach (var lib in Libraries)
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f)) return f;
        return 0;
    }
}
