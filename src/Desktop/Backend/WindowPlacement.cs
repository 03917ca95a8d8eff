namespace MissingPiece.Desktop.Backend;

using MissingPiece.Engine.Services;

/// <summary>
/// Where the window was when the player last closed it: position and size of the windowed window
/// (content area, screen pixels) and whether it was fullscreen. Kept in its own small file in the
/// data folder, written the way preferences are (temporary file, then rename).
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>A window smaller than this is taken for a damaged record.</summary>
    public const int MinSide = 64;

    /// <summary>How much of the window must lie on a monitor to count as visible.</summary>
    public const int VisibleWidth = 120, VisibleHeight = 80;

    /// <summary>The remembered placement, or null when there is none (or it is unusable).</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var store = PreferenceStore.Open(Path.Combine(dataDir, FileName));
        if (!store.HasKey("width") || !store.HasKey("height")) return null;
        var p = new WindowPlacement(store.GetInt("x"), store.GetInt("y"), store.GetInt("width"), store.GetInt("height"), store.GetInt("fullscreen") != 0);
        return p.Width >= MinSide && p.Height >= MinSide ? p : null;
    }

    public bool Save(string dataDir)
    {
        var store = PreferenceStore.Open(Path.Combine(dataDir, FileName));
        store.SetInt("x", X);
        store.SetInt("y", Y);
        store.SetInt("width", Width);
        store.SetInt("height", Height);
        store.SetInt("fullscreen", Fullscreen ? 1 : 0);
        return store.Save();
    }

    /// <summary>
    /// This placement if enough of it (its top edge included, where the title bar is) lies on one
    /// of the monitors; otherwise the same size, shrunk to fit if need be, centred on the first
    /// monitor. With no monitor known it is kept as it is.
    /// </summary>
    public WindowPlacement OntoVisibleMonitor(IReadOnlyList<PixelRect> monitors)
    {
        if (monitors.Count == 0) return this;
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            int overlapW = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            int overlapH = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
            bool topOnScreen = Y >= m.Y && Y < m.Y + m.Height;
            if (topOnScreen && overlapW >= Math.Min(Width, VisibleWidth) && overlapH >= Math.Min(Height, VisibleHeight)) return this;
        }
        var home = monitors[0];
        int w = Math.Min(Width, home.Width), h = Math.Min(Height, home.Height);
        return this with { X = home.X + (home.Width - w) / 2, Y = home.Y + (home.Height - h) / 2, Width = w, Height = h };
    }
}
