/*
 * Drives ProtectedPrefs over a memory store and a SQLite file with a fixed salt, key, IV and
 * device id, so stored names and texts can be compared with pinned ones. One table of written
 * values feeds three theories: writing to memory, writing to a file, and reading a file built by
 * hand. Other tests compare the file's rows with rows inserted through the library, overwrite and
 * copy values in place, and measure allocation on warm calls. ProtectedPrefs is static, so a test
 * that uses it must configure it for its own store, and again after a reopen. Rows reads the file
 * without going through the store under test.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Runner.Platform;
using Runner.State;

namespace Runner.Tests.State;

/// <summary>
/// What the protected store writes, pinned by values the game wrote before its setters made their values into kept
/// buffers: the same key and value give the same stored name and the same stored text, through the memory store and
/// through the progress file, and a file written the old way reads back the same. Long values are pinned by their
/// length and SHA-256.
/// </summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class StoredValuesTests : IDisposable
{
    /// <summary>
    /// The pinned names and texts in Written belong to these four values; change one and the table
    /// no longer matches.
    /// </summary>
    const string Salt = "Bz4r-D4sh!q7";
    const string Device = "test-device-01";
    static readonly byte[] Key = Convert.FromHexString("7a3f1c9e2b6d4a58");
    static readonly byte[] Iv = Convert.FromHexString("c41e9b07d2a6f35e");

    /// <summary>
    /// xunit creates a new instance for each test case, so every theory row gets its own folder and
    /// the same file name can be used again.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Builds a repeatable text of n characters that steps through a range and wraps at span.
    /// Long(300, 5, 'a', 20) has offsets 0, 5, 10, 15, 0 and so on, which gives "afkpafkp...".
    /// </summary>
    static string Long(int n, int step, int from, int span)
    {
        var c = new char[n];
        for (int i = 0; i < n; i++) c[i] = (char)(from + i * step % span);
        return new string(c);
    }

    /// <summary>
    /// The 9000 characters are all ASCII, so they make 9000 bytes and 12000 base64 characters, or
    /// 12019 with the prefix.
    /// </summary>
    static readonly string ReplayLike = "BAZAAR-DASH-REPLAY " + Convert.ToBase64String(Encoding.UTF8.GetBytes(Long(9000, 3, 'A', 60)));

    /// <summary>
    /// Each row holds a key, a value, the expected stored name and the expected stored text as
    /// Shown gives it. Rows with the same key share one name, because the name does not depend on
    /// the value. The numbers include zero, negatives and the ends of the int range, where the
    /// length of the text changes.
    /// </summary>
    public static TheoryData<string, object, string, string> Written => new()
    {
        { "Coins", 0, "c8e231402ad50bee457e6d6e1347cb87", "4BtvPHtGgv4=" },
        { "Coins", -1, "c8e231402ad50bee457e6d6e1347cb87", "CcFsuIHAlo0=" },
        { "Coins", int.MaxValue, "c8e231402ad50bee457e6d6e1347cb87", "go02Tq/Zup8p3bvjt+6ibEBOMSQb8t9g" },
        { "Coins", int.MinValue, "c8e231402ad50bee457e6d6e1347cb87", "jgRZzlnVINfUse/IbMeXmxFfti3f4mld" },
        { "mLamp", 123, "3d2bda48ee1279fc83ee2977ae912a33", "72t0w3QLOEU=" },
        { "HighScore", 2.5f, "6301866ecfd1932e735116b7317e9511", "Fnc9IOyeqvw=" },
        { "HighScore", 12345678f, "6301866ecfd1932e735116b7317e9511", "6Lwu/P9PwlFN+IcRei713odGXPn9KVbYIv6ORwUa5s0=" },
        { "StatTime", 0.0001f, "db04be56c6eeb0e0f888a18cd726d0ad", "NDCbg5qQ7r6XBWiVXftC7A==" },
        { "StatTime", -3.75e-5f, "db04be56c6eeb0e0f888a18cd726d0ad", "Ut7nfT4A6yt4h/Zg8UPzJlNK5Wp8qjvo" },
        { "StatDistance", float.MaxValue, "eee7157f13851da84e5286e559d603a4", "mV/Fs6pKLRYmPIw6ac9h+Ib+FCMQ9l0CQHW1BwD2NQw=" },
        { "StatDistance", 151.23456f, "eee7157f13851da84e5286e559d603a4", "DI7V4d2NGze1+bBKKvf9O4AiJGZdrJv9" },
        { "Text0", "", "ce77dd367617eeaa9352d09e543502e2", "lFBPsfLbntY=" },
        { "Text1", "Bazaar ☾ Dash é", "92d041bba7726b6df9121a37c77f6324", "C4MY+ESoTHjt4n2AFAa/BV1yeWygi+Vv6ZBVwjRC5co=" },
        { "Text2", @"lamp \uD83D", "801cb660ce57f517a4d381e13ac56c7d", "nU1pLUpiqJK+Ayhv4g4Q2Q==" },
        { "Text3", @"\uD83D\uDE00 paired", "995c7ebc58e48e354be2668954fc7d40", "x2YWMW0q2JpK7/YW6QJmBeBy0qWeKHka" },
        { "Text4", Long(5000, 7, 'a', 26), "8ba00452adf6252edbba055709a45c1d", "13344:93f97657fd49de8e7f7c6330b78e494a637fb3a53ee60a5b5daa32b22aafe723" },
        { "Text5", Long(3000, 13, 0x391, 0x5000), "83810a6f3f53d44b28a7fb6a7868fead", "8012:07ef4b0c41e8c17c798c374589ba362b775561059ecbaf97c254af9cdb1308d5" },
        { "Text6", ReplayLike, "a73956f1dfc444d090476e1ee16b22bd", "32056:ec245f3b7ac709cfc1e86873c8faab7e32b03bec35993c25770a53c32dc322e4" },
    };

    // Texts with a lone half of a pair are written escaped: the test runner's own handling of theory rows would
    // replace it before the test sees it.
    static object Plain(object value) => value is string t && t.Contains(@"\u", StringComparison.Ordinal) ? System.Text.RegularExpressions.Regex.Unescape(t) : value;

    /// <summary>
    /// The boxed type of the value picks the setter. A value of another type would match no case
    /// and store nothing, so new rows must hold an int, a float or a string.
    /// </summary>
    static void Set(string key, object value)
    {
        switch (Plain(value))
        {
            case int i: ProtectedPrefs.SetInt(key, i); break;
            case float f: ProtectedPrefs.SetFloat(key, f); break;
            case string t: ProtectedPrefs.SetString(key, t); break;
        }
    }

    /// <summary>
    /// Each read passes a default that differs from the expected value, so a missing entry cannot
    /// pass. For ints, i ^ 1 flips the lowest bit: 0 gives 1 and -1 gives -2.
    /// </summary>
    static void AssertReadsBack(string key, object value)
    {
        switch (Plain(value))
        {
            case int i: Assert.Equal(i, ProtectedPrefs.GetInt(key, i ^ 1)); break;
            // The expected number is what the stored text parses back to, so digits dropped by the
            // text form do not count as a failure.
            case float f: Assert.Equal(float.Parse(ProtectedPrefs.FloatText(f), System.Globalization.CultureInfo.InvariantCulture), ProtectedPrefs.GetFloat(key, -7f)); break;
            // Comparing character arrays checks each UTF-16 unit, which matters for the lone half
            // of a pair.
            case string t: Assert.Equal(t.ToCharArray(), ProtectedPrefs.GetString(key, "absent").ToCharArray()); break;
        }
    }

    // Short values as they stand, long ones as their length and digest.
    static string Shown(string stored) =>
        stored.Length <= 64 ? stored : $"{stored.Length}:{Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(stored)))}";

    [Theory]
    [MemberData(nameof(Written))]
    public void A_value_is_stored_in_memory_as_before(string key, object value, string name, string stored)
    {
        var store = new MemoryPreferenceStore();
        ProtectedPrefs.Configure(store, Salt, Key, Iv, Device);
        // Over a longer value first: the entry's buffer is written over in place.
        ProtectedPrefs.SetString(key, Long(700, 1, 'k', 9));
        // The 700 characters written first are longer than the short rows and shorter than the
        // three long ones, so the table covers both shrinking and growing an entry.
        Set(key, value);
        // Asking the store directly by the pinned name shows the stored text itself, before
        // ProtectedPrefs turns it back into a value.
        Assert.Equal(stored, Shown(store.GetString(name)));
        AssertReadsBack(key, value);
    }

    [Theory]
    [MemberData(nameof(Written))]
    public void A_value_reaches_the_progress_file_as_before_and_reads_back_after_a_reopen(string key, object value, string name, string stored)
    {
        var path = folder.File("prefs.db");
        using (var s = SqlitePreferenceStore.Open(path, TextWriter.Null, folder.Path))
        {
            ProtectedPrefs.Configure(s, Salt, Key, Iv, Device);
            // Saving 99 first puts a row in the file, so the second save has to replace a row and
            // not just insert one.
            ProtectedPrefs.SetInt(key, 99);
            ProtectedPrefs.Save();
            Set(key, value);
            ProtectedPrefs.Save();
        }

        // Single fails if the overwrite left a second row behind or stored the value under another
        // name.
        var row = Assert.Single(Rows(path));
        // Protected ints and floats are stored as text too, so kind is 0 and the int column stays
        // 0 for every row of the table.
        Assert.Equal((name, 0L, "text", Shown(row.Text!), 0L), (row.Key, row.Kind, row.Type, stored, row.Int));

        using var again = SqlitePreferenceStore.Open(path, TextWriter.Null, folder.Path);
        // ProtectedPrefs still points at the store closed above, so it must be configured again
        // before it reads.
        ProtectedPrefs.Configure(again, Salt, Key, Iv, Device);
        AssertReadsBack(key, value);
    }

    [Theory]
    [MemberData(nameof(Written))]
    public void A_file_written_before_reads_its_values(string key, object value, string name, string stored)
    {
        // The long values are pinned by digest only: they come in through the setter, which the rows above pin.
        if (stored.Contains(':')) return;
        var path = folder.File("old.db");
        // With pooling off, disposing the connection really closes the file before the store opens
        // it.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The table is created with plain SQL, so the test also shows that the store accepts a
            // file it did not create, with exactly these columns.
            cmd.CommandText = "CREATE TABLE entries(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text TEXT, int INTEGER);" +
                              "INSERT INTO entries VALUES($k, 0, $t, 0)";
            cmd.Parameters.AddWithValue("$k", name);
            cmd.Parameters.AddWithValue("$t", stored);
            cmd.ExecuteNonQuery();
        }
        using var s = SqlitePreferenceStore.Open(path, TextWriter.Null, folder.Path);
        ProtectedPrefs.Configure(s, Salt, Key, Iv, Device);
        // The value comes only from the pinned text here, so this fails if reading changes, even
        // when writing has changed to match it.
        AssertReadsBack(key, value);
    }

    /// <summary>
    /// A null value means the entry is deleted and must leave no row. The test loops over these
    /// rows itself and does not take them as theory data, so the lone half can be written without
    /// escaping.
    /// </summary>
    public static TheoryData<string, object?> PlainEntries => new()
    {
        { "empty", "" },
        { "text", "Bazaar ☾ Dash é" },
        { "lone half", "lamp \uD83D end" },
        { "pair", "\uD83D\uDE00" },
        { "long", Long(20_000, 11, 0x20, 0x3000) },
        { "ünïcode key", "x" },
        { "number", -5 },
        { "big", int.MinValue },
        { "gone", null },
    };

    [Fact]
    public void The_file_holds_the_rows_the_library_own_parameters_write()
    {
        var ours = folder.File("ours.db");
        using (var s = SqlitePreferenceStore.Open(ours, TextWriter.Null, folder.Path))
        {
            foreach (var row in PlainEntries)
            {
                var (key, value) = ((string)row[0], row[1]);
                // Each entry first as something else, flushed, so every row is written over.
                if (value is int) s.SetString(key, "first, longer than what follows");
                else s.SetInt(key, 1);
                // This flush puts the first form in the file. A number then replaces a text, or a
                // text a number, and anything stale left in the column no longer used would show
                // up in the comparison.
                s.Flush();
                if (value is int i) s.SetInt(key, i);
                else if (value is string t) s.SetString(key, t.AsSpan());
                else s.DeleteKey(key);
            }
            s.Flush();
        }

        var reference = folder.File("reference.db");
        // The reference file is filled through the library's own parameters, giving rows that owe
        // nothing to the store's way of writing.
        using (var c = new SqliteConnection($"Data Source={reference};Pooling=False"))
        {
            c.Open();
            using var create = c.CreateCommand();
            create.CommandText = "CREATE TABLE entries(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text TEXT, int INTEGER)";
            create.ExecuteNonQuery();
            foreach (var row in PlainEntries)
            {
                var (key, value) = ((string)row[0], row[1]);
                // The deleted entry has no row in the store's file, so it gets none here.
                if (value == null) continue;
                using var insert = c.CreateCommand();
                insert.CommandText = "INSERT INTO entries VALUES($k, $kind, $t, $i)";
                insert.Parameters.Add("$k", SqliteType.Text).Value = key;
                insert.Parameters.Add("$kind", SqliteType.Integer).Value = value is int ? 1 : 0;
                // A number leaves the text column NULL, not empty, while a text leaves 0 in the
                // int column below.
                insert.Parameters.Add("$t", SqliteType.Text).Value = value is string t ? t : DBNull.Value;
                insert.Parameters.Add("$i", SqliteType.Integer).Value = value is int i ? i : 0;
                insert.ExecuteNonQuery();
            }
        }

        // Row is a record, so the lists are compared column by column, in key order.
        Assert.Equal(Rows(reference), Rows(ours));
        // Nine entries less the deleted one. The count also keeps two empty files from passing as
        // equal.
        Assert.Equal(8, Rows(ours).Count);
    }

    [Fact]
    public void A_value_written_over_in_place_after_a_flush_survives_an_immediate_close()
    {
        var path = folder.File("prefs.db");
        using (var s = SqlitePreferenceStore.Open(path, TextWriter.Null, folder.Path))
        {
            ProtectedPrefs.Configure(s, Salt, Key, Iv, Device);
            ProtectedPrefs.SetString("Note", "first");
            ProtectedPrefs.SetInt("Coins", 10);
            ProtectedPrefs.Save();
            // Same lengths: the entries' buffers are written over, and the flush must send what they hold now.
            ProtectedPrefs.SetString("Note", "later");
            ProtectedPrefs.SetInt("Coins", 11);
            ProtectedPrefs.Save();
            // Only the number changes before this last save, and the text must still read "later"
            // after the reopen.
            ProtectedPrefs.SetInt("Coins", 12);
            ProtectedPrefs.Save();
        }
        using var again = SqlitePreferenceStore.Open(path, TextWriter.Null, folder.Path);
        ProtectedPrefs.Configure(again, Salt, Key, Iv, Device);
        Assert.Equal("later", ProtectedPrefs.GetString("Note"));
        Assert.Equal(12, ProtectedPrefs.GetInt("Coins"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void A_value_copied_onto_its_own_key_or_another_stays_whole(string where)
    {
        // In the memory case s is null, which a using declaration accepts and does not dispose.
        using var s = where == "file" ? SqlitePreferenceStore.Open(folder.File("prefs.db"), TextWriter.Null, folder.Path) : null;
        ProtectedPrefs.Configure(s ?? (IPreferenceStore)new MemoryPreferenceStore(), Salt, Key, Iv, Device);
        ProtectedPrefs.SetString("A", Long(300, 5, 'a', 20));
        ProtectedPrefs.SetString("B", "short");
        // Source and target are the same entry here, so the copy must not clear or overwrite the
        // text while still reading it.
        Assert.True(ProtectedPrefs.CopyStored("A", "A"));
        // B holds only "short" and has to grow to take 300 characters.
        Assert.True(ProtectedPrefs.CopyStored("A", "B"));
        // If the copy shared A's buffer, this write would show through in B.
        ProtectedPrefs.SetString("A", "changed after the copy");
        Assert.Equal(Long(300, 5, 'a', 20), ProtectedPrefs.GetString("B"));
        Assert.Equal("changed after the copy", ProtectedPrefs.GetString("A"));
    }

    // ---- no garbage once warm --------------------------------------------------------------------

    static int counter;
    /// <summary>
    /// One array is reused for every call, so the caller's text adds no allocation to the
    /// measurement. Changing its last character keeps the length at 9.
    /// </summary>
    static readonly char[] note = "note 0000".ToCharArray();

    /// <summary>
    /// The lambdas touch only static fields and make no garbage of their own. The counter gives
    /// each write a new value, and reads add to it so their results are used. In the last row an
    /// odd counter gives 8 characters and an even one 7, so the stored length changes on every
    /// call.
    /// </summary>
    public static TheoryData<string, Action> HotCalls => new()
    {
        { "set an int", () => ProtectedPrefs.SetInt("Coins", ++counter) },
        { "get an int", () => counter += ProtectedPrefs.GetInt("Coins") & 1 },
        { "set a float", () => ProtectedPrefs.SetFloat("HighScore", ++counter * 0.37f) },
        { "get a float", () => counter += (int)ProtectedPrefs.GetFloat("HighScore") & 1 },
        { "set a text of the same length", () => { note[^1] = (char)('0' + ++counter % 10); ProtectedPrefs.SetString("Note", note.AsSpan()); } },
        { "read a text", () => counter += ProtectedPrefs.TryGetText("Note", out var t) ? t.Length & 1 : 0 },
        { "ask for a key", () => counter += ProtectedPrefs.HasKey("Coins") ? 1 : 0 },
        { "copy a stored value", () => ProtectedPrefs.CopyStored("Note", "NoteCopy") },
        { "set and save", () => { ProtectedPrefs.SetInt("Coins", ++counter); ProtectedPrefs.SetString("Note", note.AsSpan(0, counter % 2 + 7)); ProtectedPrefs.Save(); } },
    };

    [Theory]
    [MemberData(nameof(HotCalls))]
    public void A_warm_call_makes_no_garbage_in_memory(string what, Action call) => AssertNoGarbage(new MemoryPreferenceStore(), what, call);

    [Theory]
    [MemberData(nameof(HotCalls))]
    public void A_warm_call_makes_no_garbage_with_the_progress_file(string what, Action call)
    {
        using var s = SqlitePreferenceStore.Open(folder.File("prefs.db"), TextWriter.Null, folder.Path);
        AssertNoGarbage(s, what, call);
    }

    /// <summary>
    /// Seeds the entries that the calls read or copy, warms the call up, then requires that 20 more
    /// calls allocate nothing. The seeding must come first, or the reads would measure a missing
    /// key.
    /// </summary>
    static void AssertNoGarbage(IPreferenceStore store, string what, Action call)
    {
        ProtectedPrefs.Configure(store, Salt, Key, Iv, Device);
        ProtectedPrefs.SetInt("Coins", 1);
        ProtectedPrefs.SetFloat("HighScore", 1f);
        ProtectedPrefs.SetString("Note", note);
        ProtectedPrefs.Save();
        // First calls may allocate once, for example while buffers grow. Three calls also cover
        // both text lengths of the row that alternates between them.
        for (int i = 0; i < 3; i++) call();
        // The figure is for this thread only, so other threads do not disturb it, and work moved
        // to another thread would not be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) call();
        // The condition is evaluated before the message is built, so the message string does not
        // count against the call. The limit is zero, so a single allocation in 20 calls fails.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before == 0, $"{what}: {GC.GetAllocatedBytesForCurrentThread() - before} B");
    }

    // ---- helpers ---------------------------------------------------------------------------------

    sealed record Row(string Key, long Kind, string Type, string? Text, long Int);

    /// <summary>
    /// Reads the table through its own read-only connection. The typeof column tells a NULL text
    /// from a real one, and the sort by key lets two files be compared whatever order their rows
    /// were written in.
    /// </summary>
    static List<Row> Rows(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, typeof(text), text, int FROM entries ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<Row>();
        while (r.Read()) rows.Add(new Row(r.GetString(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4)));
        return rows;
    }
}
