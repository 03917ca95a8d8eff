namespace MissingPiece.Engine.Services;

using System.Globalization;
using System.Text;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// Process-wide log: console, an optional file in the data folder, and <see cref="MessageLogged"/>.
/// While the file is open the terminal shows warnings and errors only (and the info lines of
/// <see cref="Shown"/>); the file keeps every line. All members are safe to call from any thread.
/// </summary>
public static class Log
{
    public const string FileName = "missing-piece.log";
    public const long RotateBytes = 1024 * 1024;
    /// <summary>One run's log never grows past this; file logging stops with one warning there.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;
    /// <summary>File logging also stops while the disk has less than this free, so saves keep their room.</summary>
    public const long DiskReserveBytes = 64L * 1024 * 1024;
    private const long FreeSpaceCheckEvery = 64 * 1024;

    private static readonly object FileLock = new();
    private static readonly object ConsoleLock = new();
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static StreamWriter? file;
    private static volatile bool fileOpen;
    private static string? filePath;
    private static long fileBytes;
    private static long sinceSpaceCheck;
    private static long maxFileBytes = MaxFileBytes;
    private static Func<string, long>? freeSpace;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Path of the open log file, or null when only the console is written.</summary>
    public static string? FilePath { get { lock (FileLock) return filePath; } }

    /// <summary>Set to 1, the terminal shows the info lines too (a tool that follows the game by them).</summary>
    public const string ShowInfoVariable = "MP_LOG_INFO";
    private static readonly bool showInfo = Environment.GetEnvironmentVariable(ShowInfoVariable) == "1";

    private static bool FileOpen => fileOpen && !showInfo;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An info line the person at the terminal asked for (a saved screenshot): shown there as well as filed.</summary>
    public static void Shown(string message) => Write(LogLevel.Info, message, toTerminal: true);

    /// <summary>Logs an exception as an error; <paramref name="context"/> says what was being done.</summary>
    public static void Exception(Exception ex, string context)
    {
        string text = ex is null ? "(null exception)" : ex.ToString();
        Write(LogLevel.Error, string.IsNullOrEmpty(context) ? text : context + ": " + text);
    }

