namespace MissingPiece.Desktop.Backend;

using System.Runtime.InteropServices;

/// <summary>
/// Looks for a display before the window library does: without one it crashes the process instead
/// of failing, so the player would get a segmentation fault rather than a reason.
/// </summary>
public static class DisplayCheck
{
    public const string Advice = "On a machine without a screen, run the game under a virtual display: xvfb-run -a ./run.sh ...";

    /// <summary>Null when a display can be opened (or this platform has no such check); else what is wrong.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "no display could be opened: neither DISPLAY nor WAYLAND_DISPLAY is set. " + Advice;
        // the window library uses X11 when DISPLAY is set; make sure a server answers there
        if (string.IsNullOrEmpty(x)) return null;
        try
        {
            IntPtr display = XOpenDisplay(x);
            if (display == IntPtr.Zero) return $"no display could be opened: no X server answers on DISPLAY '{x}'. " + Advice;
            XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no X library to ask: leave it to the window library
        }
        return null;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
