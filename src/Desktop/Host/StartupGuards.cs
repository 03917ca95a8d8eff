namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Services;
using Raylib_cs;

/// <summary>
/// What must hold before the game starts: a display, a data folder that can be used, and no other
/// copy of the game on it. A start that can't go on ends with a reason and an exit code.
/// </summary>
internal sealed class StartupGuards
{
    private readonly DesktopOptions options;
    private readonly WindowSession session;
    private readonly FontStore fonts;
    private readonly NoticeBand notices;

    // Why this run plays without saving (the folder can't be locked or written), for UseDataFolder.
    private static string? notSaving;

    public StartupGuards(DesktopOptions options, WindowSession session, FontStore fonts, NoticeBand notices)
    {
        this.options = options;
        this.session = session;
        this.fonts = fonts;
        this.notices = notices;
    }

    /// <summary>
    /// Null when the start can go on: <paramref name="dataDir"/> is then the folder in use and
    /// <paramref name="folderLock"/> holds it for this copy, or is null when the folder can't be
    /// locked (read-only, or something else where the lock goes): the run then plays without
    /// saving. Otherwise the exit code; only another copy on the folder refuses the start.
    /// </summary>
    public int? Refuse(out string dataDir, out DataFolderLock? folderLock)
    {
        folderLock = null;
        // the window library crashes the process without a display, so ask first
        string? noDisplay = DisplayCheck.Problem();
        dataDir = options.DataDir;
        if (noDisplay != null)
        {
            Console.Error.WriteLine("MissingPiece: " + noDisplay);
            return DesktopHost.ExitCannotStart;
        }
        if (string.IsNullOrWhiteSpace(dataDir) && !Application.TryDefaultDataDir(out dataDir, out string? noFolder))
            return StopWithMessage("MissingPiece: " + noFolder, DesktopHost.ExitCannotStart);
        if (!Application.Initialize(dataDir))
            return StopWithMessage($"MissingPiece: the data folder '{dataDir}' can't be created or used, so progress could not be saved; start the game with --data-dir DIR", DesktopHost.ExitCannotStart);
        dataDir = Application.persistentDataPath;
        folderLock = DataFolderLock.TryAcquire(dataDir, out string? lockError, out bool heldByAnother);
        notSaving = null;
        if (folderLock == null && heldByAnother) return StopWithMessage("MissingPiece: " + lockError, DesktopHost.ExitAlreadyRunning);
        if (folderLock != null && !TakesWrites(dataDir, out string? noWrites))
        {
            // locked, but nothing new can be made there (a read-only folder with an old lock file)
            folderLock.Dispose();
            folderLock = null;
            lockError = $"the data folder {dataDir} can't be written to ({noWrites})";
        }
        if (folderLock == null)
        {
            notSaving = $"Progress is not being saved this run: {lockError}. The progress saved before is left as it is and read again at the next start.";
            Console.Error.WriteLine("MissingPiece: " + notSaving);
        }
        return null;
    }

    private static bool TakesWrites(string dataDir, out string? why)
    {
        why = null;
        try
        {
            using var probe = new FileStream(Path.Combine(dataDir, DataFolderLock.FileName + ".write-check"), FileMode.Create, FileAccess.Write,
                FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The log and the preferences in the data folder this copy holds (or reads only, when it can't be locked).</summary>
    public static void UseDataFolder(string dataDir)
    {
        Log.OpenFile(dataDir);
        string prefs = Path.Combine(dataDir, "prefs.json");
        PlayerPrefs.Store = notSaving == null ? PreferenceStore.Open(prefs) : PreferenceStore.OpenWithoutSaving(prefs, notSaving);
        if (notSaving != null) Log.Warning("StartupGuards: " + notSaving);
        if (PlayerPrefs.Store.NotSavingReason != null) PlayerNotice.Show(PlayerPrefs.Store.NotSavingReason);
    }

    /// <summary>
    /// A start that can't go on: the reason on standard error and, since a player who started the
    /// game from a menu never sees that, in a window of its own for a few seconds (or, for
    /// screenshots, for the asked number of frames).
    /// </summary>
    private int StopWithMessage(string message, int exitCode)
    {
        Console.Error.WriteLine(message);
        var window = session.Window;
        if (!window.Open(options.Width, options.Height, vsync: true)) return exitCode;
        var content = ContentPaths.FindContentRoot();
        if (content != null) fonts.Load(Path.Combine(content, DesktopHost.GameFontPath));
        PlayerNotice.Show(message.StartsWith("MissingPiece: ", StringComparison.Ordinal) ? message["MissingPiece: ".Length..] : message);
        bool screenshot = options.ScreenshotPath != null;
        int frames = screenshot ? Math.Max(1, options.Frames) : (int)(DesktopHost.MessageSeconds * 60);
        for (int frame = 1; frame <= frames && !window.ShouldClose; frame++)
        {
            session.UpdateScreen();
            window.BeginFrame();
            Raylib.ClearBackground(new Color(0xFF, 0xF4, 0xE0, 0xFF));
            notices.Draw(session.Viewport, middle: true);
            if (screenshot && frame == frames) Screenshot.Save(options.ScreenshotPath!);
            window.EndFrame();
        }
        fonts.Unload();
        window.Close();
        return exitCode;
    }
}
