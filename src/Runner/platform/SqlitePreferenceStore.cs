using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Runner.Platform;

/// <summary>Another copy of the game holds the same preference file. The message is meant for the player.</summary>
public sealed class PreferenceStoreLockedException : Exception
{
    public PreferenceStoreLockedException(string storePath)
        : base($"Bazaar Dash is already running with the progress file {storePath}; close the other copy first.")
    {
        StorePath = storePath;
    }

    /// <summary>The database file the other copy holds.</summary>
    public string StorePath { get; }
}

/// <summary>Opens the game's preference store.</summary>
public static class PreferenceStores
{
    /// <summary><c>$XDG_CONFIG_HOME/bazaar-dash/prefs.db</c>, or <c>~/.config/bazaar-dash/prefs.db</c>.</summary>
    public static string DefaultPath() => Path.Combine(GameSettings.GameConfigFolder(), "prefs.db");

    /// <summary>
    /// The SQLite store at <paramref name="path"/> (the default path when null or empty). Problems with the file
    /// are written to <paramref name="warnings"/> as one line each and never stop the game; only another running
    /// copy on the same file does (<see cref="PreferenceStoreLockedException"/>).
    /// </summary>
    public static SqlitePreferenceStore Open(string? path, TextWriter warnings) =>
        SqlitePreferenceStore.Open(string.IsNullOrWhiteSpace(path) ? DefaultPath() : path, warnings);
}

