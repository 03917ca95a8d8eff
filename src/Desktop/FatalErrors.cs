namespace MissingPiece.Desktop;

using MissingPiece.Engine.Services;

/// <summary>
/// The last line of defence: an exception that would end the process (one escaping the frame loop,
/// or one on another thread) is written to the log, and the preferences are saved, before it does.
/// Exceptions from game callbacks never get here: the runtime logs them with the object's path and
/// the frame goes on.
/// </summary>
public static class FatalErrors
{
    public const int ExitCode = 70;

    private static int installed;

    /// <summary>Watches for exceptions no thread catches (once per process).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Record(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()), "on a worker thread");
    }

    /// <summary>Runs the body; an exception escaping it is recorded and becomes <see cref="ExitCode"/>.</summary>
    public static int Guard(Func<int> body)
    {
        try { return body(); }
        catch (Exception e)
        {
            Record(e, "in the frame loop");
            return ExitCode;
        }
    }

    /// <summary>Logs the exception and saves the preferences; each step on its own, so one failing doesn't stop the other.</summary>
    public static void Record(Exception e, string where)
    {
        try { Log.Exception(e, $"DesktopHost: fatal error {where}; saving progress before closing"); }
        catch (Exception) { /* the log itself is broken; saving still matters more */ }
        try { PlayerPrefs.Save(); }
        catch (Exception) { /* nothing left to report it to */ }
        try { Log.Close(); }
        catch (Exception) { }
        #pragma warning disable RS0030 // the last word of a dying process; Log may be what failed
        try { Console.Error.WriteLine($"MissingPiece: fatal error {where}: {e.GetType().Name}: {e.Message}"); }
        #pragma warning restore RS0030
        catch (Exception) { }
    }
}
