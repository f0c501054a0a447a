using Runner.Platform;
using Runner.State;

namespace Runner.Desktop;

/// <summary>
/// <c>--export-save PATH</c> and <c>--import-save PATH</c>: the progress written to a file and read back, with no
/// window (and <c>--export-replay N:PATH</c>, one best run's replay). The progress file is opened as the game opens it, so another running copy is refused the same way.
/// </summary>
public static class SaveCommands
{
    /// <summary>Exit code when the file to export to cannot be written, or the progress cannot be saved.</summary>
    public const int ExitWriteFailed = 1;

    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        // Read and check the file first: a bad one is refused without touching the progress file at all.
        SaveExport.Contents? contents = null;
        if (options.ImportSave is { } from)
        {
            string? problem;
            try
            {
                var info = new FileInfo(from);
                if (!info.Exists) problem = "there is no such file";
                else if (info.Length > SaveExport.MaxBytes) problem = "it is far too large to be a progress file";
                else contents = SaveExport.Check(File.ReadAllText(from), out problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "it cannot be read (" + e.Message + ")";
            }
            if (contents == null)
            {
                errors.WriteLine($"Cannot import {from}: {problem}. Your progress is unchanged.");
                return CommandLine.ExitUsage;
            }
        }

        var (settings, store, failure) = Launcher.Setup(options, errors);
        if (store == null) return failure;
        using (store)
        {
            ProtectedPrefs.Configure(store, settings!);
            if (options.ExportReplay is var (place, replayPath))
            {
                var text = Statistics.ReplayOf(place - 1);
                if (text == null)
                {
                    errors.WriteLine($"There is no replay of a best run at place {place}.");
                    return CommandLine.ExitUsage;
                }
                try
                {
                    File.WriteAllText(replayPath, text + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    errors.WriteLine($"Cannot write {replayPath}: {e.Message}");
                    return ExitWriteFailed;
                }
                output.WriteLine($"The replay of best run {place} written to {replayPath}.");
                return 0;
            }
            if (options.ExportSave is { } to)
            {
                try
                {
                    SaveExport.ExportTo(store, to);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    errors.WriteLine($"Cannot write {to}: {e.Message}");
                    return ExitWriteFailed;
                }
                output.WriteLine($"Progress written to {to}.");
                return 0;
            }

            if (!store.IsPersistent)
            {
                errors.WriteLine($"Cannot import {options.ImportSave}: the progress file cannot be written ({store.StorePath}). Your progress is unchanged.");
                return ExitWriteFailed;
            }
            SaveExport.Apply(store, contents!);
            if (store.PlayerNotice != null && !store.IsPersistent)
            {
                errors.WriteLine($"Cannot import {options.ImportSave}: the progress could not be saved.");
                return ExitWriteFailed;
            }
            output.WriteLine($"Progress read from {options.ImportSave}.");
            return 0;
        }
    }
}
