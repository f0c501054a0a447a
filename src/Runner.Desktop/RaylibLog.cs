using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Runner.Desktop;

/// <summary>
/// The library's log goes through the game's: warnings and errors as one line each on standard error, beside the
/// game's own warnings; its chatter below warning level is dropped. Standard output stays the game's.
/// </summary>
public static unsafe class RaylibLog
{
    static bool installed;

    /// <summary>
    /// Set on a thread while it opens something whose warnings the game sums up in words of its own (the sound
    /// device): the library's lines below error level from that thread are dropped; other threads are not affected.
    /// </summary>
    [ThreadStatic] public static bool QuietHere;

    /// <summary>
    /// Set while the window opens: shown each of the library's warnings and errors first (the message as the
    /// library wrote it); true when it dealt with the message, which is then not written.
    /// </summary>
    public static Func<string, bool>? WindowOpening;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (installed) return;
        Raylib.SetTraceLogCallback(&Route);
        installed = true;
    }

    /// <summary>The line a library message becomes, or null for one below warning level.</summary>
    public static string? Line(TraceLogLevel level, string message) => level switch
    {
        >= TraceLogLevel.Error => $"error: raylib: {message.TrimEnd()}",
        TraceLogLevel.Warning => $"warning: raylib: {message.TrimEnd()}",
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Route(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning || QuietHere && level < (int)TraceLogLevel.Error) return;
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            if (WindowOpening is { } opening && opening(message)) return;
            var line = Line((TraceLogLevel)level, message);
            if (line != null) Console.Error.WriteLine(line.ReplaceLineEndings(" "));
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a log line lost is the least harm.
        }
    }
}
