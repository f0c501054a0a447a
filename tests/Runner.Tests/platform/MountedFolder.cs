using System.Diagnostics;

namespace Runner.Tests.Platform;

/// <summary>
/// A folder that takes no writes or that is nearly full, made with the system's own means: a read-only bind mount or
/// a small memory file system where the test may mount (it runs as root in CI, where file modes do not stop writes),
/// file modes otherwise. Unmounted at the end.
/// </summary>
public sealed class MountedFolder : IDisposable
{
    readonly string path;
    bool mounted;
    bool chmodded;

    MountedFolder(string path) => this.path = path;

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>Makes <paramref name="path"/> (an existing folder) read-only, even for root. Null when that cannot be done here.</summary>
    public static MountedFolder? ReadOnly(string path)
    {
        var m = new MountedFolder(path);
        if (Run("mount", "--bind", path, path))
        {
            m.mounted = true;
            if (Run("mount", "-o", "remount,bind,ro", path)) return m;
            m.Dispose();
            return null;
        }
        if (IsRoot || OperatingSystem.IsWindows()) return null;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        m.chmodded = true;
        return m;
    }

    /// <summary>An empty memory file system of <paramref name="kilobytes"/> on <paramref name="path"/>; null when mounting is not allowed.</summary>
    public static MountedFolder? Small(string path, int kilobytes)
    {
        var m = new MountedFolder(path);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path)) return null;
        m.mounted = true;
        return m;
    }

    /// <summary>Fills the file system until not one more byte fits.</summary>
    public void Fill()
    {
        // Unbuffered, so nothing is left to fail when the file is closed.
        using var f = new FileStream(Path.Combine(path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (var size in new[] { 4096, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true) f.Write(block);
            }
            catch (IOException) { }
        }
    }

    static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (mounted) Run("umount", "-l", path);
        mounted = false;
        if (chmodded && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        chmodded = false;
    }
}
