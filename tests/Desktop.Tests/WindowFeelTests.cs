/*
 * Starts the real game through LiveWindow, sends it keys, clicks and window changes, and judges it
 * by screenshots, window geometry, its log and the files in its data folder. A test begins with
 * TryStart and returns at once, which counts as a pass, when that gives null. After Launch, an
 * action is followed by LiveWindow.Until on a visible effect, by a screenshot or by a short sleep,
 * because the game reacts in its own process and time. Stop ends the game before the log or the
 * folder is judged as final. Paper and PictureShare are internal because the tour and smoke tests
 * measure with them too.
 */
namespace MissingPiece.Desktop.Tests;

using System.Globalization;
using System.Text.RegularExpressions;
using MissingPiece.Desktop.Backend;
using SkiaSharp;
using Xunit.Abstractions;

/// <summary>The game in a live window, driven with real X keys and pointer: how it behaves as a desktop window.</summary>
public class WindowFeelTests
{
    /// <summary>
    /// PictureShare and the fullscreen edge checks compare with this exactly; Near allows a small
    /// difference.
    /// </summary>
    internal static readonly SKColor Paper = new(0xFF, 0xF4, 0xE0);
    private readonly ITestOutputHelper output;

    public WindowFeelTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The level picture's width as a share of the view's, measured along the view's middle row:
    /// from the first to the last pixel that isn't the Paper background.
    /// </summary>
    internal static double PictureShare(SKBitmap bmp, PixelRect vp)
    {
        // In a 540x960 view at the origin, the row is y 480 and the scan runs from x 2 to 537, two
        // pixels short of each edge. First and last hits at 54 and 485 give (485 - 54 + 1) / 540 =
        // 0.8.
        int y = vp.Y + vp.Height / 2, left = -1, right = -1;
        for (int x = vp.X + 2; x < vp.X + vp.Width - 2; x++)
        {
            if (bmp.GetPixel(x, y) == Paper) continue;
            // The left edge is set once while the right one keeps moving, so Paper gaps inside the
            // picture still count as its width.
            if (left < 0) left = x;
            right = x;
        }
        // Without this check a blank row would leave both at -1 and return 1 / Width, a tiny but
        // plausible share.
        Assert.True(left >= 0, $"nothing but Paper across the middle of {vp}");
        return (right - left + 1) / (double)vp.Width;
    }

