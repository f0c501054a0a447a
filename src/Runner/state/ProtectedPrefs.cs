using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using Runner.Platform;

namespace Runner.State;

/// <summary>
/// The game's progress store with hidden names and values: an entry's name is the MD5 of key + salt + device id
/// (32 lowercase hex digits), its value the DES-CBC (PKCS#7) cipher text of the UTF-16LE text, in Base64.
/// Ints and floats are kept as their culture-independent text. No value is cached: each call goes to the store,
/// each read decrypts again; only the hashed name of each key is kept once made. Getters return their default for
/// anything they cannot read.
///
/// Bound once at start to a store and the build settings (<see cref="Configure"/>). Main thread only: the
/// cipher state and work buffers are shared, and values go to the store as spans of them, so that once warm a
/// setter or a getter of a number makes no garbage.
/// </summary>
public static class ProtectedPrefs
{
    const int BlockSize = 8;

    static IPreferenceStore? store;
    static string deviceId = "";
    static byte[] keyBytes = [];
    static byte[] ivBytes = [];
    // UTF-8 of salt + device id, appended to every key before hashing.
    static byte[] hashSuffix = [];
    static string hashSuffixText = "";

    static readonly MD5Digest digest = new();
    static readonly byte[] digestOut = new byte[16];
    static readonly DesEngine encryptor = new();
    static readonly DesEngine decryptor = new();
    static readonly byte[] chain = new byte[BlockSize];
    static readonly byte[] nextChain = new byte[BlockSize];
    // Room for the longest value a run's end writes, the best run's replay (about 2 KB of text for five minutes of
    // run), so that the first run's end does not grow these in its frame.
    static byte[] bytes = new byte[16 * 1024];
    static char[] chars = new char[128];
    // The Base64 of a value being set.
    static char[] stored = new char[22 * 1024];
    // Each key's stored name, made the first time the key is used (the game's keys are a fixed set).
    static readonly Dictionary<string, string> names = new(256, StringComparer.Ordinal);

    /// <summary>Salt appended to every key before hashing (build setting).</summary>
    public static string secretKey { get; private set; } = "";

    /// <summary>DES key for all values (build setting; a copy).</summary>
    public static byte[] key => (byte[])keyBytes.Clone();

    /// <summary>DES initialisation vector for all values (build setting; a copy).</summary>
    public static byte[] iv => (byte[])ivBytes.Clone();

    /// <summary>Binds the class to its store and build settings. The game host does this once at start.</summary>
    public static void Configure(IPreferenceStore prefs, string salt, byte[] desKey, byte[] desIv, string device)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentNullException.ThrowIfNull(device);
        if (desKey is not { Length: BlockSize }) throw new ArgumentException("the DES key must be 8 bytes", nameof(desKey));
        if (desIv is not { Length: BlockSize }) throw new ArgumentException("the DES IV must be 8 bytes", nameof(desIv));

