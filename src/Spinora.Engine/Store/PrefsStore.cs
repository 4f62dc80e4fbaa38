using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Spinora.Engine;

/// <summary>
/// The settings of one data folder: an in-memory map behind one lock, written to a JSON file by atomic replace on a
/// writer thread of its own.
/// </summary>
internal sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    const int FormatVersion = 1;

    readonly object _lock = new();
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    bool _dirty;
    volatile bool _saveFailing;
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

    // ---- writing ----
    // The frame thread only copies the values; a writer thread of the store's own serialises them, writes a
    // temporary file, flushes it, renames it over the old one and flushes the folder. Snapshots handed over while
    // a write is under way replace one another, so a burst of frames costs one more write, not one each.

    readonly object _writeLock = new();
    KeyValuePair<string, PrefValue>[]? _pending;
    long _handedOver;   // snapshots handed to the writer so far
    long _finished;     // the newest of them the writer is done with (written, or failed and logged)
    Thread? _writer;
    bool _stopping;

    /// <summary>
    /// If anything changed, copies the values and hands the copy to the writer thread without waiting for it.
    /// This is what the end of a frame does.
    /// </summary>
    public void SaveInBackground()
    {
        if (Path is null) { lock (_lock) _dirty = false; return; }
        KeyValuePair<string, PrefValue>[] snapshot;
        lock (_lock)
        {
            if (!_dirty) return;
            snapshot = _values.ToArray();
            _dirty = false;
        }
        lock (_writeLock)
        {
            if (_stopping) { WriteFile(snapshot); return; }
            _pending = snapshot;
            _handedOver++;
            if (_writer == null)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Settings writer" };
                _writer.Start();
            }
            Monitor.PulseAll(_writeLock);
        }
    }

    /// <summary>Writes the file now if anything changed, and waits until it is on disk.</summary>
    public void Save()
    {
        SaveInBackground();
        WaitForWrites(TimeSpan.FromSeconds(10));
    }

    /// <summary>Waits until every snapshot handed over so far has been written (or has failed); false on timeout.</summary>
    public bool WaitForWrites(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (_writeLock)
        {
            var target = _handedOver;
            while (_finished < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_writeLock, left)) return _finished >= target;
            }
            return true;
        }
    }

    /// <summary>Writes what is left, waits for it, and ends the writer thread (quit).</summary>
    public void Close()
    {
        if (!WaitAndStop()) Log.Warning("Settings writer still busy after 10 s; the last change may not be on disk");
    }

    bool WaitAndStop()
    {
        SaveInBackground();
        var done = WaitForWrites(TimeSpan.FromSeconds(10));
        Thread? writer;
        lock (_writeLock)
        {
            _stopping = true;
            writer = _writer;
            _writer = null;
            Monitor.PulseAll(_writeLock);
        }
        if (writer != null && writer != Thread.CurrentThread) writer.Join(TimeSpan.FromSeconds(1));
        return done;
    }

    void WriterLoop()
    {
        while (true)
        {
            KeyValuePair<string, PrefValue>[] snapshot;
            long generation;
            lock (_writeLock)
            {
                while (_pending == null && !_stopping) Monitor.Wait(_writeLock);
                if (_pending == null) return;
                snapshot = _pending;
                _pending = null;
                generation = _handedOver;
            }
            try { WriteFile(snapshot); }
            catch (Exception e) { Log.Exception(e, "settings writer"); }
            lock (_writeLock)
            {
                _finished = generation;
                Monitor.PulseAll(_writeLock);
            }
        }
    }

    /// <summary>Runs on the writer before each write; tests hold the writer with it.</summary>
    internal Action? beforeWrite;

    // One write at a time: the writer thread, or the caller once the writer has stopped.
    void WriteFile(KeyValuePair<string, PrefValue>[] snapshot)
    {
        beforeWrite?.Invoke();
        var path = Path!;
        var tmp = path + ".tmp";
        try
        {
            var bytes = Serialize(snapshot);
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            // The rename itself lives in the folder: flush it too, or a crash can bring back the old file.
            if (!string.IsNullOrEmpty(dir)) FolderSync.Flush(dir);
            Interlocked.Increment(ref _diskWrites);
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep the changes for the next frame's try; say so once per failing spell, not once a frame.
            lock (_lock) _dirty = true;
            if (!_saveFailing) Log.Warning("Settings could not be written to " + path + ": " + e.Message);
            _saveFailing = true;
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
