using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Settings;

/// <summary>
/// One settings file: a JSON object mapping each key to {"t": "i"|"f"|"s", "v": value}. Writes go to a temporary
/// file beside it, are flushed to the device, and replace the file by an atomic rename (then the folder itself is
/// flushed so the rename survives a power cut), so a reader, or the next start after a kill, sees the old file or
/// the new one whole. Any thread; calls are serialised.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    /// <summary>Opens the file at <paramref name="path"/>; a missing file is an empty store, an unreadable one is set aside.</summary>
    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>Where a file that could not be read at start is moved to.</summary>
    public string CorruptPath => FilePath + ".corrupt";

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or stored as another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>; the default when absent or stored as another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>; the default when absent or stored as another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    /// <summary>Stores an integer; it is on disk when the call returns.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float; it is on disk when the call returns.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a string; it is on disk when the call returns.</summary>
    public void SetString(string key, string value) =>
        Set(key, new Entry(Kind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    /// <summary>Removes one key, on disk too.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key, out Entry old))
                WriteOrRestore(key, old);
        }
    }

    /// <summary>Removes every key, on disk too.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0 && File.Exists(FilePath))
                return;
            var old = new Dictionary<string, Entry>(_values, StringComparer.Ordinal);
            _values.Clear();
            try
            {
                Write();
            }
            catch
            {
                foreach ((string k, Entry e) in old)
                    _values[k] = e;
                throw;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool had = _values.TryGetValue(key, out Entry old);
            if (had && old.Equals(entry))
                return;
            _values[key] = entry;
            if (had)
                WriteOrRestore(key, old);
            else
                WriteOrRemove(key);
        }
    }

    // A failed write leaves memory as the disk is, so what the game reads is what the next start will read.
    private void WriteOrRestore(string key, Entry old)
    {
        try
        {
            Write();
        }
        catch
        {
            _values[key] = old;
            throw;
        }
    }

    private void WriteOrRemove(string key)
    {
        try
        {
            Write();
        }
        catch
        {
            _values.Remove(key);
            throw;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{FilePath}' could not be read ({e.Message}); starting with no settings.");
            return;
        }
        try
        {
            Parse(bytes, _values);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    // Malformed content anywhere makes the whole file untrustworthy: it is kept aside whole rather than half-used and
    // then overwritten by the next change.
    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the file does not hold a JSON object");
        foreach (JsonProperty item in doc.RootElement.EnumerateObject())
        {
            if (item.Value.ValueKind != JsonValueKind.Object
                || !item.Value.TryGetProperty("t", out JsonElement t)
                || !item.Value.TryGetProperty("v", out JsonElement v))
                throw new JsonException($"the entry '{item.Name}' is not a typed value");
            into[item.Name] = t.GetString() switch
            {
                "i" => new Entry(Kind.Int, v.GetInt32(), 0f, null),
                "f" => new Entry(Kind.Float, 0, ReadFloat(v), null),
                "s" => new Entry(Kind.String, 0, 0f, v.GetString() ?? throw new JsonException($"the entry '{item.Name}' has no text")),
                _ => throw new JsonException($"the entry '{item.Name}' has an unknown kind"),
            };
        }
    }

    // JSON has no NaN or infinities; those are written as their invariant names in a string.
    private static float ReadFloat(JsonElement v) => v.ValueKind == JsonValueKind.String
        ? float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : v.GetSingle();

    private void SetAside(string reason)
    {
        try
        {
            File.Move(FilePath, CorruptPath, overwrite: true);
            Log.Error($"Settings file '{FilePath}' could not be read ({reason}); it was moved to '{CorruptPath}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{FilePath}' could not be read ({reason}) nor moved aside ({e.Message}); starting with no settings.");
        }
    }

    private void Write()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach ((string key, Entry e) in _values)
            {
                json.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        json.WriteString("t", "i");
                        json.WriteNumber("v", e.Int);
                        break;
                    case Kind.Float:
                        json.WriteString("t", "f");
                        if (float.IsFinite(e.Float))
                            json.WriteNumber("v", e.Float);
                        else
                            json.WriteString("v", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("t", "s");
                        json.WriteString("v", e.Text);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }

        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            stream.Flush(flushToDisk: true);
        }
        // rename(2) replaces the target atomically; the old file stays whole until then.
        File.Move(temp, FilePath, overwrite: true);
        DirectorySync.Flush(dir);
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
