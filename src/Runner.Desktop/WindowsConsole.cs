using System.Runtime.InteropServices;

namespace Runner.Desktop;

/// <summary>
/// The Windows package is a windowed program, so no console pops up behind the game on a double click. Started
/// from a command prompt it borrows that prompt's console, so --help, --version and error messages still show there.
/// </summary>
public static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdOutput = -11;
    const int StdError = -12;

    /// <summary>Call before anything is written: the console's streams are opened on first use.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output that already goes somewhere (a console of our own, a file, a pipe) stays where it goes.
        if (GetStdHandle(StdOutput) != 0 || GetStdHandle(StdError) != 0) return;
        AttachConsole(AttachParentProcess); // fails harmlessly when started from the desktop
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
