namespace MissingPiece.Desktop.Backend;

using System.Runtime.InteropServices;
using MissingPiece.Engine.Services;

/// <summary>
/// Which GL driver drew the last session, remembered in a small file of the data folder. A software
/// rasteriser (llvmpipe and its kind, on a machine without a working GPU driver) pays for 4× MSAA
/// on every pixel of every frame, about doubling the frame's cost, so the next start opens the
/// window without it: a few stair-stepped edges on rounded panels and strokes instead of twice the
/// battery. The first start can't know before its window is open, so it keeps MSAA.
/// </summary>
public static class GlDriver
{
    public const string FileName = "driver.json";
    private const string SoftwareKey = "software";
    private const string RendererKey = "renderer";
    private const int GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetStringLinux(int name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    private static extern IntPtr GetStringWindows(int name);

    /// <summary>The names software rasterisers give themselves (Mesa's, Google's, Microsoft's).</summary>
    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic", "Basic Render" };

    public static bool IsSoftware(string? renderer) =>
        !string.IsNullOrEmpty(renderer) && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether to ask for 4× MSAA: <c>MP_MSAA=0</c>/<c>1</c> decides; otherwise yes unless the last
    /// session's driver was a software rasteriser.
    /// </summary>
    public static bool WantMsaa(string dataDir)
    {
        var forced = Environment.GetEnvironmentVariable("MP_MSAA");
        if (forced == "0") return false;
        if (forced == "1" || string.IsNullOrEmpty(dataDir)) return true;
        var store = PreferenceStore.Open(Path.Combine(dataDir, FileName));
        return store.GetInt(SoftwareKey) == 0;
    }

    /// <summary>The current context's renderer string, or null where it can't be read.</summary>
    public static string? Renderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsLinux() ? GetStringLinux(GlRenderer) : OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer) : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Notes this session's driver for the next start; writes only when what is kept changes.</summary>
    public static void Remember(string dataDir, string? renderer)
    {
        if (string.IsNullOrEmpty(dataDir) || renderer == null) return;
        var store = PreferenceStore.Open(Path.Combine(dataDir, FileName));
        int software = IsSoftware(renderer) ? 1 : 0;
        if (store.HasKey(SoftwareKey) && store.GetInt(SoftwareKey) == software && store.GetString(RendererKey) == renderer) return;
        store.SetInt(SoftwareKey, software);
        store.SetString(RendererKey, renderer);
        if (!store.Save()) Log.Warning($"GlDriver: could not note the GL driver in {Path.Combine(dataDir, FileName)}");
    }
}
