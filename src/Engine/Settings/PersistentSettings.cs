namespace Vorn.Engine.Settings;

/// <summary>
/// Integer, float and string values by key that survive restarts. Every change is on disk before the call
/// returns, and a kill at any instant leaves either the old or the new file, never a torn one.
/// Main thread; the store itself also tolerates other threads.
/// </summary>
public static class PersistentSettings
{
    private static SettingsStore? s_store;

    /// <summary>The store in use; opened in the writable data folder on first use unless a host opened another.</summary>
    public static SettingsStore Store
    {
        get
        {
            if (s_store is null)
            {
                string path = Path.Combine(Platform.Application.PersistentDataPath, SettingsStore.DefaultFileName);
                Interlocked.CompareExchange(ref s_store, new SettingsStore(path), null);
            }
            return s_store;
        }
    }

    /// <summary>Uses the settings file at <paramref name="path"/> from now on (hosts and tests).</summary>
    public static void Open(string path) => s_store = new SettingsStore(path);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Values are saved as they are set; kept for callers that save explicitly.</summary>
    public static void Save()
    {
    }
}
