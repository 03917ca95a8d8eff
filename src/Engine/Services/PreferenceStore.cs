namespace MissingPiece.Engine.Services;

using System.Globalization;
using System.Text;
using Newtonsoft.Json;

/// <summary>
/// Typed key/value settings kept in one JSON file:
/// <c>{"ints":{"k":1},"floats":{"k":0.5},"strings":{"k":"text"}}</c>.
/// A key holds one value of one type; reading it as another type gives the default.
/// Thread-safe. Nothing touches the disk until <see cref="Save"/>.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly struct Value : IEquatable<Value>
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        public Value(int v) { Kind = Kind.Int; Int = v; Float = 0; String = null; }
        public Value(float v) { Kind = Kind.Float; Int = 0; Float = v; String = null; }
        public Value(string v) { Kind = Kind.String; Int = 0; Float = 0; String = v; }

        // Bitwise float comparison so NaN equals itself and -0 differs from 0 (both round-trip).
        public bool Equals(Value o) => Kind == o.Kind && Int == o.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float)
            && string.Equals(String, o.String, StringComparison.Ordinal);
    }

    /// <summary>A save over this size is taken for damaged: no real progress comes near it.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>How often a save that can't be read is tried before play goes on without it.</summary>
    public const int ReadAttempts = 3;

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly PreferenceFiles files;
    private bool dirty;
    private int batchDepth;
    private bool saveDeferred;
    // set when the folder can't be written at all: the save is read, and nothing is moved, copied or written
    private readonly bool readOnly;

    private PreferenceStore(string? filePath, PreferenceFiles? files, bool readOnly = false)
    {
        FilePath = filePath;
        this.files = files ?? PreferenceFiles.Real;
        this.readOnly = readOnly;
    }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Set when the file at <see cref="FilePath"/> can't be read (it is left where it is and read
    /// again at the next start), when a damaged one can't be moved aside, or when the folder can't
    /// be written (<see cref="OpenWithoutSaving"/>): play goes on in memory and nothing is written
    /// over it this run. The text says so for the player.
    /// </summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>For the player while the last save failed (a full disk, say); null once a save succeeds.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>A store that is never written to disk.</summary>
    public static PreferenceStore InMemory() => new(null, null);

    /// <summary>
    /// Loads <paramref name="filePath"/>. A missing file gives an empty store. A file that can't be
    /// read (an I/O or permission error) is tried <see cref="ReadAttempts"/> times; if it still can't,
    /// it is not damaged but out of reach: it stays where it is, untouched, and the store runs in
    /// memory (<see cref="NotSavingReason"/>). A file that does not
    /// parse, is not a regular file or is over <see cref="MaxFileBytes"/> is renamed
    /// to "&lt;name&gt;.damaged-&lt;yyyyMMdd-HHmmss&gt;" (kept for inspection), a warning is logged and
    /// the store starts empty; when it can't be moved, the store runs in memory and never writes
    /// over it (<see cref="NotSavingReason"/>). Values of the wrong type are dropped one by one, with
    /// one warning naming them; every other key is kept.
    /// </summary>
    public static PreferenceStore Open(string filePath, PreferenceFiles? files = null)
    {
        var store = new PreferenceStore(Path.GetFullPath(filePath), files);
        store.Load();
        return store;
    }

    /// <summary>
    /// Loads <paramref name="filePath"/> for a run that can't save (a folder that can't be written or
    /// locked): the player's progress is there to play with, nothing on disk is moved or written, and
    /// <see cref="NotSavingReason"/> is <paramref name="reason"/>.
    /// </summary>
    public static PreferenceStore OpenWithoutSaving(string filePath, string reason, PreferenceFiles? files = null)
    {
        var store = new PreferenceStore(Path.GetFullPath(filePath), files, readOnly: true);
        store.Load();
        store.NotSavingReason ??= reason;
        return store;
    }

    /// <summary>
    /// Until the returned scope is disposed, <see cref="Save"/> only notes that a save is wanted;
    /// the outermost dispose then writes once. One step's keys thus reach the disk together.
    /// </summary>
    public IDisposable BeginBatch()
    {
        lock (gate) batchDepth++;
        return new Batch(this);
    }

    private sealed class Batch : IDisposable
    {
        private PreferenceStore? store;
        public Batch(PreferenceStore store) => this.store = store;

        public void Dispose()
        {
            var store = Interlocked.Exchange(ref this.store, null);
            if (store == null) return;
            bool save;
            lock (store.gate)
            {
                store.batchDepth--;
                save = store.batchDepth == 0 && store.saveDeferred;
                if (save) store.saveDeferred = false;
            }
            if (save) store.Save();
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return key != null && values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return key != null && values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return key != null && values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Value(value), nameof(SetInt));
    public void SetFloat(string key, float value) => Set(key, new Value(value), nameof(SetFloat));
    public void SetString(string key, string value) => Set(key, new Value(value ?? ""), nameof(SetString));

    public bool HasKey(string key)
    {
        lock (gate) return key != null && values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
            if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the file if anything changed since the last save. The new content goes to a temp
    /// file in the same folder, is forced to disk and then replaces the old file, and the folder is
    /// synced, so a crash leaves either the old or the new file, never a torn one. Returns false (and
    /// logs) on failure, a failed fsync included; the old file stays and the changes stay pending.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (batchDepth > 0) { saveDeferred = true; return true; }
            if (!dirty || FilePath == null) return true;
            if (NotSavingReason != null) return false;
            string tempPath = FilePath + ".tmp";
            string? dir = Path.GetDirectoryName(FilePath);
            try
            {
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                byte[] bytes = new UTF8Encoding(false).GetBytes(Serialize());
                // Create also replaces a temp file left behind by an earlier crash.
                using (var fs = files.Create(tempPath))
                {
                    files.Write(fs, bytes);
                    files.Sync(fs);
                }
                files.Replace(tempPath, FilePath);
            }
            catch (Exception ex)
            {
                Log.Error($"PreferenceStore.Save: could not write '{FilePath}' ({ex.GetType().Name}: {ex.Message}); the previous file is unchanged");
                LastSaveError = $"Progress could not be saved ({ex.Message}). The progress saved before is safe; the game tries again at the next step.";
                try { files.Delete(tempPath); }
                catch (Exception) { /* best effort; the next save overwrites it */ }
                return false;
            }
            dirty = false;
            LastSaveError = null;
            try { if (!string.IsNullOrEmpty(dir)) files.SyncFolder(dir); }
            catch (Exception ex)
            {
                // the new file is in place; only its survival of a power cut is less certain
                Log.Warning($"PreferenceStore.Save: '{FilePath}' written, but its folder could not be synced ({ex.Message})");
            }
            return true;
        }
    }

    private void Set(string key, Value value, string call)
    {
        if (key == null)
        {
            Log.Warning($"PreferenceStore.{call}: null key ignored");
            return;
        }
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    private string Serialize()
    {
        var sw = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.Indented })
        {
            w.WriteStartObject();
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return sw.ToString();
    }

    private void WriteSection(JsonTextWriter w, string name, Kind kind)
    {
        w.WritePropertyName(name);
        w.WriteStartObject();
        foreach (var pair in values)
        {
            if (pair.Value.Kind != kind) continue;
            w.WritePropertyName(pair.Key);
            switch (kind)
            {
                case Kind.Int: w.WriteValue(pair.Value.Int); break;
                case Kind.String: w.WriteValue(pair.Value.String); break;
                default:
                    float f = pair.Value.Float;
                    // JSON has no NaN/Infinity numbers; those are written as strings and parsed back.
                    if (float.IsFinite(f)) w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
                    else w.WriteValue(f.ToString("R", CultureInfo.InvariantCulture));
                    break;
            }
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        string path = FilePath!;
        byte[] bytes = Array.Empty<byte>();
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                switch (files.Probe(path, out long length))
                {
                    case SaveFileKind.Missing: return;
                    case SaveFileKind.Other: SetAside(path, "it is not a regular file"); return;
                }
                if (length > MaxFileBytes) { SetAside(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB"); return; }
                bytes = files.Read(path, MaxFileBytes);
                break;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A save that can't be read is not a damaged one: the progress is in it. Try again
                // (a disk waking up, a network folder), then leave it untouched for the next start.
                if (attempt < ReadAttempts) { Thread.Sleep(50 * attempt); continue; }
                NotSavingReason = $"Progress is not being saved this run: the save file {path} can't be read just now ({ex.Message}). It is left as it is and read again at the next start.";
                Log.Warning($"PreferenceStore.Open: {NotSavingReason}");
                return;
            }
        }
        if (bytes.Length > MaxFileBytes) { SetAside(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB"); return; }

        var dropped = new List<string>();
        try
        {
            Parse(new UTF8Encoding(false).GetString(bytes), values, dropped);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException or InvalidDataException)
        {
            values.Clear();
            SetAside(path, ex.Message);
            return;
        }
        if (dropped.Count == 0) return;
        if (readOnly)
        {
            Log.Warning($"PreferenceStore.Open: '{path}': {dropped.Count} value{(dropped.Count == 1 ? "" : "s")} of the wrong type dropped ({string.Join(", ", dropped)}); every other key is kept; the file is left as it is");
            return;
        }
        // The file as it was stays beside the save, since the next save leaves the dropped values out.
        string copy = AsideName(path);
        string kept;
        try { files.Copy(path, copy); kept = $"the file as it was is kept as '{copy}'"; }
        catch (Exception ex) { kept = $"a copy could not be kept ({ex.Message})"; }
        Log.Warning($"PreferenceStore.Open: '{path}': {dropped.Count} value{(dropped.Count == 1 ? "" : "s")} of the wrong type dropped ({string.Join(", ", dropped)}); every other key is kept; {kept}");
    }

    private static string AsideName(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".damaged-" + stamp + "-" + n;
        return target;
    }

    private void SetAside(string path, string reason)
    {
        if (readOnly)
        {
            Log.Warning($"PreferenceStore.Open: '{path}' is damaged ({reason}); it is left as it is and this run starts with empty preferences");
            return;
        }
        string target = AsideName(path);
        try
        {
            files.MoveAside(path, target);
            Log.Warning($"PreferenceStore.Open: '{path}' is damaged ({reason}); moved to '{target}', starting with empty preferences");
        }
        catch (Exception ex)
        {
            NotSavingReason = $"Progress is not being saved this run: the save file {path} can't be read and can't be moved aside, so it is left as it is.";
            Log.Warning($"PreferenceStore.Open: {NotSavingReason} ({reason}; moving it to '{target}' failed: {ex.Message})");
        }
    }

    private static void Parse(string text, Dictionary<string, Value> into, List<string> dropped)
    {
        using var r = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        if (!r.Read() || r.TokenType != JsonToken.StartObject)
            throw new InvalidDataException("top level is not a JSON object");
        while (true)
        {
            if (!r.Read()) throw new InvalidDataException("unexpected end of file");
            if (r.TokenType == JsonToken.EndObject) break;
            if (r.TokenType != JsonToken.PropertyName) throw new InvalidDataException("unexpected " + r.TokenType);
            string section = (string)r.Value!;
            Kind kind = section switch
            {
                "ints" => Kind.Int,
                "floats" => Kind.Float,
                "strings" => Kind.String,
                _ => throw new InvalidDataException($"unknown section \"{section}\""),
            };
            if (!r.Read() || r.TokenType != JsonToken.StartObject)
                throw new InvalidDataException($"section \"{section}\" is not an object");
            ReadSection(r, kind, section, into, dropped);
        }
        if (r.Read()) throw new InvalidDataException("extra content after the top-level object");
    }

    private static void ReadSection(JsonTextReader r, Kind kind, string section, Dictionary<string, Value> into, List<string> dropped)
    {
        while (true)
        {
            if (!r.Read()) throw new InvalidDataException("unexpected end of file");
            if (r.TokenType == JsonToken.EndObject) return;
            if (r.TokenType != JsonToken.PropertyName) throw new InvalidDataException("unexpected " + r.TokenType);
            string key = (string)r.Value!;
            bool ok;
            if (kind == Kind.Float)
            {
                // ReadAsString hands back the number's own text, so float.Parse sees exactly what was
                // written; going through double first could round differently.
                string? raw = r.ReadAsString();
                ok = raw != null && float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f);
                if (ok) into[key] = new Value(float.Parse(raw!, NumberStyles.Float, CultureInfo.InvariantCulture));
            }
            else
            {
                if (!r.Read()) throw new InvalidDataException("unexpected end of file");
                ok = TryValue(r, kind, out var value);
                if (ok) into[key] = value;
                else if (r.TokenType is JsonToken.StartObject or JsonToken.StartArray) r.Skip();
            }
            if (!ok) dropped.Add($"\"{section}\".\"{key}\"");
        }
    }

    private static bool TryValue(JsonTextReader r, Kind kind, out Value value)
    {
        value = default;
        if (kind == Kind.Int)
        {
            if (r.TokenType != JsonToken.Integer || r.Value is not long l || l < int.MinValue || l > int.MaxValue) return false;
            value = new Value((int)l);
            return true;
        }
        if (r.TokenType != JsonToken.String) return false;
        value = new Value((string)r.Value!);
        return true;
    }
}
