namespace MissingPiece.Engine.Services;

/// <summary>
/// Messages the player must see, not only the log: the desktop host draws them over the game
/// while they are posted. Thread-safe.
/// </summary>
public static class PlayerNotice
{
    private static readonly object Lock = new();
    private static string[] current = Array.Empty<string>();

    public static IReadOnlyList<string> Current { get { lock (Lock) return current; } }

    /// <summary>Posts <paramref name="text"/>; the same text twice is one notice.</summary>
    public static void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        lock (Lock)
        {
            if (Array.IndexOf(current, text) >= 0) return;
            current = [.. current, text];
        }
    }

    public static void Hide(string text)
    {
        lock (Lock) current = Array.FindAll(current, t => t != text);
    }

    public static void Clear()
    {
        lock (Lock) current = Array.Empty<string>();
    }
}
