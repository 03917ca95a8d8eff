namespace MissingPiece.App;

/// <summary>What the command line asked for. Pure data: resolving defaults that touch the system is the caller's job.</summary>
public sealed record Options
{
    /// <summary>Null means the per-user default folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>The outside services' settings file; null means MP_SDK_SETTINGS or the data folder's sdk_settings.json.</summary>
    public string? SdkSettingsPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = CommandLine.DefaultScreenshotFrames;
    public bool Demo { get; init; }
    public bool DebugOverlay { get; init; }
    /// <summary>Open the SDK debug console at start (F3 opens and closes it too).</summary>
    public bool SdkConsole { get; init; }
    public bool CheckContent { get; init; }
    /// <summary>Write one PNG with every catalogue level as it starts and solved, then exit.</summary>
    public string? ContactSheetPath { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool BenchRender { get; init; }
    /// <summary>Start the real game on a fresh data folder, print where the time to its first game frame went, exit.</summary>
    public bool BenchBoot { get; init; }
    /// <summary>Bench: play level after level (solution, then Next) and print resident memory as each starts.</summary>
    public bool PlayThrough { get; init; }
    public string? BackendSmokePath { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Debug: the catalogue index to start at (stored as the player's "levelIndex").</summary>
    public int? Level { get; init; }
    /// <summary>Debug: play the starting level's solution script (screenshots of the solved state).</summary>
    public bool Solve { get; init; }
    /// <summary>Debug: show one full-screen house ad of this kind ("rewarded", "interstitial", "appopen") once the ads are up.</summary>
    public string? DemoAd { get; init; }
    /// <summary>Debug: pointer taps at given frames, in 1080×1920 reference coordinates (origin top left).</summary>
    public IReadOnlyList<TapOption> Taps { get; init; } = Array.Empty<TapOption>();
    /// <summary>Reload content files when they change, restarting the level being played.</summary>
    public bool Watch { get; init; }
    /// <summary>Record the pointer and write the level's script on the matching verdict.</summary>
    public bool RecordScript { get; init; }
    /// <summary>With <see cref="RecordScript"/>: record the failing attempt instead of the solution.</summary>
    public bool RecordFailing { get; init; }
    /// <summary>With <see cref="RecordScript"/>: replace a list the script already has.</summary>
    public bool Force { get; init; }
    /// <summary>The content folder, instead of the one beside the executable or above the working directory.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Debug: a level script whose strokes drive the window's pointer instead of the mouse.</summary>
    public string? DrivePointer { get; init; }
    /// <summary>Authoring: rebuild the level sets' order from the planning spreadsheet and exit.</summary>
    public bool FetchLevelsOrder { get; init; }
    /// <summary>A service-account key file for the spreadsheet import, instead of the settings' own.</summary>
    public string? SheetsKey { get; init; }
    /// <summary>Bench: run one of the bare Raylib peers ("empty" or "sprites") and print its figures.</summary>
    public string? BenchPeer { get; init; }
    public bool FramesGiven { get; init; }
    /// <summary>--frames game+N: the frames count from the game scene's first frame.</summary>
    public bool FramesFromGame { get; init; }
    /// <summary>Studio: write the play report of the sources' events to this HTML file and exit.</summary>
    public string? ReportPath { get; init; }
    public IReadOnlyList<string> ReportSources { get; init; } = Array.Empty<string>();
    /// <summary>Studio: this many synthetic players play the game headless; their data folders go to <see cref="OutDir"/>.</summary>
    public int? SimulatePlayers { get; init; }
    public int? Days { get; init; }
    public int? Seed { get; init; }
    /// <summary>Where --simulate-players puts its data folders, or the page --difficulty writes.</summary>
    public string? OutDir { get; init; }
    /// <summary>Studio helper: the players FIRST..FIRST+COUNT-1 of a simulation, in this process.</summary>
    public string? SimulateSlice { get; init; }
    /// <summary>Studio: the pass share of every level under noisy strokes (with --check-content: warn off the ramp).</summary>
    public bool Difficulty { get; init; }
}
