namespace MissingPiece.Engine.Services;

using Newtonsoft.Json;

/// <summary>
/// Save records as JSON text. Writing uses Newtonsoft's default settings, so members appear in
/// declaration order and floats always carry a decimal point (0 is "0.0"); saved data depends on
/// that exact text, so do not pass settings here. Reading accepts any member order, ignores
/// unknown members and leaves missing ones at the record's field initialisers.
/// </summary>
public static class JsonRecords
{
    /// <summary>The record as JSON, or "" (with a logged error) when it cannot be written.</summary>
    public static string ToJson<T>(T record)
    {
        try
        {
            return JsonConvert.SerializeObject(record);
        }
        catch (Exception ex)
        {
            Log.Error($"JsonRecords.ToJson<{typeof(T).Name}>: cannot write record: {ex.Message}");
            return "";
        }
    }

    /// <summary>The record read from <paramref name="json"/>, or default (with a logged warning).</summary>
    public static T? FromJson<T>(string json)
    {
        if (TryFromJson(json, out T? record, out string? error)) return record;
        Log.Warning($"JsonRecords.FromJson<{typeof(T).Name}>: {error}");
        return default;
    }

    /// <summary>Reads a record without throwing or logging; on failure <paramref name="error"/> says why.</summary>
    public static bool TryFromJson<T>(string json, out T? record, out string? error)
    {
        record = default;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "JSON text is empty";
            return false;
        }
        try
        {
            record = JsonConvert.DeserializeObject<T>(json);
        }
        catch (Exception ex)
        {
            error = "invalid JSON: " + ex.Message;
            record = default;
            return false;
        }
        if (record is null)
        {
            error = "JSON text holds null";
            return false;
        }
        error = null;
        return true;
    }
}