    /// <summary>
    /// The differences of red, green and blue are added up and alpha is ignored: (250, 240, 223) is
    /// 5 + 4 + 1 = 10 away from Paper and still near, one step more is not.
    /// </summary>
    private static bool Near(SKColor a, SKColor b, int tolerance = 10)
        => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) <= tolerance;

    [Fact]
    public void Escape_closes_the_settings_opened_with_the_real_pointer_and_is_harmless_after()
    {
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch();
        var vp = live.Viewport;
        // a Paper spot away from everything: the open drop-down lays its veil over it
        var (px, py) = (vp.X + vp.Width / 10, vp.Y + vp.Height / 12);
        // The spot has to be Paper before the click, or a different colour afterwards would prove
        // nothing about the veil.
        using (var before = live.Screenshot()) Assert.True(Near(Paper, before.GetPixel(px, py)), $"{before.GetPixel(px, py)} at the test spot");

        live.ClickReference(970, 110); // the gear, top right
        using (var open = live.Screenshot()) Assert.False(Near(Paper, open.GetPixel(px, py)), "the settings did not open: no veil");

        live.Key("Escape");
        using (var closed = live.Screenshot()) Assert.True(Near(Paper, closed.GetPixel(px, py)), "Esc left the settings open");
        // with nothing open Esc changes nothing, and the window stays
        live.Key("Escape");
        using (var still = live.Screenshot()) Assert.True(Near(Paper, still.GetPixel(px, py)));
        live.Stop();
    }

    [Fact]
    public void Quit_in_the_settings_ends_the_game_and_keeps_its_progress()
    {
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch("--size", "540x960");
        live.ClickReference(970, 110);  // the gear, top right
        // In a window 960 pixels high, y 1160 can only be a position in the reference layout, not
        // a window pixel.
        live.ClickReference(730, 1160); // Quit, the panel's last button
        // Exited fills this in from inside the wait. Starting at -1 keeps an unset value from
        // passing as a clean exit.
        int code = -1;
        LiveWindow.Until(() => live.Exited(out code), "the game to quit");
        Assert.Equal(0, code);
        // There is no Stop here, as the game has ended by itself; its log and data folder are read
        // while live still exists.
        Assert.Contains("Settings: quit", live.LogText, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(live.DataDir, "prefs.json")), "nothing saved on the way out");
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_collection_under_the_pointer()
    {
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch("--size", "540x960");
        live.ClickReference(130, 1790); // the collection button, bottom left
        var vp = live.Viewport;
        // the middle of the list, a column through the cards' pictures and titles
        int x = vp.X + vp.Width * 3 / 10, y0 = vp.Y + vp.Height / 4, y1 = vp.Y + vp.Height * 3 / 4;
        // One pixel column over the middle half of the view: with 960 rows from 0 it covers rows
        // 240 to 719, 480 colours.
        SKColor[] Column(SKBitmap b) => Enumerable.Range(y0, y1 - y0).Select(y => b.GetPixel(x, y)).ToArray();
        SKColor[] before;
        using (var shot = live.Screenshot()) before = Column(shot);

        // Button 5 is a wheel step down in X and goes to the window under the pointer, so the
        // pointer moves over the list first. The pauses keep the three steps apart.
        live.Xdo("mousemove", "--window", live.WindowId, LiveWindow.I(vp.X + vp.Width / 2), LiveWindow.I(vp.Y + vp.Height / 2),
                 "click", "5", "sleep", "0.1", "click", "5", "sleep", "0.1", "click", "5");
        LiveWindow.Until(() => { using var shot = live.Screenshot(); return !Column(shot).SequenceEqual(before); }, "the list to scroll");
        live.Stop();
    }

    [Fact]
    public void F12_saves_one_screenshot_in_the_data_folder_and_nothing_in_the_current_folder()
    {
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        // A fresh, empty folder, so that anything found in it at the end was written during this
        // run.
        string cwd = Path.Combine(Path.GetTempPath(), "mp-cwd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cwd);
        try
        {
            live.WorkingDirectory = cwd;
            live.Launch();
            string shots = Path.Combine(live.DataDir, "screenshots");
            live.Key("F12");
            // Waiting for the first file before pressing again ties each picture to its own key
            // press.
            LiveWindow.Until(() => Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length > 0, "the F12 screenshot");
            live.Key("F12");
            LiveWindow.Until(() => Directory.GetFiles(shots, "*.png").Length > 1, "the second F12 screenshot");
            live.Stop();
            // The count takes in files of every kind, so a leftover partial file fails it just as
            // a third picture would.
            Assert.Equal(2, Directory.GetFiles(shots).Length);
            Assert.Empty(Directory.GetFileSystemEntries(cwd));
        }
        finally { Directory.Delete(cwd, true); }
    }

    [Theory]
    [InlineData("F11")]
    [InlineData("alt+Return")]
    public void Fullscreen_toggles_and_keeps_the_portrait_view_at_full_resolution_with_the_backdrop_at_the_sides(string key)
    {
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch("--size", "540x960");
        double windowed;
        using (var shot = live.Screenshot()) windowed = PictureShare(shot, live.Viewport);

        // "alt+Return" becomes the two names "alt" and "Return"; "F11" stays a single one.
        live.Key(key.Split('+'));
        LiveWindow.Until(() => live.Geometry().Width == LiveWindow.ScreenWidth, "the window to fill the screen");
        // The wait above sees only the window's size; the pause gives the game time to draw at
        // that size before the picture is taken.
        Thread.Sleep(500);
        var g = live.Geometry();
        Assert.Equal((0, 0, LiveWindow.ScreenWidth, LiveWindow.ScreenHeight), g);
        using (var full = live.Screenshot())
        {
            // drawn at the screen's own size (no stretched smaller picture); the sides carry the
            // backdrop on to the screen's edges, never black bars
            Assert.Equal((LiveWindow.ScreenWidth, LiveWindow.ScreenHeight), (full.Width, full.Height));
            var vp = Letterbox.Fit(full.Width, full.Height);
            // Halfway across the strip to the left of the view, then close to the screen's own
            // corner, and next just inside the view's top left corner.
            Assert.Equal(Paper, full.GetPixel(vp.X / 2, full.Height / 2));
            Assert.Equal(Paper, full.GetPixel(2, 2));
            Assert.True(Near(Paper, full.GetPixel(vp.X + 4, 4)));
            // The share is relative to the view, so it should not depend on resolution: 0.80 in
            // the window allows 0.785 to 0.815 here.
            Assert.InRange(PictureShare(full, vp), windowed - 0.015, windowed + 0.015);
        }

        live.Key(key.Split('+'));
        LiveWindow.Until(() => live.Geometry().Width == 540, "the window to come back");
        Assert.Equal((540, 960), (live.Geometry().Width, live.Geometry().Height));
        live.Stop();
    }

    [Fact]
    public void Resizing_while_playing_keeps_the_picture_at_the_same_share_of_the_view()
    {
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch("--size", "540x960");
        double design;
        using (var shot = live.Screenshot()) design = PictureShare(shot, live.Viewport);
        // Both shapes are wider for their height than 540x960 (0.89 and 0.73 against 0.56), so the
        // share is taken over the view from Letterbox.Fit, not over the whole window.
        foreach (var (w, h) in new[] { (800, 900), (540, 740) })
        {
            live.Xdo("windowsize", live.WindowId, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
            // The pattern variable holds one reading, so width and height come from the same
            // moment.
            LiveWindow.Until(() => live.Geometry() is var g && g.Width == w && g.Height == h, $"the window to be {w}x{h}");
            Thread.Sleep(500);
            using var shot = live.Screenshot();
            Assert.Equal((w, h), (shot.Width, shot.Height));
            Assert.InRange(PictureShare(shot, Letterbox.Fit(w, h)), design - 0.015, design + 0.015);
        }
        live.Stop();
    }

    [Fact]
    public void The_window_comes_back_where_it_was_left_and_onto_a_screen_when_that_place_is_gone()
    {
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch();
        // Size and place go in one xdotool call, and the wait below expects both, as x, y, width,
        // height.
        live.Xdo("windowsize", live.WindowId, "600", "900", "windowmove", live.WindowId, "100", "40");
        LiveWindow.Until(() => live.Geometry() == (100, 40, 600, 900), "the window to move");
        Thread.Sleep(300);
        live.Stop();
        string file = Path.Combine(live.DataDir, "window.json");
        Assert.True(File.Exists(file), "the window's place was not saved");
        // A leftover .tmp file would mean that saving stopped halfway.
        Assert.False(File.Exists(file + ".tmp"));

        live.Launch();
        Assert.Equal((100, 40, 600, 900), live.Geometry());
        live.Stop();

        // a monitor that has since gone: the place is far off every screen
        Assert.True(new WindowPlacement(5000, 3000, 600, 900, false).Save(live.DataDir));
        live.Launch();
        var g = live.Geometry();
        Assert.Equal((600, 900), (g.Width, g.Height));
        // With the size kept at 600x900, these ranges put the whole window on the screen, not just
        // a part of it.
        Assert.InRange(g.X, 0, LiveWindow.ScreenWidth - 600);
        Assert.InRange(g.Y, 0, LiveWindow.ScreenHeight - 900);

        // quit in fullscreen: it starts in fullscreen, and leaving it goes back to the windowed place
        live.Key("F11");
        LiveWindow.Until(() => live.Geometry().Width == LiveWindow.ScreenWidth, "fullscreen");
        live.Stop();
        live.Launch();
        LiveWindow.Until(() => live.Geometry().Width == LiveWindow.ScreenWidth, "fullscreen at start");
        live.Key("F11");
        LiveWindow.Until(() => live.Geometry().Width == 600, "the windowed size");
        // g is the place before fullscreen. Had the fullscreen bounds been saved over it, the
        // window would come back elsewhere.
        Assert.Equal(g, live.Geometry());
        live.Stop();
    }

    [Fact]
    public void Losing_focus_stops_the_game_clock_until_the_focus_comes_back()
    {
        using var live = LiveWindow.TryStart(output);
        if (live == null) return;
        live.Launch();
        live.FocusAway();
        LiveWindow.Until(() => live.LogText.Contains("game clock paused"), "the pause");
        // Longer than the one second demanded at the end, which leaves room for the delay between
        // a focus change and its log line.
        Thread.Sleep(1500);
        live.FocusBack();
        LiveWindow.Until(() => live.LogText.Contains("game clock resumes"), "the resume");
        live.Stop();

        var log = live.LogText;
        // Group 1 is the log's time of day and group 2 the game clock in seconds. Lines at
        // 12:00:05.1 and 12:00:06.7 that both say 3.2 s mean 1.6 s away with no game time spent.
        var paused = Regex.Match(log, @"(\d\d:\d\d:\d\d\.\d+) \[Info\] DesktopHost: window inactive; game clock paused at ([\d.]+) s");
        var resumed = Regex.Match(log, @"(\d\d:\d\d:\d\d\.\d+) \[Info\] DesktopHost: window active again; game clock resumes at ([\d.]+) s");
        Assert.True(paused.Success && resumed.Success, log);
        // the game's own time stood still while real time went on
        Assert.Equal(paused.Groups[2].Value, resumed.Groups[2].Value);
        var away = TimeSpan.Parse(resumed.Groups[1].Value, CultureInfo.InvariantCulture) - TimeSpan.Parse(paused.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(away.TotalSeconds > 1, $"away only {away}");
    }
}
