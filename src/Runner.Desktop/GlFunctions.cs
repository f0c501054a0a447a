using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>The few OpenGL functions the host calls itself, beside the graphics library's own, found in the system's library.</summary>
internal static unsafe class GlFunctions
{
    static readonly string[] Libraries =
        ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The function's address in the current context's driver, or 0 when it cannot be had.</summary>
    public static nint Find(string name)
    {
        foreach (var lib in Libraries)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, name, out var f)) return f;
            // Windows' library exports only the oldest functions; the rest come from the driver through it.
            if (NativeLibrary.TryGetExport(handle, "wglGetProcAddress", out var wgl))
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* n = bytes)
                {
                    nint p = ((delegate* unmanaged<byte*, nint>)wgl)(n);
                    // Some drivers answer small numbers for "not there".
                    if (p is not (0 or 1 or 2 or 3 or -1)) return p;
                }
            }
        }
        return 0;
    }
}
