namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>Something of the game's own on screen while the scene builds, never a black window.</summary>
internal static class TitleFrame
{
    private static readonly Color SplashPaper = new(0xFF, 0xF4, 0xE0, 0xFF);
    private static readonly Color SplashInk = new(0x2B, 0x2D, 0x42, 0xFF);

    /// <summary>The background and the title, drawn once before the first scene frame.</summary>
    public static void Draw(WindowSession session, FontStore fonts)
    {
        if (!session.Window.IsOpen) return;
        session.UpdateScreen();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var vp = session.Viewport;
        Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, SplashPaper);
        if (fonts.IsLoaded)
        {
            float size = vp.Height / 14f;
            fonts.Draw(RaylibWindow.DefaultTitle, new Vector2(vp.X + vp.Width * 0.5f, vp.Y + vp.Height * 0.42f), size, SplashInk, TextAlign.Center);
        }
        RaylibWindow.Present();
    }
}
