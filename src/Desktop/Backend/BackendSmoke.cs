/*
 * Draws a fixed test scene through the window, audio, font, texture and mask classes and turns the
 * outcome into an exit code. Run first does the work that needs no window, returning 2 or 3 if
 * that fails, then opens the window (4 on failure) and loads what depends on it. Each pass of the
 * frame loop edits the foil image in CPU memory, fills the mask, and only then draws the scene
 * between BeginFrame and EndFrame. The private helpers build and erase plain pixel images, which
 * reach the screen through TextureStore.
 */
namespace MissingPiece.Desktop.Backend;

using System.Diagnostics;
using MissingPiece.Art;
using MissingPiece.Engine.Graphics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

#pragma warning disable RS0030 // the backend's GL and device faults are plain stderr lines, without the log's prefix

/// <summary>
/// Exercises every backend piece in a real window for a few frames and saves a screenshot:
/// a quick "does the desktop stack work on this machine" check, also used by the window test.
/// </summary>
public static class BackendSmoke
{
    public static readonly Color Ink = new(0x2B, 0x2D, 0x42, 0xFF);
    public static readonly Color Paper = new(0xFF, 0xF4, 0xE0, 0xFF);
    private static readonly Color Teal = new(0x2E, 0xC4, 0xB6, 0xFF);
    private static readonly Color Coral = new(0xFF, 0x8C, 0x69, 0xFF);

    /// <summary>
    /// Frames count from 1, and the last one takes the screenshot. The scratch path depends on this
    /// number: an eleventh frame would reach x = 236, past the 220-pixel foil.
    /// </summary>
    public const int Frames = 10;

