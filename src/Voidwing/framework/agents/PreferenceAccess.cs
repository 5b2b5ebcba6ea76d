using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Reads and writes the running engine's preference store. Without a store a warning is logged,
/// reads return their default and writes are dropped.
/// </summary>
public static class PreferenceAccess
{
    public const string MissingStoreWarning = "No preference store is available; the preference is neither read nor written.";

    /// <summary>The store of the given engine (the thread's current engine if none), or null with a warning.</summary>
    public static PreferenceStore? GetStore(Engine? engine = null)
    {
        var store = (engine ?? Engine.Current)?.Services.Get<PreferenceStore>();
        if (store == null) Log.Warning(MissingStoreWarning);
        return store;
    }

    public static int GetInt(string key, int defaultValue = 0) => GetStore()?.GetInt(key, defaultValue) ?? defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => GetStore()?.GetFloat(key, defaultValue) ?? defaultValue;

    public static string GetString(string key, string defaultValue = "") => GetStore()?.GetString(key, defaultValue) ?? defaultValue;

    public static bool HasKey(string key) => GetStore()?.HasKey(key) ?? false;

    public static void SetInt(string key, int value) => GetStore()?.SetInt(key, value);

    public static void SetFloat(string key, float value) => GetStore()?.SetFloat(key, value);

    public static void SetString(string key, string value) => GetStore()?.SetString(key, value);
}
