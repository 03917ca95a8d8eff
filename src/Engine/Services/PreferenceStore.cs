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

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _dirty;

    private PreferenceStore(string? filePath) { FilePath = filePath; }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>A store that is never written to disk.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Loads <paramref name="filePath"/>. A missing file gives an empty store. A damaged file is
    /// renamed to "&lt;name&gt;.damaged-&lt;yyyyMMdd-HHmmss&gt;" (kept for inspection), a warning is
    /// logged and the store starts empty.
    /// </summary>
    public static PreferenceStore Open(string filePath)
    {
        var store = new PreferenceStore(Path.GetFullPath(filePath));
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return key != null && _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
            return key != null && _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
            return key != null && _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Value(value), nameof(SetInt));
    public void SetFloat(string key, float value) => Set(key, new Value(value), nameof(SetFloat));
    public void SetString(string key, string value) => Set(key, new Value(value ?? ""), nameof(SetString));

    public bool HasKey(string key)
    {
        lock (_lock) return key != null && _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_lock)
            if (_values.Remove(key)) _dirty = true;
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

    /// <summary>
    /// Writes the file if anything changed since the last save. The new content goes to a temp
    /// file in the same folder, is flushed to disk and then replaces the old file, so a crash
    /// leaves either the old or the new file, never a torn one. Returns false (and logs) on failure;
    /// the changes stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (_lock)
        {
            if (!_dirty || FilePath == null) return true;
            string tempPath = FilePath + ".tmp";
            try
            {
                string? dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                byte[] bytes = new UTF8Encoding(false).GetBytes(Serialize());
                // FileMode.Create also replaces a temp file left behind by an earlier crash.
                using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tempPath, FilePath, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception ex)
            {
                Log.Error($"PreferenceStore.Save: could not write '{FilePath}' ({ex.GetType().Name}: {ex.Message}); the previous file is unchanged");
                try { if (File.Exists(tempPath)) File.Delete(tempPath); }
                catch (Exception) { /* best effort; the next save overwrites it */ }
                return false;
            }
        }
    }

    private void Set(string key, Value value, string call)
    {
        if (key == null)
        {
            Log.Warning($"PreferenceStore.{call}: null key ignored");
            return;
        }
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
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
        foreach (var pair in _values)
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
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex)
        {
            Log.Warning($"PreferenceStore.Open: cannot read '{path}' ({ex.Message}); starting with empty preferences");
            return;
        }

        try
        {
            Parse(text, _values);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException or InvalidDataException)
        {
            _values.Clear();
            MoveAside(path, ex.Message);
        }
    }

    private static void MoveAside(string path, string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            Log.Warning($"PreferenceStore.Open: '{path}' is damaged ({reason}); moved to '{target}', starting with empty preferences");
        }
        catch (Exception ex)
        {
            Log.Warning($"PreferenceStore.Open: '{path}' is damaged ({reason}) and could not be moved to '{target}' ({ex.Message}); starting with empty preferences");
        }
    }

    private static void Parse(string text, Dictionary<string, Value> into)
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
            ReadSection(r, kind, section, into);
        }
        if (r.Read()) throw new InvalidDataException("extra content after the top-level object");
    }

    private static void ReadSection(JsonTextReader r, Kind kind, string section, Dictionary<string, Value> into)
    {
        while (true)
        {
            if (!r.Read()) throw new InvalidDataException("unexpected end of file");
            if (r.TokenType == JsonToken.EndObject) return;
            if (r.TokenType != JsonToken.PropertyName) throw new InvalidDataException("unexpected " + r.TokenType);
            string key = (string)r.Value!;
            switch (kind)
            {
                case Kind.Int:
                    if (!r.Read() || r.TokenType != JsonToken.Integer || r.Value is not long l || l < int.MinValue || l > int.MaxValue)
                        throw new InvalidDataException($"\"{section}\".\"{key}\" is not an int");
                    into[key] = new Value((int)l);
                    break;
                case Kind.String:
                    if (!r.Read() || r.TokenType != JsonToken.String)
                        throw new InvalidDataException($"\"{section}\".\"{key}\" is not a string");
                    into[key] = new Value((string)r.Value!);
                    break;
                default:
                    // ReadAsString hands back the number's own text, so float.Parse sees exactly what
                    // was written; going through double first could round differently.
                    string? raw = r.ReadAsString();
                    if (raw == null || !float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                        throw new InvalidDataException($"\"{section}\".\"{key}\" is not a float");
                    into[key] = new Value(f);
                    break;
            }
        }
    }
}
