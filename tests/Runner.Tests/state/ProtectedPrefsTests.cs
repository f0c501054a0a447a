/*
 * Checks the encrypted save values from both ends: through the ProtectedPrefs getters and setters,
 * and by looking into the in-memory store beneath them. An entry's name is a digest of key, salt
 * and device, and its value is encrypted text, whatever type was written. ProtectedPrefs is
 * static, so the constructor binds it to a fresh store before each test case, and the class sits
 * in the collection for process-wide state. Fixed vectors pin the stored form, because a change to
 * it would make existing saves unreadable. The other tests cover defaults, damaged entries, number
 * text and changed settings.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Runner.Platform;
using Runner.State;

namespace Runner.Tests.State;

/// <summary>
/// The stored form is pinned by vectors made outside .NET:
///   printf '%s' "$text" | iconv -f UTF-8 -t UTF-16LE |
///     openssl enc -des-cbc -K 7a3f1c9e2b6d4a58 -iv c41e9b07d2a6f35e -nosalt -provider legacy -provider default | base64
///   printf '%s' "${key}Bz4r-D4sh!q7test-device-01" | md5sum
/// </summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class ProtectedPrefsTests
{
    /// <summary>
    /// Salt and device go into the entry names, key and IV into the values. Changing any of the
    /// four makes the expected texts in this class wrong.
    /// </summary>
    const string Salt = "Bz4r-D4sh!q7";
    const string Device = "test-device-01";
    static readonly byte[] Key = Convert.FromHexString("7a3f1c9e2b6d4a58");
    static readonly byte[] Iv = Convert.FromHexString("c41e9b07d2a6f35e");

    /// <summary>
    /// xUnit creates the class anew for each test case, so every case starts with an empty store.
    /// </summary>
    readonly MemoryPreferenceStore store = new();

    public ProtectedPrefsTests() => ProtectedPrefs.Configure(store, Salt, Key, Iv, Device);

    [Theory]
    [InlineData("Coins", "c8e231402ad50bee457e6d6e1347cb87")]
    [InlineData("coins", "731ab933e28adaa32ba88f7934c3af64")]
    [InlineData("HighScore", "6301866ecfd1932e735116b7317e9511")]
    [InlineData("Ünïcode", "849aed56542623dc9d525f33a8330ba8")]
    public void Md5_matches_the_reference_digest(string key, string expected) =>
        Assert.Equal(expected, ProtectedPrefs.md5(key));

    [Theory]
    [InlineData("", "lFBPsfLbntY=")]
    [InlineData("123", "72t0w3QLOEU=")]
    [InlineData("-1", "CcFsuIHAlo0=")]
    [InlineData("2.5", "Fnc9IOyeqvw=")]
    [InlineData("1.234568E+07", "6Lwu/P9PwlFN+IcRei713odGXPn9KVbYIv6ORwUa5s0=")]
    [InlineData("Bazaar ☾ Dash é", "C4MY+ESoTHjt4n2AFAa/BV1yeWygi+Vv6ZBVwjRC5co=")]
    public void Encrypt_matches_the_reference_cipher_text_and_decrypts_back(string plain, string stored)
    {
        Assert.Equal(stored, ProtectedPrefs.encrypt(plain));
        Assert.Equal(plain, ProtectedPrefs.decrypt(stored));
    }

    [Theory]
    [InlineData("\uD800")]
    [InlineData("a\uDC00b")]
    [InlineData("lamp \uD83D")]
    [InlineData("\uDE00\uD83D")]
    [InlineData("\uD83D\uDE00 paired")]
    public void Strings_come_back_code_unit_for_code_unit_even_with_unpaired_surrogates(string text)
    {
        ProtectedPrefs.SetString("Note", text);
        var back = ProtectedPrefs.GetString("Note");
        // Compares the UTF-16 units one by one. An encoder that swaps unpaired surrogates for a
        // replacement character would fail here.
        Assert.Equal(text.ToCharArray(), back.ToCharArray());
        // Two bytes per character, padded to blocks of 8, with at least one byte of padding. One
        // character (2 bytes) gives 8, while four characters (8 bytes) already fill a block and
        // give 16.
        Assert.Equal(text.Length * 2 / 8 * 8 + 8, Convert.FromBase64String(ProtectedPrefs.encrypt(text)).Length);
    }

    /// <summary>
    /// Each row holds a setter call, the entry name and the stored text. SetInt with 123 must store
    /// the same text that encrypt gives for "123", so an entry carries no mark of its type.
    /// </summary>
    public static TheoryData<Action, string, string> StoredForms => new()
    {
        { () => ProtectedPrefs.SetInt("Coins", 123), "c8e231402ad50bee457e6d6e1347cb87", "72t0w3QLOEU=" },
        { () => ProtectedPrefs.SetInt("coins", -1), "731ab933e28adaa32ba88f7934c3af64", "CcFsuIHAlo0=" },
        { () => ProtectedPrefs.SetFloat("HighScore", 2.5f), "6301866ecfd1932e735116b7317e9511", "Fnc9IOyeqvw=" },
        { () => ProtectedPrefs.SetFloat("HighScore", 12345678f), "6301866ecfd1932e735116b7317e9511", "6Lwu/P9PwlFN+IcRei713odGXPn9KVbYIv6ORwUa5s0=" },
        { () => ProtectedPrefs.SetString("Ünïcode", ""), "849aed56542623dc9d525f33a8330ba8", "lFBPsfLbntY=" },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void A_setter_stores_one_string_entry_under_the_hashed_name(Action write, string name, string value)
    {
        write();
        var entry = Assert.Single(store.Entries);
        Assert.Equal(name, entry.Key);
        Assert.Equal(value, entry.Value);
    }

    [Fact]
    public void Stored_name_is_32_lowercase_hex_digits_and_an_empty_string_is_one_block()
    {
        ProtectedPrefs.SetString("LastGiftDateTime", "");
        var entry = Assert.Single(store.Entries);
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), entry.Key);
        // One cipher block is 8 bytes, which Base64 writes as 12 characters.
        Assert.Equal(12, ((string)entry.Value).Length);
        Assert.True(ProtectedPrefs.HasKey("LastGiftDateTime"));
        Assert.Equal("", ProtectedPrefs.GetString("LastGiftDateTime", "absent"));
    }

    [Fact]
    public void Absent_keys_read_their_defaults()
    {
        Assert.Equal(0, ProtectedPrefs.GetInt("Coins"));
        Assert.Equal(7, ProtectedPrefs.GetInt("Coins", 7));
        Assert.Equal(0f, ProtectedPrefs.GetFloat("HighScore"));
        Assert.Equal(1.5f, ProtectedPrefs.GetFloat("HighScore", 1.5f));
        Assert.Equal("", ProtectedPrefs.GetString("LastGiftDateTime"));
        Assert.Equal("never", ProtectedPrefs.GetString("LastGiftDateTime", "never"));
        Assert.False(ProtectedPrefs.HasKey("Coins"));
        // Reading an absent key must not write its default into the store.
        Assert.Empty(store.Entries);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_read_back(int value)
    {
        ProtectedPrefs.SetInt("Coins", value);
        // The default of 99 is none of the tested values, so a failed read cannot pass for a good
        // one.
        Assert.Equal(value, ProtectedPrefs.GetInt("Coins", 99));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("")]
    public void Floats_read_back_whatever_the_region_writes(string culture)
    {
        // Put back in the finally block, since code that runs later on this thread would otherwise
        // inherit the test's culture.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            ProtectedPrefs.SetFloat("HighScore", 2.5f);
            // Looks at the stored text itself. A decimal comma written and read under the same
            // culture would come back correctly and go unnoticed by the getter alone.
            Assert.Equal("2.5", ProtectedPrefs.decrypt(store.GetString(ProtectedPrefs.md5("HighScore"))));
            Assert.Equal(2.5f, ProtectedPrefs.GetFloat("HighScore"));
            ProtectedPrefs.SetInt("Coins", -1234567);
            Assert.Equal(-1234567, ProtectedPrefs.GetInt("Coins"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 9999999 is written out while 10000000 becomes
    /// 1E+07, and 0.0001 is written out while 0.00005 becomes 5E-05. 1234567.8 shows the rounding
    /// to seven digits.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2.5")]
    [InlineData(300f, "300")]
    [InlineData(0f, "0")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(123456.7f, "123456.7")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(9999999f, "9999999")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-12345678f, "-1.234568E+07")]
    [InlineData(3.4e38f, "3.4E+38")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00012345678f, "0.0001234568")]
    [InlineData(0.00005f, "5E-05")]
    [InlineData(0.000099999f, "9.9999E-05")]
    [InlineData(1.401298E-45f, "1.401298E-45")]
    public void Float_text_has_7_significant_digits_a_point_and_exponents_outside_1e_minus4_to_1e7(float value, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so the expected points show that FloatText does not
            // follow the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(text, ProtectedPrefs.FloatText(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void An_eight_digit_whole_number_is_kept_to_7_significant_digits()
    {
        ProtectedPrefs.SetFloat("HighScore", 12345678f);
        Assert.Equal("1.234568E+07", ProtectedPrefs.decrypt(store.GetString(ProtectedPrefs.md5("HighScore"))));
        // The eighth digit is lost in writing: 12345678 is stored as 1.234568E+07 and reads back
        // as 12345680.
        Assert.Equal(12345680f, ProtectedPrefs.GetFloat("HighScore"));
    }

    /// <summary>
    /// Each row breaks a different stage of reading: Base64, block length, padding, UTF-16, number
    /// parsing or the type of the store entry. The first column is more than a label, as the test
    /// below picks out one row by it.
    /// </summary>
    public static TheoryData<string, object> DamagedValues => new()
    {
        { "not Base64", "not Base64!!" },
        { "not whole blocks", Convert.ToBase64String(new byte[5]) },
        { "empty text", "" },
        { "bad padding", "AAAAAAAAAAA=" },
        { "text that is no number", "n9JOAcjmcZA=" }, // "abc"
        { "number outside 32 bits", "AhZZ6nSYnyzR1uE7T7PxHRxVFikzIbFQ" }, // "99999999999"
        { "odd number of plain bytes", "+YzF5eKzGlE=" }, // the three bytes "abc", not UTF-16
        { "an integer entry", 5 },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_entry_keeps_HasKey_true_reads_the_default_and_stays_as_it_is(string what, object damaged)
    {
        // Writes straight to the store under the hashed name, because the setters could not
        // produce such entries.
        var name = ProtectedPrefs.md5("Coins");
        if (damaged is int i) store.SetInt(name, i);
        else store.SetString(name, (string)damaged);

        Assert.True(ProtectedPrefs.HasKey("Coins"), what);
        Assert.Equal(42, ProtectedPrefs.GetInt("Coins", 42));
        Assert.Equal(0, ProtectedPrefs.GetInt("Coins"));
        // 99999999999 is too large for an int but a valid float, so for that row GetFloat has no
        // reason to return its default.
        if (what != "number outside 32 bits") Assert.Equal(1.5f, ProtectedPrefs.GetFloat("Coins", 1.5f));
        // Reading must neither repair nor delete the damaged entry.
        if (damaged is string) Assert.Equal(damaged, store.GetString(name));
        else Assert.Equal(damaged, store.GetInt(name));
    }

    [Theory]
    [InlineData("4ESTxtAfjBt46yLFOESe9A==", -42, -42f)] // " -42 ": white space and sign allowed
    [InlineData("rSgP0cstuew=", 7, 1000f)] // "1e3": a float, not an int
    public void Stored_number_text_is_parsed_as_the_reader_expects(string stored, int asInt, float asFloat)
    {
        store.SetString(ProtectedPrefs.md5("Coins"), stored);
        // The default is 7, so the 7 expected for "1e3" means that the int reader refused the
        // text, while the float reader takes it as 1000.
        Assert.Equal(asInt, ProtectedPrefs.GetInt("Coins", 7));
        Assert.Equal(asFloat, ProtectedPrefs.GetFloat("Coins", 7f));
    }

    /// <summary>
    /// decrypt answers bad padding with an empty string instead of an exception. A getter that went
    /// by that result alone could not tell damage from a stored empty string.
    /// </summary>
    [Fact]
    public void Bad_padding_vector_really_has_bad_padding() =>
        Assert.Equal("", ProtectedPrefs.decrypt("AAAAAAAAAAA="));

    [Fact]
    public void A_damaged_string_reads_its_default_and_the_next_setter_repairs_it()
    {
        store.SetString(ProtectedPrefs.md5("LastGiftDateTime"), "####");
        Assert.Equal("none", ProtectedPrefs.GetString("LastGiftDateTime", "none"));
        ProtectedPrefs.SetString("LastGiftDateTime", "Monday, 1 June 2026");
        Assert.Equal("Monday, 1 June 2026", ProtectedPrefs.GetString("LastGiftDateTime", "none"));
    }

    [Fact]
    public void Keys_that_differ_in_letter_case_are_different_entries()
    {
        // The digest is taken over the key exactly as given, so a change in the case of a letter
        // leads to another entry.
        ProtectedPrefs.SetInt("Coins", 1);
        ProtectedPrefs.SetInt("coins", 2);
        Assert.Equal(2, store.Entries.Count);
        Assert.Equal(1, ProtectedPrefs.GetInt("Coins"));
        Assert.Equal(2, ProtectedPrefs.GetInt("coins"));
    }

    [Fact]
    public void DeleteAll_also_removes_the_plain_pacing_counters()
    {
        // The pacing counters lie in the same store under their own readable names, unhashed and
        // unencrypted, so deleting only hashed entries would leave them behind.
        foreach (var k in SaveKeys.All.Where(k => k.Store == SaveStore.Plain)) store.SetInt(k.Name, SaveKeys.PacingStart);
        ProtectedPrefs.SetInt(SaveKeys.Coins, 500);
        ProtectedPrefs.SetString(SaveKeys.LastGiftDateTime, "x");

        ProtectedPrefs.DeleteAll();

        Assert.Empty(store.Entries);
        // Asked of the store directly: ProtectedPrefs would hash the name and not find a plain
        // counter even if it were still there.
        Assert.False(store.HasKey(SaveKeys.rewardshowcount));
        Assert.False(store.HasKey(SaveKeys.interpauseshowcount));
        Assert.False(store.HasKey(SaveKeys.intermenushowcount));
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.Coins));
    }

    [Fact]
    public void DeleteKey_removes_one_entry_and_Save_flushes_the_store()
    {
        ProtectedPrefs.SetInt("Coins", 5);
        ProtectedPrefs.SetInt("mLamp", 2);
        ProtectedPrefs.DeleteKey("Coins");
        Assert.False(ProtectedPrefs.HasKey("Coins"));
        Assert.Equal(2, ProtectedPrefs.GetInt("mLamp"));

        ProtectedPrefs.Save();
        // Exactly one flush after two writes and a delete: those calls do not flush on their own,
        // so a caller has to call Save.
        Assert.Equal(1, store.FlushCount);
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// Another salt or device changes the entry's name, so nothing is found. Another key or IV
    /// leaves the name alone but spoils the value. With CBC a different IV garbles only the first
    /// block, so the padding can still be right and the bad text has to be caught when the number
    /// is parsed.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> OtherBuildSettings => new()
    {
        // salt, key, iv, device; whether the entry is still found (it then no longer decrypts)
        { "other-salt-1", "7a3f1c9e2b6d4a58", "c41e9b07d2a6f35e", Device, false },
        { Salt, "7a3f1c9e2b6d4a58", "c41e9b07d2a6f35e", "another-device", false },
        { Salt, "0123456789abcdef", "c41e9b07d2a6f35e", Device, true },
        { Salt, "7a3f1c9e2b6d4a58", "0000000000000000", Device, true },
    };

    [Theory]
    [MemberData(nameof(OtherBuildSettings))]
    public void Entries_written_under_other_build_settings_read_the_default(string salt, string key, string iv, string device, bool found)
    {
        ProtectedPrefs.SetInt("Coins", 1000);
        // Binds the class again to the same store, as a build with other settings would meet an
        // existing save.
        ProtectedPrefs.Configure(store, salt, Convert.FromHexString(key), Convert.FromHexString(iv), device);

        Assert.Equal(found, ProtectedPrefs.HasKey("Coins"));
        Assert.Equal(-5, ProtectedPrefs.GetInt("Coins", -5));
    }

    [Fact]
    public void The_game_host_binds_the_class_to_its_store_and_settings()
    {
        // A second store, apart from the one bound in the constructor, shows that creating the
        // host rebinds the static class.
        var hostStore = new MemoryPreferenceStore();
        // The folders do not exist and the environment is empty, so settings on the machine that
        // runs the test cannot mix with these arguments.
        var settings = GameSettings.Load(
            [$"--{GameSettings.SecretKeySetting}={Salt}", $"--{GameSettings.KeySetting}=7a3f1c9e2b6d4a58",
             $"--{GameSettings.IvSetting}=c41e9b07d2a6f35e", $"--{GameSettings.DeviceIdSetting}={Device}"],
            new SettingsSources { BaseDirectory = "/nonexistent", ConfigFolder = "/nonexistent", Environment = new Dictionary<string, string?>() });

        var host = new GameHost(new GameHostOptions { Prefs = hostStore, Settings = settings });
        ProtectedPrefs.SetInt("Coins", 123);

        Assert.Same(settings, host.Settings);
        Assert.Empty(store.Entries);
        // Matches only if all four settings arrived: the name depends on salt and device, the text
        // on key and IV.
        Assert.Equal("72t0w3QLOEU=", hostStore.GetString("c8e231402ad50bee457e6d6e1347cb87"));
    }

    [Fact]
    public void A_game_host_without_settings_uses_the_shipped_ones()
    {
        var hostStore = new MemoryPreferenceStore();
        // Constructing the host is enough to bind ProtectedPrefs, so the object itself is not
        // kept.
        _ = new GameHost(new GameHostOptions { Prefs = hostStore });
        ProtectedPrefs.SetInt("Coins", 9);

        // Compared with the built-in table and not with literals, so the test still holds when the
        // shipped values change.
        Assert.Equal(GameSettings.BuiltIn[GameSettings.SecretKeySetting], ProtectedPrefs.secretKey);
        Assert.Equal(Convert.FromHexString(GameSettings.BuiltIn[GameSettings.KeySetting]), ProtectedPrefs.key);
        Assert.Equal(9, ProtectedPrefs.GetInt("Coins"));
        Assert.Single(hostStore.Entries);
    }
}
