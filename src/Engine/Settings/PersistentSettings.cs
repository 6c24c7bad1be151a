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

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The integer under <paramref name="key"/>; the default when absent or stored as another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>The float under <paramref name="key"/>; the default when absent or stored as another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>The string under <paramref name="key"/>; the default when absent or stored as another kind.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>Stores an integer; it is on disk when the call returns.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Stores a float; it is on disk when the call returns.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Stores a string; it is on disk when the call returns.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Removes one key, on disk too.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key, on disk too.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Values are saved as they are set; kept for callers that save explicitly.</summary>
    public static void Save()
    {
    }
}