    /// <summary>
    /// Opens (appending) the log file in <paramref name="dataDir"/>. A file already over
    /// <see cref="RotateBytes"/> is first renamed to "missing-piece.log.1", replacing an older one.
    /// Returns false (and keeps logging to the console) when the file cannot be opened.
    /// </summary>
    public static bool OpenFile(string dataDir)
    {
        lock (FileLock)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(dataDir);
                string path = Path.Combine(dataDir, FileName);
                var info = new FileInfo(path);
                if (info.Exists && info.Length > RotateBytes)
                    #pragma warning disable RS0030 // rotation renames the whole log; a crash leaves one name or the other
                    File.Move(path, path + ".1", overwrite: true);
                    #pragma warning restore RS0030
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                // AutoFlush so the last lines before a crash are on disk.
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                filePath = path;
                fileOpen = true;
                fileBytes = stream.Length;
                sinceSpaceCheck = FreeSpaceCheckEvery;   // look at the disk before the first line
            }
            catch (Exception ex)
            {
                WriteConsole(LogLevel.Warning, $"Log.OpenFile: cannot open log file in '{dataDir}': {ex.Message}");
                return false;
            }
        }
        return true;
    }

    /// <summary>Flushes and closes the log file; later lines go to the console only.</summary>
    public static void Close()
    {
        lock (FileLock) CloseFileLocked();
    }

    /// <summary>
    /// Collects the lines logged from the current async flow (this thread and tasks it starts)
    /// until disposed. Other flows, such as parallel tests, are not seen.
    /// </summary>
    public static LogCapture Capture(bool echo = false)
    {
        var capture = new LogCapture(CurrentCapture.Value, echo);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        // Restore the enclosing capture only if this one is still the innermost in this flow.
        if (ReferenceEquals(CurrentCapture.Value, capture))
            CurrentCapture.Value = capture.Parent;
    }

    private static void Write(LogLevel level, string? message, bool toTerminal = false)
    {
        message ??= "";
        bool echo = true;
        for (var c = CurrentCapture.Value; c != null; c = c.Parent)
        {
            if (c.IsActive)
            {
                c.Add(level, message);
                echo = c.Echo;
                break;
            }
        }

        // with no file open the terminal is the only place left for info lines
        if (echo && (level != LogLevel.Info || toTerminal || !FileOpen)) WriteConsole(level, message);
        WriteFile(level, message);

        var handlers = MessageLogged;
        if (handlers == null) return;
        if (handlers.HasSingleTarget)
        {
            Notify(handlers, level, message);
            return;
        }
        // One by one, so a faulty subscriber does not keep the others from hearing about the line.
        foreach (var d in handlers.GetInvocationList())
            Notify((Action<LogLevel, string>)d, level, message);
    }

    private static void Notify(Action<LogLevel, string> handler, LogLevel level, string message)
    {
        try { handler(level, message); }
        catch (Exception ex)
        {
            // Reported to the console only: logging it normally would call the same handler again.
            WriteConsole(LogLevel.Error, "Log.MessageLogged handler failed: " + ex);
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[Info] ",
        LogLevel.Warning => "[Warning] ",
        _ => "[Error] ",
    };

    private static void WriteConsole(LogLevel level, string message)
    {
        try
        {
            lock (ConsoleLock)
            {
                #pragma warning disable RS0030 // the log's own console sink
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                #pragma warning restore RS0030
                writer.WriteLine(Prefix(level) + message);
            }
        }
        catch (IOException) { /* closed console: nothing useful left to do */ }
    }

    private static void WriteFile(LogLevel level, string message)
    {
        lock (FileLock)
        {
            if (file == null) return;
            try
            {
                string line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
                              + " " + Prefix(level) + message;
                long bytes = Encoding.UTF8.GetByteCount(line) + 1;
                string? stop = null;
                // room is kept for the closing note, so the file never passes the cap
                if (fileBytes + bytes > maxFileBytes - 256)
                    stop = $"the log reached its cap of {maxFileBytes / 1024} KB for this run";
                else if ((sinceSpaceCheck += bytes) >= FreeSpaceCheckEvery)
                {
                    sinceSpaceCheck = 0;
                    long free = FreeSpace(Path.GetDirectoryName(filePath!)!);
                    if (free >= 0 && free < DiskReserveBytes)
                        stop = $"the disk has only {free / 1024} KB free, kept for saves";
                }
                if (stop != null)
                {
                    string path = filePath!;
                    string note = $"Log: {stop}; file logging stopped (later lines go to the console only)";
                    try { file.WriteLine("[Warning] " + note); } catch (IOException) { }
                    CloseFileLocked();
                    WriteConsole(LogLevel.Warning, note + $": {path}");
                    return;
                }
                file.WriteLine(line);
                fileBytes += bytes;
            }
            catch (Exception ex)
            {
                string? path = filePath;
                CloseFileLocked();
                WriteConsole(LogLevel.Error, $"Log: writing '{path}' failed, file logging stopped: {ex.Message}");
            }
        }
    }

    private static long FreeSpace(string folder)
    {
        try { return freeSpace != null ? freeSpace(folder) : new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception) { return -1; }   // unknown: keep logging, the byte cap still holds
    }

    /// <summary>Tests: a smaller cap and a stand-in for the disk's free space (null for the real one).</summary>
    internal static void SetLimitsForTests(long maxFileBytes, Func<string, long>? freeSpace)
    {
        lock (FileLock)
        {
            Log.maxFileBytes = maxFileBytes;
            Log.freeSpace = freeSpace;
        }
    }

    private static void CloseFileLocked()
    {
        var file = Log.file;
        Log.file = null;
        filePath = null;
        fileOpen = false;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception ex) { WriteConsole(LogLevel.Error, "Log.Close: " + ex.Message); }
    }
}
