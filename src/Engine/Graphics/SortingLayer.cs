namespace MissingPiece.Engine.Graphics;

/// <summary>Named draw layers, back to front. Within a layer, higher order draws on top.</summary>
public static class SortingLayer
{
    private static readonly string[] layers = { "Background", "Default", "Level", "Foreground" };

    public static IReadOnlyList<string> Names => layers;

    /// <summary>Index of a layer by name; unknown names fall back to "Default".</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 1;
        for (int i = 0; i < layers.Length; i++) if (layers[i] == name) return i;
        return 1;
    }

    public static bool Exists(string name) => Array.IndexOf(layers, name) >= 0;
    public static string NameOf(int index) => index >= 0 && index < layers.Length ? layers[index] : "Default";
}
