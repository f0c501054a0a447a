using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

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

/// <summary>
/// The file given as the progress file is not ours (another program's file, a folder, a typo): it is left alone and
/// start-up stops. The message is meant for the player.
/// </summary>
public sealed class PreferenceFileRefusedException(string message) : Exception(message);

/// <summary>Opens the game's preference store.</summary>
public static class PreferenceStores
{
    /// <summary>prefs.db in the game's config folder (see <see cref="GameSettings.GameConfigFolder"/>); null when there is none.</summary>
    public static string? DefaultPath() => GameSettings.GameConfigFolder() is { } folder ? Path.Combine(folder, "prefs.db") : null;

    /// <summary>
    /// The SQLite store at <paramref name="path"/> (the default path when null or empty). Problems with the file
    /// are written to <paramref name="warnings"/> as one line each and never stop the game; only another running
    /// copy on the same file (<see cref="PreferenceStoreLockedException"/>) and a file that is not ours
    /// (<see cref="PreferenceFileRefusedException"/>) do. Without a usable home folder the game keeps nothing.
    /// </summary>
    public static SqlitePreferenceStore Open(string? path, TextWriter warnings)
    {
        if (string.IsNullOrWhiteSpace(path)) path = DefaultPath();
        return path == null
            ? SqlitePreferenceStore.InMemory(warnings,
                "there is no home folder and no XDG_CONFIG_HOME to keep progress in; progress will not be saved this session")
            : SqlitePreferenceStore.Open(path, warnings);
    }
}

