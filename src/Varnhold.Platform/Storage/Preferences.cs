using System.Text.Json;
using System.Text.Json.Nodes;
using Varnhold.Core;

namespace Varnhold.Platform.Storage;

/// <summary>
/// The key-value preference store: integers, floats and strings, one type per key (setting a key
/// with another type replaces it). Every change is written at once, atomically: the whole store
/// goes to a temporary file that then replaces the old one, so a crash mid-save leaves the last
/// complete save. A failed save is logged and the value stays in memory; the next change retries.
/// </summary>
public sealed class Preferences
{
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;

    /// <summary>Test hook: writes the serialised store to the temporary path (a throw simulates a crash mid-save).</summary>
    internal Action<string, byte[]> WriteTemp = WriteDurably;

    public Preferences(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    public Preferences(AppFolders folders) : this(folders.PreferencesFile) { }

    public string FilePath => _path;

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Preferences: " + key + " must be a finite number");
        Set(key, value);
    }

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            SaveLocked();
        }
    }

    /// <summary>Writes the store now (every change already does).</summary>
    public bool Save()
    {
        lock (_gate) return SaveLocked();
    }

    private void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            SaveLocked();
        }
    }

    private bool SaveLocked()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v)
            {
                case int i: ints[k] = i; break;
                case float f: floats[k] = f; break;
                case string s: strings[k] = s; break;
            }
        }
        var doc = new JsonObject { ["int"] = ints, ["float"] = floats, ["string"] = strings };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(doc, _indented);
        string temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            WriteTemp(temp, bytes);
            File.Move(temp, _path, overwrite: true); // a rename within one folder replaces the file in one step
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Preferences: save failed: " + e.Message);
            try { File.Delete(temp); } catch { /* leave it; the next save overwrites it */ }
            return false;
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private void Load()
    {
        // A leftover temporary file is an interrupted save: the file it was meant to replace is still whole.
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(_path)) as JsonObject
                ?? throw new InvalidDataException("not a JSON object");
            if (root["int"] is JsonObject ints)
                foreach (var (k, v) in ints) if (v is JsonValue j && j.TryGetValue(out int i)) _values[k] = i;
            if (root["float"] is JsonObject floats)
                foreach (var (k, v) in floats) if (v is JsonValue j && j.TryGetValue(out float f) && float.IsFinite(f)) _values[k] = f;
            if (root["string"] is JsonObject strings)
                foreach (var (k, v) in strings) if (v is JsonValue j && j.TryGetValue(out string? s) && s != null) _values[k] = s;
        }
        catch (Exception e)
        {
            _values.Clear();
            Log.Warning("Preferences: " + _path + " is unreadable, starting empty: " + e.Message);
        }
    }
}