        store = prefs;
        secretKey = salt;
        deviceId = device;
        keyBytes = (byte[])desKey.Clone();
        ivBytes = (byte[])desIv.Clone();
        hashSuffixText = salt + device;
        hashSuffix = Encoding.UTF8.GetBytes(hashSuffixText);
        names.Clear();
        encryptor.Init(true, new KeyParameter(keyBytes));
        decryptor.Init(false, new KeyParameter(keyBytes));
    }

    /// <summary>The same, from loaded settings.</summary>
    public static void Configure(IPreferenceStore prefs, GameSettings settings) =>
        Configure(prefs, settings.SecretKey, settings.Key, settings.Iv, settings.DeviceId);

    static IPreferenceStore Store =>
        store ?? throw new InvalidOperationException("ProtectedPrefs is used before the game host has configured it");

    // ---- the interface -----------------------------------------------------------------------------

    public static void SetString(string key, string value) => SetString(key, (value ?? "").AsSpan());

    /// <summary>The same from text in a span: the text is encrypted straight from it.</summary>
    public static void SetString(string key, ReadOnlySpan<char> value)
    {
        var name = Name(key);
        Store.SetString(name, Encrypt(value));
    }

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue) =>
        TryGetText(key, out var text) ? new string(text) : defaultValue;

    /// <summary>
    /// The plain text of a string entry without making a string: true with the text when the key has a value that
    /// decrypts. The text lives in a shared buffer: read it before the next call to this class.
    /// </summary>
    public static bool TryGetText(string key, out ReadOnlySpan<char> text)
    {
        var name = Name(key);
        text = default;
        if (!Store.HasKey(name) || !TryDecrypt(Store.GetText(name), out int n)) return false;
        text = chars.AsSpan(0, n);
        return true;
    }

    public static void SetInt(string key, int value)
    {
        Span<char> text = stackalloc char[16];
        value.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
        SetString(key, text[..n]);
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) =>
        TryGetText(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : defaultValue;

    public static void SetFloat(string key, float value)
    {
        Span<char> text = stackalloc char[32];
        SetString(key, FloatText(value, text));
    }

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) =>
        TryGetText(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : defaultValue;

    public static bool HasKey(string key) => Store.HasKey(Name(key));

    public static void DeleteKey(string key) => Store.DeleteKey(Name(key));

    /// <summary>
    /// Gives <paramref name="to"/> the stored value of <paramref name="from"/> as it is, without decrypting it: a
    /// value's cipher text does not depend on its key. False (and nothing written) when <paramref name="from"/> has none.
    /// </summary>
    public static bool CopyStored(string from, string to)
    {
        var name = Name(from);
        if (!Store.HasKey(name)) return false;
        Store.SetString(Name(to), Store.GetText(name));
        return true;
    }

    /// <summary>
    /// Makes room ahead for the keys' values (see <see cref="IPreferenceStore.MakeRoom"/>), so that setting any of them
    /// later makes no garbage: room for a value of up to <paramref name="valueLength"/> characters, or for the longest
    /// value any of them holds now, whichever is longer, so their stored values can also be copied over each other
    /// (<see cref="CopyStored"/>). Their stored names and this class's work buffers are made ready too. Nothing
    /// stored changes.
    /// </summary>
    public static void MakeRoom(ReadOnlySpan<string> keys, int valueLength)
    {
        int room = StoredLength(valueLength);
        foreach (var key in keys) room = Math.Max(room, Store.GetText(Name(key)).Length);
        foreach (var key in keys) Store.MakeRoom(Name(key), room);
        // Encrypting such a value, and decrypting the longest of them.
        EnsureBytes(Math.Max((valueLength * 2 / BlockSize + 1) * BlockSize, (room / 4 + 1) * 3));
        if (stored.Length < room) stored = new char[room];
        if (chars.Length < room * 3 / 8) chars = new char[room * 3 / 8];
    }

    /// <summary>The length of the stored form of a text of this many characters.</summary>
    static int StoredLength(int valueLength) => ((valueLength * 2 / BlockSize + 1) * BlockSize + 2) / 3 * 4;

    /// <summary>Empties the whole store, plain entries included.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Flush();

    // ---- the stored form ---------------------------------------------------------------------------

    /// <summary>The stored name of a key: MD5 of UTF-8 (key + salt + device id), 32 lowercase hex digits.</summary>
    public static string md5(string s)
    {
        Digest(s);
        return Convert.ToHexStringLower(digestOut);
    }

    /// <summary>The stored name of a key, hashed the first time the key is asked for and kept.</summary>
    static string Name(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!names.TryGetValue(key, out var name)) names[key] = name = md5(key);
        return name;
    }

    static void Digest(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int length;
        if (s.Length > 0 && char.IsHighSurrogate(s[^1]) && hashSuffixText.Length > 0 && char.IsLowSurrogate(hashSuffixText[0]))
        {
            // The key's last half of a surrogate pair meets the suffix's first: encode them as one text.
            var whole = Encoding.UTF8.GetBytes(s + hashSuffixText);
            EnsureBytes(whole.Length);
            whole.CopyTo(bytes, 0);
            length = whole.Length;
        }
        else
        {
            EnsureBytes(Encoding.UTF8.GetMaxByteCount(s.Length) + hashSuffix.Length);
            length = Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
            hashSuffix.CopyTo(bytes, length);
            length += hashSuffix.Length;
        }
        digest.BlockUpdate(bytes, 0, length);
        digest.DoFinal(digestOut, 0);
    }

    /// <summary>Base64 of the DES-CBC cipher text of the UTF-16LE text, PKCS#7 padded.</summary>
    public static string encrypt(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return new string(Encrypt(s));
    }

    /// <summary>The same into a shared buffer: read it before the next call to this class.</summary>
    static ReadOnlySpan<char> Encrypt(ReadOnlySpan<char> s)
    {
        RequireConfigured();
        int plain = s.Length * 2;
        int total = (plain / BlockSize + 1) * BlockSize; // always 1 to 8 bytes of padding
        EnsureBytes(total);
        // Code units as they are, low byte first: an unpaired surrogate is kept, not replaced as an encoder would.
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), s[i]);
        bytes.AsSpan(plain, total - plain).Fill((byte)(total - plain));

        ivBytes.CopyTo(chain, 0);
        for (int off = 0; off < total; off += BlockSize)
        {
            for (int i = 0; i < BlockSize; i++) bytes[off + i] ^= chain[i];
            encryptor.ProcessBlock(bytes, off, bytes, off);
            Array.Copy(bytes, off, chain, 0, BlockSize);
        }
        int length = (total + 2) / 3 * 4;
        if (stored.Length < length) stored = new char[Math.Max(length, stored.Length * 2)];
        Convert.TryToBase64Chars(bytes.AsSpan(0, total), stored, out int written);
        return stored.AsSpan(0, written);
    }

    /// <summary>The plain text of a stored value, or empty text when it cannot be decrypted.</summary>
    public static string decrypt(string s) => TryDecrypt(s, out int n) ? new string(chars, 0, n) : "";

    /// <summary>
    /// Decrypts into <see cref="chars"/>. False for text that is not Base64, cipher text that is empty or not whole
    /// blocks, bad padding, or an odd number of plain bytes.
    /// </summary>
    static bool TryDecrypt(ReadOnlySpan<char> s, out int charCount)
    {
        charCount = 0;
        if (s.IsEmpty) return false;
        RequireConfigured();
        EnsureBytes((s.Length / 4 + 1) * 3);
        if (!Convert.TryFromBase64Chars(s, bytes, out int total)) return false;
        if (total == 0 || total % BlockSize != 0) return false;

        ivBytes.CopyTo(chain, 0);
        for (int off = 0; off < total; off += BlockSize)
        {
            Array.Copy(bytes, off, nextChain, 0, BlockSize);
            decryptor.ProcessBlock(bytes, off, bytes, off);
            for (int i = 0; i < BlockSize; i++) bytes[off + i] ^= chain[i];
            Array.Copy(nextChain, 0, chain, 0, BlockSize);
        }

        int pad = bytes[total - 1];
        if (pad is < 1 or > BlockSize) return false;
        for (int i = total - pad; i < total - 1; i++)
            if (bytes[i] != pad) return false;
        int plain = total - pad;
        if (plain % 2 != 0) return false;

        if (chars.Length < plain / 2) chars = new char[Math.Max(plain / 2, chars.Length * 2)];
        charCount = plain / 2;
        for (int i = 0; i < charCount; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i * 2));
        return true;
    }

    /// <summary>
    /// Up to 7 significant digits, "." as the point, no trailing zeros or point; exponent form ("1.234568E+07",
    /// "5E-05") from 1e7 up and below 1e-4. The choice follows the value rounded to 7 digits, so the float nearest
    /// 0.0001, a hair below it, is "0.0001".
    /// </summary>
    public static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The same into a buffer of at least 16 characters, without making a string.</summary>
    public static ReadOnlySpan<char> FloatText(float value, Span<char> into)
    {
        value.TryFormat(into, out int n, "G7", CultureInfo.InvariantCulture);
        return into[..n];
    }

    static void RequireConfigured() => _ = Store;

    static void EnsureBytes(int n)
    {
        if (bytes.Length < n) bytes = new byte[Math.Max(n, bytes.Length * 2)];
    }
}
