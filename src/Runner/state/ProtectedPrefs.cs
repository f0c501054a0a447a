using System.Globalization;
using Runner.Platform;

namespace Runner;

// TEMPORARY pass-through until the encrypted store lands from the prefs branch; replaced whole on merge.
public static class ProtectedPrefs
{
    static IPreferenceStore store = new MemoryPreferenceStore();

    public static void Configure(IPreferenceStore s) => store = s;

    public static void SetString(string key, string value) => store.SetString(key, value);
    public static string GetString(string key, string defaultValue) => store.HasKey(key) ? store.GetString(key) : defaultValue;
    public static string GetString(string key) => GetString(key, "");
    public static void SetInt(string key, int value) => store.SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public static int GetInt(string key, int defaultValue) =>
        store.HasKey(key) && int.TryParse(store.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    public static int GetInt(string key) => GetInt(key, 0);
    public static void SetFloat(string key, float value) => store.SetString(key, value.ToString("G7", CultureInfo.InvariantCulture));
    public static float GetFloat(string key, float defaultValue) =>
        store.HasKey(key) && float.TryParse(store.GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    public static float GetFloat(string key) => GetFloat(key, 0f);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static void Save() => store.Flush();
}
