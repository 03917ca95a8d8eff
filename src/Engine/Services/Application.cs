namespace MissingPiece.Engine.Services;

using System.Diagnostics;
using System.Reflection;

/// <summary>Opens URLs outside the game (browser, mail client).</summary>
public interface IUrlOpener
{
    void Open(Uri uri);
}

/// <summary>
/// Hands the URL to the desktop: xdg-open on Linux, open on macOS, the shell on Windows.
/// The URL is passed as one argument, never through a shell command line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri uri)
    {
        string url = uri.AbsoluteUri;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var process = Process.Start(psi);
        }
        catch (Exception ex)
        {
            Log.Warning($"Application.OpenURL: could not open '{url}': {ex.Message}");
        }
    }
}

/// <summary>Process-wide application state: data folder, product info, pause/focus and quit requests.</summary>
public static class Application
{
    public const string ProductName = "Missing Piece";

    private static readonly Lazy<string> LazyVersion = new(ReadVersion);
    private static string _persistentDataPath = "";
    private static bool _isPaused;
    private static bool _isFocused = true;
    private static bool _quitRequested;
    private static IUrlOpener _urlOpener = new SystemUrlOpener();

    /// <summary>Folder for saves, preferences and the log; "" until <see cref="Initialize"/>.</summary>
    public static string persistentDataPath => Volatile.Read(ref _persistentDataPath);

    public static string productName => ProductName;

    /// <summary>The entry assembly's informational version without build metadata, or "1.0.0".</summary>
    public static string version => LazyVersion.Value;

    public static bool isPaused => _isPaused;
    public static bool isFocused => _isFocused;
    public static bool QuitRequested => Volatile.Read(ref _quitRequested);

    public static event Action<bool>? PauseChanged;
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once, when the game first asks to quit.</summary>
    public static event Action? QuitRequestedEvent;

    /// <summary>Where allowed URLs go; replace in tests to record them.</summary>
    public static IUrlOpener UrlOpener
    {
        get => Volatile.Read(ref _urlOpener);
        set => Volatile.Write(ref _urlOpener, value ?? new SystemUrlOpener());
    }

    /// <summary>Sets <see cref="persistentDataPath"/> and creates the folder. Returns false if it cannot be created.</summary>
    public static bool Initialize(string dataDir)
    {
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            Log.Error("Application.Initialize: empty data folder");
            return false;
        }
        string full;
        try
        {
            full = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(full);
        }
        catch (Exception ex)
        {
            Log.Error($"Application.Initialize: cannot create data folder '{dataDir}': {ex.Message}");
            return false;
        }
        Volatile.Write(ref _persistentDataPath, full);
        return true;
    }

    /// <summary>
    /// The usual per-user data folder: %LOCALAPPDATA%\MissingPiece on Windows, otherwise
    /// $XDG_DATA_HOME/missing-piece or ~/.local/share/missing-piece.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "MissingPiece");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "missing-piece");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "missing-piece");
    }

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit()
    {
        if (Interlocked.Exchange(ref _quitRequested, true)) return;
        Raise(QuitRequestedEvent, nameof(QuitRequestedEvent));
    }

    /// <summary>
    /// Opens an http, https or mailto URL with <see cref="UrlOpener"/>. Anything else (file:,
    /// javascript:, relative paths, unparsable text) is refused with a warning. Returns whether
    /// the URL was handed on.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsAllowedUrl(url, out Uri? uri))
        {
            Log.Warning($"Application.OpenURL: refused '{url ?? "(null)"}': only absolute http, https and mailto URLs are opened");
            return false;
        }
        try
        {
            UrlOpener.Open(uri!);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Application.OpenURL('{url}')");
            return false;
        }
        return true;
    }

    internal static bool IsAllowedUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        bool ok = parsed.Scheme == Uri.UriSchemeMailto
            || ((parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps) && parsed.Host.Length > 0);
        if (ok) uri = parsed;
        return ok;
    }

    internal static void SetPaused(bool paused)
    {
        if (_isPaused == paused) return;
        _isPaused = paused;
        Raise(PauseChanged, paused, nameof(PauseChanged));
    }

    internal static void SetFocused(bool focused)
    {
        if (_isFocused == focused) return;
        _isFocused = focused;
        Raise(FocusChanged, focused, nameof(FocusChanged));
    }

    /// <summary>Back to start-up state (tests share this process-wide state).</summary>
    internal static void ResetForTests()
    {
        _isPaused = false;
        _isFocused = true;
        Volatile.Write(ref _quitRequested, false);
        PauseChanged = null;
        FocusChanged = null;
        QuitRequestedEvent = null;
        UrlOpener = new SystemUrlOpener();
    }

    // Each handler on its own, so one faulty subscriber does not keep the rest from hearing it.
    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Exception(ex, "Application." + name + " handler"); }
        }
    }

    private static void Raise(Action<bool>? handlers, bool value, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception ex) { Log.Exception(ex, "Application." + name + " handler"); }
        }
    }

    private static string ReadVersion()
    {
        string? v = Assembly.GetEntryAssembly()?
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "1.0.0";
        int plus = v.IndexOf('+');   // the SDK appends "+<commit>"
        return plus > 0 ? v[..plus] : v;
    }
}
