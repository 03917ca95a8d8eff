namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Services;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>Messages the player must read (progress not saved, ...) in a band across the view.</summary>
internal sealed class NoticeBand
{
    private static readonly Color NoticeBack = new(0x2B, 0x2D, 0x42, 0xE8);
    private static readonly Color NoticeText = new(0xFF, 0xF4, 0xE0, 0xFF);

    private readonly FontStore fonts;
    private string? shownSaveError;

    public NoticeBand(FontStore fonts) => this.fonts = fonts;

    /// <summary>A save that failed (full disk, ...) is told to the player until a later save works.</summary>
    public void ShowSaveTrouble()
    {
        string? error = PlayerPrefs.Store.LastSaveError;
        if (error == shownSaveError) return;
        if (shownSaveError != null) PlayerNotice.Hide(shownSaveError);
        if (error != null) PlayerNotice.Show(error);
        shownSaveError = error;
    }

    /// <summary>At the bottom of the view, or in its middle when nothing else is drawn.</summary>
    public void Draw(PixelRect viewport, bool middle = false)
    {
        var notices = PlayerNotice.Current;
        if (notices.Count == 0 || !fonts.IsLoaded) return;
        float size = MathF.Max(14f, viewport.Height / 44f);
        float pad = size * 0.6f;
        float width = viewport.Width - 2 * pad;
        float height = pad;
        for (int i = 0; i < notices.Count; i++) height += fonts.WrappedHeight(notices[i], width, size) + pad;
        float y = middle ? viewport.Y + (viewport.Height - height) * 0.5f : viewport.Y + viewport.Height - height;
        Gfx.DrawRectangle(viewport.X, (int)y, viewport.Width, (int)MathF.Ceiling(height), NoticeBack);
        y += pad;
        for (int i = 0; i < notices.Count; i++)
            y += fonts.DrawWrapped(notices[i], new Vector2(viewport.X + pad, y), width, size, NoticeText) + pad;
    }
}
