namespace MissingPiece.Desktop.Host;

using System.Runtime.InteropServices;

/// <summary>
/// Art is rasterised on pool threads, and glibc gives each thread that allocates a malloc arena
/// of its own, which keeps what the thread freed; a couple of arenas serve this app as well and
/// keep resident memory down over a long session.
/// </summary>
internal static class MallocArenas
{
    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static int trimming;

    /// <summary>
    /// Hands the pages freed since (a level's textures and rasters) back to the system, on a pool
    /// thread: glibc otherwise keeps them, and resident memory climbs level after level.
    /// </summary>
    public static void TrimSoon()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            finally { Volatile.Write(ref trimming, 0); }
        }, null);
    }

    public static void Limit()
    {
        const int ArenaMax = -8; // M_ARENA_MAX
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try { MallOpt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
