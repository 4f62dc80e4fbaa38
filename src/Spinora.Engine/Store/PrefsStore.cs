using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Spinora.Engine;

/// <summary>
/// The settings of one data folder: an in-memory map behind one lock, written to a JSON file by atomic replace.
/// </summary>
internal sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    const int FormatVersion = 1;

    readonly object _lock = new();
    readonly object _saveLock = new();
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    bool _dirty;
    bool _saveFailing;
    long _diskWrites;

    /// <param name="path">The store file; null keeps the store in memory only.</param>
    public PrefsStore(string? path) { Path = path; }

    public string? Path { get; }
    public bool IsDirty { get { lock (_lock) return _dirty; } }
    public long DiskWrites => Interlocked.Read(ref _diskWrites);
    public int Count { get { lock (_lock) return _values.Count; } }

    public string GetString(string key, string defaultValue)
    {
        if (key is null) return defaultValue;
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (key is null) return defaultValue;
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (key is null) return defaultValue;
        lock (_lock) return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (_lock) return _values.ContainsKey(key);
    }

    public void Set(string key, PrefValue value)
    {
        if (key is null) return;
        lock (_lock)
        {
            // Rewriting the same value (the bet resets do it 75 times a game) leaves the file alone.
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (_lock) { if (_values.Remove(key)) _dirty = true; }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the file if anything changed: a temporary file flushed to disk, then renamed over the old one.</summary>
    public void Save()
    {
        if (Path is null) { lock (_lock) _dirty = false; return; }
        // One writer at a time, and the snapshot taken inside, so an older snapshot never lands after a newer one.
        lock (_saveLock)
        {
            KeyValuePair<string, PrefValue>[] snapshot;
            lock (_lock)
            {
                if (!_dirty) return;
                snapshot = _values.ToArray();
                _dirty = false;
            }
            var tmp = Path + ".tmp";
            try
            {
                var bytes = Serialize(snapshot);
                var dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, Path, overwrite: true);
                Interlocked.Increment(ref _diskWrites);
                _saveFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Keep the changes for the next try; say so once per failing spell, not once a frame.
                lock (_lock) _dirty = true;
                if (!_saveFailing) Log.Warning("Settings could not be written to " + Path + ": " + e.Message);
                _saveFailing = true;
            }
        }
    }

    /// <summary>Loads the store of a file. A file that cannot be read as a store is set aside and the store starts empty.</summary>
    public static PrefsStore Load(string path)
    {
        var store = new PrefsStore(path);
        if (!File.Exists(path)) return store;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings file " + path + " could not be read (" + e.Message + "); starting empty");
            return store;
        }
        try
        {
            foreach (var (k, v) in Parse(bytes)) store._values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException or InvalidDataException)
        {
            store._values.Clear();
            var aside = path + ".damaged";
            var note = "set aside as " + aside;
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { note = "could not be set aside: " + me.Message; }
            Log.Warning("Settings file " + path + " is damaged (" + e.Message + "); " + note + "; starting empty");
        }
        return store;
    }

    static byte[] Serialize(KeyValuePair<string, PrefValue>[] entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, v) in entries)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.String: w.WriteString("string", v.Text); break;
                    case PrefKind.Int: w.WriteNumber("int", v.Int); break;
                    // Round-trip text: the same bits come back on load.
                    default: w.WriteString("float", v.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static List<(string, PrefValue)> Parse(byte[] bytes)
    {
        var list = new List<(string, PrefValue)>();
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a settings object");
        if (!root.TryGetProperty("format", out var fmt) || fmt.GetInt32() != FormatVersion)
            throw new InvalidDataException("unknown format");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no values");
        foreach (var p in values.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("bad entry " + p.Name);
            using var e = p.Value.EnumerateObject();
            if (!e.MoveNext()) throw new InvalidDataException("bad entry " + p.Name);
            var typed = e.Current;
            PrefValue v = typed.Name switch
            {
                "string" => PrefValue.Of(typed.Value.GetString() ?? throw new InvalidDataException("bad entry " + p.Name)),
                "int" => PrefValue.Of(typed.Value.GetInt32()),
                "float" => PrefValue.Of(float.Parse(typed.Value.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture)),
                _ => throw new InvalidDataException("bad entry " + p.Name),
            };
            if (e.MoveNext()) throw new InvalidDataException("bad entry " + p.Name);
            list.Add((p.Name, v));
        }
        return list;
    }
}