/// <summary>
/// The preference store kept in one SQLite file. Entries live in memory; every change since the last flush goes to
/// the file in one transaction at <see cref="Flush"/>, so a crash loses at most the changes of the current frame and
/// never leaves a half-written file. An operating-system lock on the database file itself keeps a second copy of the
/// game out, whatever path (a symbolic or hard link, a relative path) it reaches the file by. When the file cannot be
/// written the store shows what the file holds and carries on in memory, leaving the file as it was.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int KindString = 0;
    const int KindInt = 1;
    const int SchemaVersion = 1;

    /// <summary>Marks a database file as a store of this game (SQLite's application id, "BzDs").</summary>
    public const int ApplicationId = 0x427A4473;

    static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    // SQLite primary result codes that mean "this is not a sound database of ours".
    const int SqliteError = 1;
    const int SqliteCorrupt = 11;
    const int SqliteNotADb = 26;

    // An entry is changed in place: a text entry keeps its buffer, so a value set again and again makes no garbage.
    sealed class Entry(int kind, StoredText? text, int value)
    {
        public int Kind = kind;
        public StoredText? Text = text;
        public int Int = value;
    }

    // Room for every key the game has (SaveKeys and RecordKeys, about a hundred): a new key mid-run grows nothing.
    readonly Dictionary<string, Entry> entries = new(256, StringComparer.Ordinal);
    // Changes since the last successful flush, each the entry as it stands now: a null value is a delete.
    readonly Dictionary<string, Entry?> pending = new(256, StringComparer.Ordinal);
    // Entries made ahead for keys not held yet (MakeRoom); a key's first value takes its own, so it grows nothing.
    readonly Dictionary<string, Entry> spare = new(StringComparer.Ordinal);
    bool clearAll;

    readonly TextWriter warnings;
    readonly string? gameFolder;
    FileStream? lockFile;
    SqliteConnection? connection;
    // The flush's statements, prepared once and bound from the entries' own buffers.
    sqlite3_stmt? begin, commit, rollback, upsert, delete, deleteAll;
    byte[] utf8 = new byte[256];
    bool flushFailureReported;

    SqlitePreferenceStore(string path, TextWriter warnings, string? gameFolder)
    {
        StorePath = path;
        this.warnings = warnings;
        this.gameFolder = gameFolder;
    }

    /// <summary>The database file this store was opened on ("" for a store that keeps nothing).</summary>
    public string StorePath { get; }

    /// <summary>False when the store could not be opened for writing and runs in memory only.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>What the player should be told in the game about their progress (once), or null when all is well.</summary>
    public string? PlayerNotice { get; private set; }

    public bool IsDirty { get; private set; }

    public int Count => entries.Count;

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A damaged file is moved aside only when it is ours: it carries our
    /// application id or our table, or it sits in <paramref name="gameFolder"/> (the game's own config folder when
    /// null). Any other file is left alone (<see cref="PreferenceFileRefusedException"/>).
    /// </summary>
    public static SqlitePreferenceStore Open(string path, TextWriter warnings, string? gameFolder = null)
    {
        var store = new SqlitePreferenceStore(Path.GetFullPath(path), warnings, gameFolder ?? GameSettings.GameConfigFolder());
        try
        {
            store.OpenFile();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>A store that keeps nothing, with the one warning that says why.</summary>
    public static SqlitePreferenceStore InMemory(TextWriter warnings, string reason)
    {
        var store = new SqlitePreferenceStore("", warnings, null);
        store.WarnNotSaved(reason);
        return store;
    }

    // ---- entries ---------------------------------------------------------------------------------

    public void SetString(string key, string value)
    {
        value ??= "";
        var e = Changing(key, KindString, value, 0);
        if (e == null) return;
        if (e.Text == null) e.Text = new StoredText(value);
        else e.Text.Set(value);
    }

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        var e = Changing(key, KindString, value, 0);
        if (e == null) return;
        if (e.Text == null) e.Text = new StoredText(value);
        else e.Text.Set(value);
    }

    public string GetString(string key) =>
        entries.TryGetValue(key, out var e) && e.Kind == KindString ? e.Text!.ToString() : "";

    public ReadOnlySpan<char> GetText(string key) =>
        entries.TryGetValue(key, out var e) && e.Kind == KindString ? e.Text!.Span : default;

    public void SetInt(string key, int value) => Changing(key, KindInt, default, value);

    public int GetInt(string key) => entries.TryGetValue(key, out var e) && e.Kind == KindInt ? e.Int : 0;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public bool HasKey(ReadOnlySpan<char> key) => entries.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(key);

    public string GetString(ReadOnlySpan<char> key) =>
        entries.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var e) && e.Kind == KindString ? e.Text!.ToString() : "";

    public void DeleteKey(string key)
    {
        if (!entries.Remove(key)) return;
        pending[key] = null;
        IsDirty = true;
    }

    public void MakeRoom(string key, int textLength)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!entries.TryGetValue(key, out var e) && !spare.TryGetValue(key, out e)) spare[key] = e = new Entry(KindString, null, 0);
        if (e.Text == null) e.Text = StoredText.WithRoom(textLength);
        else e.Text.MakeRoom(textLength);
        // The flush encodes the text into this buffer.
        int most = Encoding.UTF8.GetMaxByteCount(textLength);
        if (utf8.Length < most) utf8 = new byte[most];
    }

    public void DeleteAll()
    {
        if (entries.Count == 0 && pending.Count == 0 && !clearAll) return;
        entries.Clear();
        pending.Clear();
        clearAll = true;
        IsDirty = true;
    }

    /// <summary>
    /// The entry to change for the key, marked as changed and of the new kind (its text for the caller to write), or
    /// null when it already holds this value: writing what is already there changes nothing and costs no flush.
    /// </summary>
    Entry? Changing(string key, int kind, ReadOnlySpan<char> text, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var e))
        {
            if (e.Kind == kind && (kind == KindInt ? e.Int == value : e.Text!.Is(text))) return null;
            e.Kind = kind;
            e.Int = value;
        }
        else if (spare.Remove(key, out e))
        {
            e.Kind = kind;
            e.Int = value;
            entries[key] = e;
        }
        else entries[key] = e = new Entry(kind, null, value);
        pending[key] = e;
        IsDirty = true;
        return e;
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
        var db = connection.Handle!;
        var up = upsert!;
        var del = delete!;
        try
        {
            Run(db, begin!);
            try
            {
                if (clearAll) Run(db, deleteAll!);
                foreach (var (key, change) in pending)
                {
                    if (change is { } e)
                    {
                        BindText(db, up, 1, key);
                        Check(db, raw.sqlite3_bind_int(up, 2, e.Kind));
                        if (e.Kind == KindString) BindText(db, up, 3, e.Text!.Span);
                        else Check(db, raw.sqlite3_bind_null(up, 3));
                        Check(db, raw.sqlite3_bind_int64(up, 4, e.Int));
                        Run(db, up);
                    }
                    else
                    {
                        BindText(db, del, 1, key);
                        Run(db, del);
                    }
                }
                Run(db, commit!);
            }
            catch (SqliteException)
            {
                raw.sqlite3_step(rollback);
                raw.sqlite3_reset(rollback);
                throw;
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
        if (Directory.Exists(StorePath))
            throw new PreferenceFileRefusedException($"The progress file {StorePath} is a folder; give a file there (--prefs PATH).");

        var folder = Path.GetDirectoryName(StorePath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WarnNotSaved($"cannot create the folder {folder} ({ex.Message}); progress will not be saved this session");
            return;
        }

        if (!TakeLock(writable: true))
        {
            // The folder or the file takes no writes: show what the file holds, write nothing.
            if (File.Exists(StorePath) && TakeLock(writable: false))
            {
                CheckOurs();
                ShowReadOnly($"cannot write in {folder}");
            }
            else
            {
                WarnNotSaved($"cannot write in {folder}; progress will not be saved this session");
            }
            return;
        }
        CheckOurs();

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
                    WarnNotSaved($"the progress file {StorePath} is damaged and cannot be moved aside ({moveError}); " +
                                 "progress will not be saved this session");
                    return;
                }
                Warn($"the progress file {StorePath} is damaged; moved it to {aside} and starting with no saved progress");
                PlayerNotice = "Your progress file was damaged and has been put aside; starting afresh.";
                if (!TakeLock(writable: true))
                {
                    WarnNotSaved($"cannot write in {folder}; progress will not be saved this session");
                    return;
                }
            }
            catch (SqliteException ex)
            {
                // A full disk, a log that cannot be made: the file is intact, so show it and leave it alone.
                entries.Clear();
                CloseDatabase();
                ShowReadOnly($"cannot write the progress file {StorePath} ({ex.Message})");
                return;
            }
        }
    }

    /// <summary>
    /// Refuses a file that is not a store of ours, before anything touches it. Ours: empty, in the game's folder,
    /// marked with our application id, or a database whose only table is ours.
    /// </summary>
    void CheckOurs()
    {
        var info = new FileInfo(StorePath);
        if (!info.Exists || info.Length == 0 || InGameFolder()) return;

        var header = new byte[100];
        int read;
        try
        {
            // Read through the locked handle: any other handle of ours would meet our own lock.
            var f = lockFile!;
            f.Position = 0;
            read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            f.Position = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceFileRefusedException($"The progress file {StorePath} cannot be read ({ex.Message}); it was left as it is.");
        }
        if (read < header.Length || !header.AsSpan(0, SqliteHeader.Length).SequenceEqual(SqliteHeader))
            throw NotOurs();
        if (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(68, 4)) == ApplicationId) return;

        // A store written before the id was set: known by its one table.
        try
        {
            using var c = new SqliteConnection(ReadOnlyConnection(immutable: false));
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type='table'";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (r.GetString(0) != "entries") throw NotOurs();
        }
        catch (SqliteException)
        {
            throw NotOurs();
        }
    }

    PreferenceFileRefusedException NotOurs() =>
        new($"The file {StorePath} is not a Bazaar Dash progress file; it was left as it is. Give another path (--prefs PATH).");

    bool InGameFolder()
    {
        if (string.IsNullOrEmpty(gameFolder)) return false;
        var own = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder));
        return string.Equals(Path.GetDirectoryName(StorePath), own, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>
    /// Locks the database file itself. On Unix an exclusive flock on the file, which SQLite's own (fcntl) locks never
    /// meet; on Windows a byte range far past anything SQLite reads or locks. False when the file cannot be opened
    /// the way asked (no writes allowed); another copy holding it throws.
    /// </summary>
    bool TakeLock(bool writable)
    {
        lockFile?.Dispose();
        lockFile = null;
        FileStream? f = null;
        try
        {
            f = OperatingSystem.IsWindows()
                ? new FileStream(StorePath, writable ? FileMode.OpenOrCreate : FileMode.Open, writable ? FileAccess.ReadWrite : FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)
                : new FileStream(StorePath, writable ? FileMode.OpenOrCreate : FileMode.Open, writable ? FileAccess.ReadWrite : FileAccess.Read, FileShare.None);
            if (OperatingSystem.IsWindows()) f.Lock(WindowsLockOffset, 1);
            lockFile = f;
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            f?.Dispose();
            return false;
        }
        catch (IOException ex) when (IsLockConflict(ex))
        {
            f?.Dispose();
            throw new PreferenceStoreLockedException(StorePath);
        }
        catch (IOException)
        {
            f?.Dispose();
            return false;
        }
    }

    const long WindowsLockOffset = 0x7FFF_FFFF_0000;

    // EWOULDBLOCK from flock (Linux 11, the BSDs and macOS 35); a sharing or lock violation on Windows.
    static bool IsLockConflict(IOException ex) =>
        OperatingSystem.IsWindows()
            ? (ex.HResult & 0xFFFF) is 32 or 33
            : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    void ShowReadOnly(string why)
    {
        LoadReadOnly();
        WarnNotSaved($"{why}; your progress is shown but will not be saved this session");
    }

    void WarnNotSaved(string message)
    {
        Warn(message);
        PlayerNotice = "Progress will not be saved this session (see the console for why).";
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
        // on every frame's commit. The log, the version and our id are kept in the file itself: each is written only
        // where the file lacks it (a new file, one from before the id), so opening a store that has them writes nothing.
        if (!string.Equals(Query(connection, "PRAGMA journal_mode") as string, "wal", StringComparison.OrdinalIgnoreCase))
            Execute(connection, "PRAGMA journal_mode=WAL");
        Execute(connection, "PRAGMA synchronous=NORMAL");
        if (Query(connection, "PRAGMA user_version") is not long version || version != SchemaVersion)
            Execute(connection, $"PRAGMA user_version={SchemaVersion}");
        if (Query(connection, "PRAGMA application_id") is not long id || id != ApplicationId)
            Execute(connection, $"PRAGMA application_id={ApplicationId}");

        var db = connection.Handle!;
        begin = Prepare(db, "BEGIN IMMEDIATE");
        commit = Prepare(db, "COMMIT");
        rollback = Prepare(db, "ROLLBACK");
        upsert = Prepare(db, "INSERT INTO entries(key, kind, text, int) VALUES($k, $kind, $t, $i) " +
                             "ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, text=excluded.text, int=excluded.int");
        delete = Prepare(db, "DELETE FROM entries WHERE key=$k");
        deleteAll = Prepare(db, "DELETE FROM entries");
    }

    /// <summary>
    /// Reads the file without writing a byte: first as a reader (which sees the log of a game that was killed), then,
    /// when even that needs a write (a log index that cannot be made), as an unchanging file.
    /// </summary>
    void LoadReadOnly()
    {
        foreach (var immutable in new[] { false, true })
        {
            entries.Clear();
            try
            {
                using var c = new SqliteConnection(ReadOnlyConnection(immutable));
                c.Open();
                Load(c);
                return;
            }
            catch (SqliteException)
            {
                // try the next way; unreadable both ways: start empty, the warning has been given
            }
        }
        entries.Clear();
    }

    string ReadOnlyConnection(bool immutable) => new SqliteConnectionStringBuilder
    {
        DataSource = immutable ? new Uri(StorePath).AbsoluteUri + "?immutable=1" : StorePath,
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
    }.ToString();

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
                    entries[key] = new Entry(KindString, new StoredText(r.IsDBNull(2) ? "" : r.GetString(2)), 0);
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
            // The lock goes with the old file; it is taken again on the fresh one.
            lockFile?.Dispose();
            lockFile = null;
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
        foreach (var stmt in new[] { begin, commit, rollback, upsert, delete, deleteAll }) stmt?.Dispose();
        begin = commit = rollback = upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(db, raw.sqlite3_prepare_v2(db, sql, out var stmt));
        return stmt;
    }

    /// <summary>Steps a statement that returns no rows to its end and makes it ready for the next use.</summary>
    static void Run(sqlite3 db, sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
    }

    static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    void BindText(sqlite3 db, sqlite3_stmt stmt, int index, ReadOnlySpan<char> text)
    {
        // UTF-8 as the library's own string binding encodes it (an unpaired surrogate becomes U+FFFD), into a kept
        // buffer: SQLite copies the bytes as they are bound. Empty text is bound from a terminated empty string, as
        // an empty span would bind no text at all (a null).
        if (text.Length == 0)
        {
            Check(db, raw.sqlite3_bind_text(stmt, index, utf8z.FromSpan("\0"u8)));
            return;
        }
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        Check(db, raw.sqlite3_bind_text(stmt, index, utf8.AsSpan(0, n)));
    }

    static object? Query(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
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
