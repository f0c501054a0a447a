using System.Buffers.Binary;
using Microsoft.Data.Sqlite;
using Runner.Platform;

namespace Runner.Tests.Platform;

/// <summary>
/// What an opening leaves in the progress file's header (its log kind, schema version and our id) for files of every
/// age, and that opening a file that already has them writes nothing to it.
/// </summary>
public sealed class StoreHeaderTests : IDisposable
{
    readonly TempFolder folder = new();

    string Db => folder.File("prefs.db");

    public void Dispose() => folder.Dispose();

    // The header as SQLite lays it out: bytes 18 and 19 are 2 for a write-ahead log (1 for a rollback journal), the
    // schema version is at 60 and the application id at 68, both big-endian.
    static (int Log, int Version, int Id) Header(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return (bytes[18] == bytes[19] ? bytes[18] : -1, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(60)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(68)));
    }

    static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    const string Table = "CREATE TABLE entries(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text TEXT, int INTEGER);" +
                         "INSERT INTO entries VALUES('Coins', 1, NULL, 42);";

    public static TheoryData<string, string?, bool> Files => new()
    {
        { "no file yet", null, false },
        { "an empty file", "", false },
        { "a store from before the id and the log", Table, true },
        { "a store from before the id", Table + "PRAGMA journal_mode=WAL; PRAGMA user_version=1;", true },
        { "a store with its id but a rollback journal", Table + $"PRAGMA user_version=1; PRAGMA application_id={SqlitePreferenceStore.ApplicationId};", true },
        { "a store with everything", Table + $"PRAGMA journal_mode=WAL; PRAGMA user_version=1; PRAGMA application_id={SqlitePreferenceStore.ApplicationId};", true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void An_opened_store_has_the_log_the_version_and_our_id_and_keeps_its_entries(string what, string? made, bool holdsCoins)
    {
        if (made == "") File.WriteAllBytes(Db, []);
        else if (made != null) Sql(Db, made);

        using (var store = SqlitePreferenceStore.Open(Db, TextWriter.Null, folder.Path))
        {
            Assert.True(store.IsPersistent, what);
            Assert.Equal(holdsCoins ? 42 : 0, store.GetInt("Coins"));
        }

        Assert.Equal((2, 1, SqlitePreferenceStore.ApplicationId), Header(Db));
    }

    [Fact]
    public void Opening_a_store_that_has_its_header_writes_nothing_to_it()
    {
        using (var first = SqlitePreferenceStore.Open(Db, TextWriter.Null, folder.Path))
        {
            first.SetInt("Coins", 42);
            first.Flush();
        }
        var before = File.ReadAllBytes(Db);

        using (var store = SqlitePreferenceStore.Open(Db, TextWriter.Null, folder.Path))
        {
            Assert.Equal(42, store.GetInt("Coins"));
            // Every write goes through the log first: an opening that wrote would have left a frame in it.
            var log = new FileInfo(Db + "-wal");
            Assert.True(!log.Exists || log.Length == 0, $"the opening wrote {log.Length} bytes to the log");
        }

        Assert.Equal(before, File.ReadAllBytes(Db));
    }
}
