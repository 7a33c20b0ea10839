using System.Globalization;
using System.Text.Json;

namespace Kethrune.Engine;

/// <summary>
/// Small typed key/value store kept as one JSON file in the user data folder.
/// Saves are atomic (temporary file, flush, rename), so a crash leaves either the old file or the new one.
/// A corrupt file is kept aside for a human and the store starts empty rather than failing.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    private const string Section = "Preferences";
    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    private readonly object _lock = new();
    private readonly object _saveLock = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private long _changeCount;
    private long _savedChangeCount;

    public PreferenceStore(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    /// <summary>The one temporary name every save used before each took its own; a file left under it is always stale.</summary>
    internal string LegacyTempPath => FilePath + ".tmp";
    internal string CorruptPath => FilePath + ".corrupt";

    public bool IsDirty
    {
        get { lock (_lock) return _changeCount != _savedChangeCount; }
    }

    public int Count
    {
        get { lock (_lock) return _values.Count; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>An int stored under the key reads as a float too; a string does not.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            return v switch { float f => f, int i => i, _ => defaultValue };
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_values.Remove(key)) _changeCount++;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _changeCount++;
        }
    }

    /// <summary>Writes the file if anything changed since the last save. False (logged) when the write failed; the store stays dirty.</summary>
    public bool Save()
    {
        lock (_saveLock)
        {
            byte[] bytes;
            long snapshot;
            lock (_lock)
            {
                if (_changeCount == _savedChangeCount) return true;
                snapshot = _changeCount;
                bytes = Serialize();
            }
            // A name of its own per save: another store on the same folder (a second window of the game) may be
            // saving at this moment, and a shared name would have one rename the other's file from under it.
            string temp = FilePath + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
            try
            {
                Directory.CreateDirectory(Folder);
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(Section, $"could not save '{FilePath}': {ex.Message}");
                TryDelete(temp);
                return false;
            }
            lock (_lock) _savedChangeCount = snapshot;
            return true;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _changeCount++;
        }
    }

    private void Load()
    {
        // A temporary file only survives a write that never reached its rename: the real file is still the truth.
        // One written in the last minute may be another store's save under way, so it is left to that store.
        foreach (string temp in UnfinishedSaves())
        {
            EngineLog.Warn(Section, $"ignoring unfinished save '{temp}'");
            TryDelete(temp);
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            EngineLog.Error(Section, $"'{FilePath}' is unreadable ({ex.Message}); moved aside to '{CorruptPath}', starting empty");
            try { File.Move(FilePath, CorruptPath, overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(Section, $"could not move '{FilePath}' aside: {moveEx.Message}");
            }
        }
    }

    private IEnumerable<string> UnfinishedSaves()
    {
        string[] found;
        try { found = Directory.Exists(Folder) ? Directory.GetFiles(Folder, Path.GetFileName(FilePath) + "*.tmp") : []; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
        DateTime before = DateTime.UtcNow - UnfinishedSaveAge;
        return found.Where(path => path == LegacyTempPath || File.GetLastWriteTimeUtc(path) < before);
    }

    internal static readonly TimeSpan UnfinishedSaveAge = TimeSpan.FromMinutes(1);

    private void Parse(byte[] bytes)
    {
        // Hand-edited files may carry a byte-order mark, which the JSON reader does not accept.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object ||
            !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        foreach (var prop in values.EnumerateObject())
        {
            var e = prop.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
            {
                EngineLog.Warn(Section, $"skipping malformed entry '{prop.Name}'");
                continue;
            }
            object? parsed = type.GetString() switch
            {
                TypeInt when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => i,
                TypeFloat when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) => f,
                TypeFloat when value.ValueKind == JsonValueKind.String &&
                    float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
                TypeString when value.ValueKind == JsonValueKind.String => value.GetString(),
                _ => null,
            };
            if (parsed == null) EngineLog.Warn(Section, $"skipping entry '{prop.Name}' of unknown type or bad value");
            else _values[prop.Name] = parsed;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        w.WriteString("type", TypeInt);
                        w.WriteNumber("value", i);
                        break;
                    case float f:
                        w.WriteString("type", TypeFloat);
                        // JSON has no NaN or infinity; those go as text.
                        if (float.IsFinite(f)) w.WriteNumber("value", f);
                        else w.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        w.WriteString("type", TypeString);
                        w.WriteString("value", s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warn(Section, $"could not delete '{path}': {ex.Message}");
        }
    }
}