    /// <returns>Process exit code: 0 on success.</returns>
    public static int Run(string pngPath)
    {
        var runClock = Stopwatch.StartNew();
        var content = ContentPaths.FindContentRoot();
        if (content == null)
        {
            Console.Error.WriteLine("BackendSmoke: content folder not found");
            return 2;
        }

        // Rasterising happens before the window opens, so a missing or broken SVG ends the run
        // without one.
        var rasterizer = new SvgRasterizer();
        var sun = rasterizer.LoadFile(Path.Combine(content, "art", "demo", "sun.svg"), 1f, out var svgError);
        if (sun == null)
        {
            Console.Error.WriteLine($"BackendSmoke: {svgError}");
            return 3;
        }

        using var window = new RaylibWindow();
        if (!window.Open()) return 4;
        // Includes finding the content folder and rasterising the sun, since the clock started
        // before both.
        double windowMs = runClock.Elapsed.TotalMilliseconds;

        using var audio = new AudioDevice();
        using var textures = new TextureStore();
        using var masks = new MaskRenderer();
        using var fonts = new FontStore();
        // Failures from here on are recorded instead of returned, so the remaining steps still
        // run. A later one overwrites an earlier one: 5 from the font, then 8 from the screenshot,
        // returns 8.
        int exit = 0;
        try
        {
            // Must precede the loads, which return default handles until the device is ready.
            // Without sound those handles pass harmlessly through the play calls, and the exit
            // code is unaffected.
            audio.Init();
            var chime = audio.LoadSound(SoundSynth.ToWav(SoundSynth.Chime()));
            var music = audio.LoadMusic(SoundSynth.ToWav(SoundSynth.MusicLoop()));
            audio.SetMasterVolume(0.5f);
            audio.PlayMusic(music);
            audio.Play(chime);

            if (!fonts.Load(Path.Combine(content, "fonts", "Quicksand-Bold.ttf"))) exit = 5;
            if (!masks.Init()) exit = 6;
            if (!textures.TryUpload(sun.Image, out var sunTex, "sun")) exit = 7;
            textures.TryUpload(Stripes(360, 200), out var stripesTex, "stripes");
            textures.TryUpload(Solid(360, 200, Coral), out var coralTex, "coral");
            var foil = Solid(220, 110, new Color(0xC9, 0xCE, 0xD6, 0xFF));
            textures.TryUpload(foil, out var foilTex, "foil");

            // Allocated once outside the loop, because stackalloc memory is only released when the
            // method returns.
            Span<Vector2> zigzag = stackalloc Vector2[6];
            bool firstFrame = true;
            for (int frame = 1; frame <= Frames && !window.ShouldClose; frame++)
            {
                audio.Update();
                var vp = window.Viewport;
                var o = new Vector2(vp.X, vp.Y);
                // The layout is written in units of DefaultWidth: with a viewport twice that wide,
                // s is 2 and the point (270, 28) lands at o + (540, 56).
                float s = vp.Width / (float)RaylibWindow.DefaultWidth;

                // Scratch the foil a bit more each frame: CPU alpha edit + texture update.
                Scratch(foil, 20 + frame * 18, 55 + (frame % 2 == 0 ? 12 : -12), 18);
                textures.Update(foilTex, foil);

                // Mask pass first (own render target), before any screen drawing state.
                masks.BeginMask();
                // The two shapes overlap between x = 330 and 350 and both lie within the card
                // drawn below, which spans 90 to 450 by 410 to 610.
                Raylib.DrawCircleV(o + new Vector2(270, 510) * s, 80 * s, Color.White);
                Raylib.DrawRectangleRounded(new Rectangle(o.X + 330 * s, o.Y + 450 * s, 90 * s, 120 * s), 0.4f, 12, Color.White);
                masks.EndMask();

                window.BeginFrame();
                Raylib.ClearBackground(Ink);
                Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, Paper);

                // At s = 1, size 52 is drawn from the 96-pixel bake, the smallest default one that
                // is large enough.
                fonts.Draw("Missing Piece", o + new Vector2(270, 28) * s, 52 * s, Ink, TextAlign.Center);

                float sunSize = 220 * s;
                Raylib.DrawTexturePro(sunTex, new Rectangle(0, 0, sunTex.Width, sunTex.Height),
                    new Rectangle(o.X + 270 * s - sunSize / 2, o.Y + 110 * s, sunSize, sunSize), Vector2.Zero, 0f, Color.White);

                var cardRect = new Rectangle(o.X + 90 * s, o.Y + 410 * s, 360 * s, 200 * s);
                // One mask serves both draws: stripes show inside the shapes, translucent coral
                // over the rest of the card.
                masks.BeginMasked(MaskInteraction.VisibleInsideMask);
                Raylib.DrawTexturePro(stripesTex, new Rectangle(0, 0, 360, 200), cardRect, Vector2.Zero, 0f, Color.White);
                masks.EndMasked();
                masks.DrawMasked(coralTex, new Rectangle(0, 0, 360, 200), cardRect, Vector2.Zero, 0f,
                    new Color(255, 255, 255, 160), MaskInteraction.VisibleOutsideMask);

                for (int i = 0; i < zigzag.Length; i++)
                    zigzag[i] = o + new Vector2(70 + i * 80, i % 2 == 0 ? 660 : 720) * s;
                LineDrawer.DrawPolyline(zigzag, 18 * s, Ink);

                var foilRect = new Rectangle(o.X + 160 * s, o.Y + 755 * s, 220 * s, 110 * s);
                Raylib.DrawRectangleRounded(foilRect, 0.2f, 8, Teal);
                fonts.Draw("WIN!", new Vector2(foilRect.X + foilRect.Width / 2, foilRect.Y + 28 * s), 48 * s, Paper, TextAlign.Center);
                // Drawn last, so the teal panel and its text show only where scratching has set
                // the foil's alpha to 0.
                Raylib.DrawTexturePro(foilTex, new Rectangle(0, 0, foil.Width, foil.Height), foilRect, Vector2.Zero, 0f, Color.White);

                fonts.DrawWrapped("Déjà vu? Find the missing piece: 100% naïve café fun, à la crème brûlée.",
                    o + new Vector2(50, 880) * s, 440 * s, 24 * s, Ink, TextAlign.Center);

                // Runs after the last draw call, so the picture holds the whole scene with all ten
                // scratches.
                if (frame == Frames && !Screenshot.Save(pngPath)) exit = 8;
                window.EndFrame();

                if (firstFrame)
                {
                    firstFrame = false;
                    // Also counts runtime startup, which runClock cannot see.
                    double sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    Console.WriteLine($"BackendSmoke: window open {windowMs:F0} ms, first frame {runClock.Elapsed.TotalMilliseconds:F0} ms after smoke start, {sinceProcess:F0} ms after process start");
                }
            }
            Console.WriteLine($"BackendSmoke: {window.Width}x{window.Height} dpi {window.DpiScale.X:F2} msaa {window.HasMsaa} audio {(audio.IsReady ? "on" : "silent")} -> {Path.GetFullPath(pngPath)}");
        }
        finally
        {
            // GL resources must go before the context does.
            fonts.Unload();
            masks.Dispose();
            textures.UnloadAll();
            // The using declarations release everything again on return; by then AudioDevice has
            // IsReady false and empty lists, so its second Close does nothing.
            audio.Close();
            window.Close();
        }
        return exit;
    }

    private static PixelImage Solid(int w, int h, Color c)
    {
        var img = new PixelImage(w, h);
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            img.Rgba[i] = c.R; img.Rgba[i + 1] = c.G; img.Rgba[i + 2] = c.B; img.Rgba[i + 3] = c.A;
        }
        return img;
    }

    private static PixelImage Stripes(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Pixels with equal x + y share a band, giving diagonals: sums 0 to 19 are teal,
                // 20 to 39 yellow, 40 to 59 teal again.
                bool band = ((x + y) / 20) % 2 == 0;
                img.SetPixel(x, y, band ? new Rgba32(0x2E, 0xC4, 0xB6, 255) : new Rgba32(0xFF, 0xD2, 0x3F, 255));
            }
        return img;
    }

    /// <summary>
    /// Clears alpha in a filled circle, edge included, and leaves the colour bytes alone.
    /// Coordinates are not clamped here, so the caller keeps the circle inside the image: Run's ten
    /// calls cover x 20 to 218 and y 25 to 85 of a 220 by 110 foil.
    /// </summary>
    private static void Scratch(PixelImage img, int cx, int cy, int r)
    {
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                int dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy <= r * r) img.SetAlpha(x, y, 0);
            }
    }
}