/// <summary>
/// The preference store kept in one SQLite file. Entries live in memory; every change since the last flush goes to
/// the file in one transaction at <see cref="Flush"/>, so a crash loses at most the changes of the current frame and
/// never leaves a half-written file. A lock file beside the database keeps a second copy of the game out.
/// When the file cannot be written the store carries on in memory.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int KindString = 0;
    const int KindInt = 1;
    const int SchemaVersion = 1;

    // SQLite primary result codes that mean "this is not a sound database of ours".
    const int SqliteError = 1;
    const int SqliteCorrupt = 11;
    const int SqliteNotADb = 26;

    readonly record struct Entry(int Kind, string? Text, int Int);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Changes since the last successful flush: a null value is a delete.
    readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal);
    bool clearAll;

    readonly TextWriter warnings;
    FileStream? lockFile;
    SqliteConnection? connection;
    SqliteCommand? upsert, delete, deleteAll;
    bool flushFailureReported;

    SqlitePreferenceStore(string path, TextWriter warnings)
    {
        StorePath = path;
        this.warnings = warnings;
    }

    /// <summary>The database file this store was opened on.</summary>
    public string StorePath { get; }

    /// <summary>False when the store could not be opened for writing and runs in memory only.</summary>
    public bool IsPersistent => connection != null;

    public bool IsDirty { get; private set; }

    public int Count => entries.Count;

    public static SqlitePreferenceStore Open(string path, TextWriter warnings)
    {
        var store = new SqlitePreferenceStore(Path.GetFullPath(path), warnings);
        store.OpenFile();
        return store;
    }

    // ---- entries ---------------------------------------------------------------------------------

    public void SetString(string key, string value) => Set(key, new Entry(KindString, value ?? "", 0));

    public string GetString(string key) =>
        entries.TryGetValue(key, out var e) && e.Kind == KindString ? e.Text ?? "" : "";

    public void SetInt(string key, int value) => Set(key, new Entry(KindInt, null, value));

    public int GetInt(string key) => entries.TryGetValue(key, out var e) && e.Kind == KindInt ? e.Int : 0;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public bool HasKey(ReadOnlySpan<char> key) => entries.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(key);

    public string GetString(ReadOnlySpan<char> key) =>
        entries.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var e) && e.Kind == KindString ? e.Text ?? "" : "";

    public void DeleteKey(string key)
    {
        if (!entries.Remove(key)) return;
        pending[key] = null;
        IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0 && pending.Count == 0 && !clearAll) return;
        entries.Clear();
        pending.Clear();
        clearAll = true;
        IsDirty = true;
    }

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing what is already there changes nothing and should not cost a flush.
        if (entries.TryGetValue(key, out var old) && old == e) return;
        entries[key] = e;
        pending[key] = e;
        IsDirty = true;
    }

    // ---- flush -----------------------------------------------------------------------------------

    public void Flush()
    {
        IsDirty = false;
        if (pending.Count == 0 && !clearAll) return;
        if (connection == null)
        {
            pending.Clear();
            clearAll = false;
            return;
        }
        try
        {
            using (var tx = connection.BeginTransaction())
            {
                if (clearAll)
                {
                    deleteAll!.Transaction = tx;
                    deleteAll.ExecuteNonQuery();
                }
                foreach (var (key, change) in pending)
                {
                    if (change is { } e)
                    {
                        upsert!.Transaction = tx;
                        upsert.Parameters[0].Value = key;
                        upsert.Parameters[1].Value = e.Kind;
                        upsert.Parameters[2].Value = (object?)e.Text ?? DBNull.Value;
                        upsert.Parameters[3].Value = e.Int;
                        upsert.ExecuteNonQuery();
                    }
                    else
                    {
                        delete!.Transaction = tx;
                        delete.Parameters[0].Value = key;
                        delete.ExecuteNonQuery();
                    }
                }
                tx.Commit();
            }
            pending.Clear();
            clearAll = false;
            flushFailureReported = false;
        }
        catch (SqliteException ex)
        {
            // Keep the changes: the next flush (the next change, the next scene load or the exit) tries again.
            if (!flushFailureReported)
                Warn($"could not save progress to {StorePath} ({ex.Message}); will retry");
            flushFailureReported = true;
        }
    }

    /// <summary>Writes what is left and lets go of the file and its lock.</summary>
    public void Dispose()
    {
        if (connection != null) Flush();
        CloseDatabase();
        lockFile?.Dispose();
        lockFile = null;
    }

    // ---- opening ---------------------------------------------------------------------------------

    void OpenFile()
    {
        var folder = Path.GetDirectoryName(StorePath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot create the folder {folder} ({ex.Message}); progress will not be saved this session");
            return;
        }

        if (!TakeLock())
        {
            // The folder is there but we may not write in it: keep what the file holds, in memory.
            Warn($"cannot write in {folder}; progress will not be saved this session");
            if (File.Exists(StorePath)) TryLoadReadOnly();
            return;
        }

        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                OpenDatabase();
                return;
            }
            catch (SqliteException ex) when (attempt == 0 && IsDamage(ex))
            {
                entries.Clear();
                CloseDatabase();
                if (!MoveDamagedAside(out var aside, out var moveError))
                {
                    Warn($"the progress file {StorePath} is damaged and cannot be moved aside ({moveError}); " +
                         "progress will not be saved this session");
                    return;
                }
                Warn($"the progress file {StorePath} is damaged; moved it to {aside} and starting with no saved progress");
            }
            catch (SqliteException ex)
            {
                CloseDatabase();
                Warn($"cannot write the progress file {StorePath} ({ex.Message}); progress will not be saved this session");
                return;
            }
        }
    }

    /// <summary>Holds the lock file exclusively; false when it cannot be written at all.</summary>
    bool TakeLock()
    {
        var lockPath = StorePath + ".lock";
        try
        {
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException ex) when (ex.GetType() == typeof(IOException) && File.Exists(lockPath) && CanWriteIn(Path.GetDirectoryName(lockPath)!))
        {
            // The file is there and the folder takes writes, so what failed is the lock: another copy holds it.
            throw new PreferenceStoreLockedException(StorePath);
        }
        catch (IOException)
        {
            return false;
        }
    }

    static bool CanWriteIn(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, $".write-test-{Guid.NewGuid():N}"), FileMode.CreateNew,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    void OpenDatabase()
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = StorePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();

        CheckIntact(connection);
        Execute(connection, "CREATE TABLE IF NOT EXISTS entries(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text TEXT, int INTEGER)");
        Load(connection);
        // A write-ahead log keeps the last complete transaction whatever moment the process dies at, without a sync
        // on every frame's commit.
        Execute(connection, "PRAGMA journal_mode=WAL");
        Execute(connection, "PRAGMA synchronous=NORMAL");
        // Also proves early that the file can be written.
        Execute(connection, $"PRAGMA user_version={SchemaVersion}");

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO entries(key, kind, text, int) VALUES($k, $kind, $t, $i) " +
                             "ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, text=excluded.text, int=excluded.int";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add("$t", SqliteType.Text);
        upsert.Parameters.Add("$i", SqliteType.Integer);
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM entries WHERE key=$k";
        delete.Parameters.Add("$k", SqliteType.Text);
        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM entries";
    }

    void TryLoadReadOnly()
    {
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = StorePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            c.Open();
            Load(c);
        }
        catch (SqliteException)
        {
            entries.Clear(); // unreadable too: start empty, the warning has been given
        }
    }

    static void CheckIntact(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        var result = cmd.ExecuteScalar() as string;
        if (result != "ok") throw new SqliteException("quick_check: " + result, SqliteCorrupt);
    }

    void Load(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, text, int FROM entries";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            var key = r.GetString(0);
            switch (r.GetInt64(1))
            {
                case KindString:
                    entries[key] = new Entry(KindString, r.IsDBNull(2) ? "" : r.GetString(2), 0);
                    break;
                case KindInt:
                    entries[key] = new Entry(KindInt, null, r.IsDBNull(3) ? 0 : unchecked((int)r.GetInt64(3)));
                    break;
                // Rows of an unknown kind are not ours; leave them alone.
            }
        }
    }

    static bool IsDamage(SqliteException ex) =>
        ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADb
        // A file of the right kind with a table of another shape is no store of ours either.
        || (ex.SqliteErrorCode == SqliteError && ex.Message.Contains("no such column", StringComparison.Ordinal));

    bool MoveDamagedAside(out string aside, out string error)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = $"{StorePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{StorePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(StorePath, aside);
            // The log and index of the damaged file must not be replayed into the fresh one.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(StorePath + suffix)) File.Move(StorePath + suffix, aside + suffix);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    void CloseDatabase()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // One line per problem, whatever the system's message holds.
    void Warn(string message) => warnings.WriteLine("warning: " + message.ReplaceLineEndings(" "));
}
