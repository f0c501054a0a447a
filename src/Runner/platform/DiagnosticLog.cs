namespace Runner.Platform;

/// <summary>
/// The engine's diagnostic log: one line of text per call. The lines go to the host's writer, if it gave
/// one, and the latest are kept so a test or a debugging host can read them back.
/// </summary>
public sealed class DiagnosticLog
{
    /// <summary>How many of the latest lines are kept.</summary>
    public const int Kept = 256;

    readonly Queue<string> lines = new();

    public DiagnosticLog(TextWriter? output = null) => Output = output;

    public TextWriter? Output { get; set; }

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyCollection<string> Lines => lines;

    public void Log(string line)
    {
        if (lines.Count == Kept) lines.Dequeue();
        lines.Enqueue(line);
        Output?.WriteLine(line);
    }
}
