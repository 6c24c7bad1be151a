using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Settings;

/// <summary>
/// One settings file: a JSON object mapping each key to {"t": "i"|"f"|"s", "v": value}. Writes go to a temporary
/// file beside it, are flushed to the device, and replace the file by an atomic rename, so a reader (or the
/// next start after a kill) sees the old file or the new one whole.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == 'i' ? (int)e.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == 'f' ? (float)e.Number : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == 's' ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry('i', value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry('f', value, null));

    public void SetString(string key, string value) =>
        Set(key, new Entry('s', 0, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
                Write();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Write();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out Entry old) && old.Equals(entry))
                return;
            _values[key] = entry;
            Write();
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(FilePath));
            if (root is not JsonObject obj)
                throw new JsonException("the file does not hold a JSON object");
            foreach ((string key, JsonNode? node) in obj)
            {
                if (node is not JsonObject item || item["t"]?.GetValue<string>() is not { Length: 1 } t)
                    continue;
                JsonNode? v = item["v"];
                switch (t[0])
                {
                    case 'i':
                        _values[key] = new Entry('i', v!.GetValue<int>(), null);
                        break;
                    case 'f':
                        _values[key] = new Entry('f', v!.GetValue<double>(), null);
                        break;
                    case 's':
                        _values[key] = new Entry('s', 0, v!.GetValue<string>());
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // An unreadable file must not stop the game; keep it for inspection and start empty.
            string aside = FilePath + ".corrupt";
            Log.Error($"Settings file '{FilePath}' could not be read ({e.Message}); it was moved to '{aside}'.");
            _values.Clear();
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Write()
    {
        var obj = new JsonObject();
        foreach ((string key, Entry e) in _values)
        {
            obj[key] = e.Kind switch
            {
                'i' => new JsonObject { ["t"] = "i", ["v"] = (int)e.Number },
                'f' => new JsonObject { ["t"] = "f", ["v"] = e.Number },
                _ => new JsonObject { ["t"] = "s", ["v"] = e.Text },
            };
        }
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(obj);
        string? dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        // rename(2) replaces the target atomically; the old file stays whole until then.
        File.Move(temp, FilePath, overwrite: true);
    }

    private readonly record struct Entry(char Kind, double Number, string? Text);
}
