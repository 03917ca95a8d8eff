namespace MissingPiece.Engine.Services;

using System.Reflection;

/// <summary>Opens URLs outside the game (browser, mail client).</summary>
public interface IUrlOpener
{
    void Open(Uri uri);
}

/// <summary>Process-wide application state: data folder, product info, pause/focus and quit requests.</summary>
public static class Application
{
    public const string ProductName = "Missing Piece";

    private static readonly Lazy<string> LazyVersion = new(ReadVersion);
    private static string dataPath = "";
    private static bool pausedState;
    private static bool focusedState = true;
    private static bool quitRequested;
    private static IUrlOpener urlOpener = new SystemUrlOpener();

    /// <summary>Folder for saves, preferences and the log; "" until <see cref="Initialize"/>.</summary>
    public static string persistentDataPath => Volatile.Read(ref dataPath);

    public static string productName => ProductName;

    /// <summary>The entry assembly's informational version without build metadata, or "1.0.0".</summary>
    public static string version => LazyVersion.Value;

    public static bool isPaused => pausedState;
    public static bool isFocused => focusedState;
    public static bool QuitRequested => Volatile.Read(ref quitRequested);

    public static event Action<bool>? PauseChanged;
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once, when the game first asks to quit.</summary>
    public static event Action? QuitRequestedEvent;

    /// <summary>Where allowed URLs go; replace in tests to record them.</summary>
    public static IUrlOpener UrlOpener
    {
        get => Volatile.Read(ref urlOpener);
        set => Volatile.Write(ref urlOpener, value ?? new SystemUrlOpener());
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
        Volatile.Write(ref dataPath, full);
        return true;
    }

    /// <summary>
    /// The usual per-user data folder: %LOCALAPPDATA%\MissingPiece on Windows,
    /// ~/Library/Application Support/MissingPiece on macOS, otherwise
    /// $XDG_DATA_HOME/missing-piece or $HOME/.local/share/missing-piece. "" when neither gives an
    /// absolute path (see <see cref="TryDefaultDataDir"/>).
    /// </summary>
    public static string DefaultDataDir() => TryDefaultDataDir(out string dir, out _) ? dir : "";

    /// <summary>
    /// <see cref="DefaultDataDir"/> with the reason when there is none: a relative result would put
    /// the player's progress wherever the game happened to be started from, so it is refused.
    /// </summary>
    public static bool TryDefaultDataDir(out string dir, out string? error)
    {
        error = null;
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            dir = Path.Combine(local, "MissingPiece");
            if (Path.IsPathFullyQualified(local)) return true;
            error = "the local application data folder is unknown, so there is no place for the data folder; start the game with --data-dir DIR";
            return false;
        }
        if (OperatingSystem.IsMacOS())
        {
            // where macOS keeps an app's own files; XDG_DATA_HOME is not a Mac convention
            string? macHome = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(macHome)) macHome = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dir = Path.Combine(macHome ?? "", "Library", "Application Support", "MissingPiece");
            if (!string.IsNullOrEmpty(macHome) && Path.IsPathRooted(macHome)) return true;
            error = $"HOME is not an absolute folder ('{macHome}'), so there is no place for the data folder; set HOME or start the game with --data-dir DIR";
            return false;
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            dir = Path.Combine(xdg, "missing-piece");
            return true;
        }
        string? home = Environment.GetEnvironmentVariable("HOME");
        // without HOME, the account's home folder from the system's user database
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        dir = Path.Combine(home ?? "", ".local", "share", "missing-piece");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return true;
        error = $"neither XDG_DATA_HOME nor HOME is an absolute folder (HOME is '{home}'), so there is no place for the data folder; set HOME or start the game with --data-dir DIR";
        return false;
    }

    private static int fullscreenRequests;

    /// <summary>Whether the host can switch fullscreen (a desktop window can; the headless host can't).</summary>
    public static bool CanToggleFullscreen { get; set; }

    /// <summary>Asks the host to switch between fullscreen and the window, as F11 does, on its next frame.</summary>
    public static void RequestFullscreenToggle() => Interlocked.Increment(ref fullscreenRequests);

    /// <summary>For the host: whether a fullscreen switch was asked for since it last looked.</summary>
    public static bool TakeFullscreenRequest() => Interlocked.Exchange(ref fullscreenRequests, 0) > 0;

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit()
    {
        if (Interlocked.Exchange(ref quitRequested, true)) return;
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
            Log.Exception(ex, $"Application.OpenURL('{LoggedAddress.Of(url)}')");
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
        if (pausedState == paused) return;
        pausedState = paused;
        Raise(PauseChanged, paused, nameof(PauseChanged));
    }

    internal static void SetFocused(bool focused)
    {
        if (focusedState == focused) return;
        focusedState = focused;
        Raise(FocusChanged, focused, nameof(FocusChanged));
    }

    /// <summary>A new run of the frame loop in the same process (a headless host) starts without a pending quit.</summary>
    internal static void ClearQuitRequest() => Volatile.Write(ref quitRequested, false);

    /// <summary>Back to start-up state (tests share this process-wide state).</summary>
    internal static void ResetForTests()
    {
        pausedState = false;
        focusedState = true;
        Volatile.Write(ref quitRequested, false);
        PauseChanged = null;
        FocusChanged = null;
        QuitRequestedEvent = null;
        fullscreenRequests = 0;
        CanToggleFullscreen = false;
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
