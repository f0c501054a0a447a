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
/// Ints and floats are kept as their culture-independent text. Nothing is cached: each call hashes the key and
/// goes to the store, each read decrypts again. Getters return their default for anything they cannot read.
///
/// Bound once at start to a store and the build settings (<see cref="Configure"/>). Main thread only: the
/// cipher state and work buffers are shared so that a read allocates almost nothing.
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
    static byte[] bytes = new byte[256];
    static char[] chars = new char[128];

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
        encryptor.Init(true, new KeyParameter(keyBytes));
        decryptor.Init(false, new KeyParameter(keyBytes));
    }

    /// <summary>The same, from loaded settings.</summary>
    public static void Configure(IPreferenceStore prefs, GameSettings settings) =>
        Configure(prefs, settings.SecretKey, settings.Key, settings.Iv, settings.DeviceId);

    static IPreferenceStore Store =>
        store ?? throw new InvalidOperationException("ProtectedPrefs is used before the game host has configured it");

    // ---- the interface -----------------------------------------------------------------------------

    public static void SetString(string key, string value) => Store.SetString(md5(key), encrypt(value ?? ""));

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue)
    {
        var name = HashedName(key);
        if (!Store.HasKey(name)) return defaultValue;
        return TryDecrypt(Store.GetString(name), out int n) ? new string(chars, 0, n) : defaultValue;
    }

    public static void SetInt(string key, int value) =>
        Store.SetString(md5(key), encrypt(value.ToString(CultureInfo.InvariantCulture)));

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue)
    {
        var name = HashedName(key);
        if (!Store.HasKey(name)) return defaultValue;
        return TryDecrypt(Store.GetString(name), out int n)
               && int.TryParse(chars.AsSpan(0, n), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : defaultValue;
    }

    public static void SetFloat(string key, float value) => Store.SetString(md5(key), encrypt(FloatText(value)));

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue)
    {
        var name = HashedName(key);
        if (!Store.HasKey(name)) return defaultValue;
        return TryDecrypt(Store.GetString(name), out int n)
               && float.TryParse(chars.AsSpan(0, n), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : defaultValue;
    }

    public static bool HasKey(string key) => Store.HasKey(HashedName(key));

    public static void DeleteKey(string key) => Store.DeleteKey(md5(key));

    /// <summary>
    /// Gives <paramref name="to"/> the stored value of <paramref name="from"/> as it is, without decrypting it: a
    /// value's cipher text does not depend on its key. False (and nothing written) when <paramref name="from"/> has none.
    /// </summary>
    public static bool CopyStored(string from, string to)
    {
        var name = md5(from);
        if (!Store.HasKey(name)) return false;
        Store.SetString(md5(to), Store.GetString(name));
        return true;
    }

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

    static readonly char[] nameChars = new char[32];

    /// <summary>The stored name written into a reused buffer: the hot reads hash afresh without making a string.</summary>
    static ReadOnlySpan<char> HashedName(string key)
    {
        Digest(key);
        Convert.TryToHexStringLower(digestOut, nameChars, out _);
        return nameChars;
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
        return Convert.ToBase64String(bytes, 0, total);
    }

    /// <summary>The plain text of a stored value, or empty text when it cannot be decrypted.</summary>
    public static string decrypt(string s) => TryDecrypt(s, out int n) ? new string(chars, 0, n) : "";

    /// <summary>
    /// Decrypts into <see cref="chars"/>. False for text that is not Base64, cipher text that is empty or not whole
    /// blocks, bad padding, or an odd number of plain bytes.
    /// </summary>
    static bool TryDecrypt(string? s, out int charCount)
    {
        charCount = 0;
        if (string.IsNullOrEmpty(s)) return false;
        RequireConfigured();
        EnsureBytes((s.Length / 4 + 1) * 3);
        if (!Convert.TryFromBase64String(s, bytes, out int total)) return false;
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

    static void RequireConfigured() => _ = Store;

    static void EnsureBytes(int n)
    {
        if (bytes.Length < n) bytes = new byte[Math.Max(n, bytes.Length * 2)];
    }
}
