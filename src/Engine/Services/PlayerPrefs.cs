namespace MissingPiece.Engine.Services;

/// <summary>Static access to the game's preference store (<see cref="Store"/>).</summary>
public static class PlayerPrefs
{
    private static PreferenceStore store = PreferenceStore.InMemory();

    /// <summary>The store all calls go to; in-memory until the host opens the real file.</summary>
    public static PreferenceStore Store
    {
        get => Volatile.Read(ref store);
        set => Volatile.Write(ref store, value ?? PreferenceStore.InMemory());
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
    /// <summary>Saves inside the scope write once, when it ends (<see cref="PreferenceStore.BeginBatch"/>).</summary>
    public static IDisposable BeginBatch() => Store.BeginBatch();
}
