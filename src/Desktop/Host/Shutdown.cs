namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>
/// The end of a run, in an order that keeps progress: the window's place, then the runtime's quit
/// callbacks (where the game and the SDK hand over their last saves and events), the preferences
/// flushed, and only then the devices, the GPU resources before the GL context.
/// </summary>
internal sealed class Shutdown
{
    private readonly WindowSession session;
    private readonly DesktopRenderer renderer;
    private readonly FontStore fonts;
    private readonly AudioOutput audio;

    public Shutdown(WindowSession session, DesktopRenderer renderer, FontStore fonts, AudioOutput audio)
    {
        this.session = session;
        this.renderer = renderer;
        this.fonts = fonts;
        this.audio = audio;
    }

    /// <summary>Where the player kept the window, for the next start (live play only).</summary>
    public void SavePlacement(string dataDir)
    {
        if (session.Window.IsOpen) session.SavePlacement(dataDir);
    }

    public void Release(Runtime runtime)
    {
        Assets.ArtReplaced -= renderer.ForgetArt;
        try { runtime.Dispose(); } catch (Exception e) { Log.Exception(e, "DesktopHost: runtime shutdown"); }
        PlayerPrefs.Save();
        audio.Detach();
        Text.measurer = null!;
        // GPU resources go before the GL context does.
        renderer.Dispose();
        fonts.Unload();
        audio.Close();
        session.Window.Close();
        Log.Close();
    }
}
