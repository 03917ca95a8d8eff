namespace MissingPiece.App;

#if STUDIO
using MissingPiece.Authoring;
#endif
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;

/// <summary>
/// The studio's options. A development build hands them to the Authoring assembly; a player's build
/// (scripts/publish.sh) is made without that assembly and its packages, and answers that they belong
/// to a development build.
/// </summary>
internal static class Studio
{
#if STUDIO
    public const bool Included = true;
#else
    public const bool Included = false;
#endif

    /// <summary>The first studio option the command line gives, or null.</summary>
    public static string? OptionIn(Options o) =>
        o.CheckContent ? "--check-content"
        : o.ContactSheetPath != null ? "--contact-sheet"
        : o.FetchLevelsOrder ? "--fetch-levels-order"
        : o.SheetsKey != null ? "--sheets-key"
        : o.Watch ? "--watch"
        : o.RecordScript ? "--record-script"
        : o.Force ? "--force"
        : o.ReportPath != null ? "--report"
        : o.SimulatePlayers != null ? "--simulate-players"
        : o.Difficulty ? "--difficulty"
        : null;

#if STUDIO
    public static int CheckContent(string? contentRoot, TextWriter output, TextWriter errors) => StudioCommands.CheckContent(contentRoot, output, errors);

    public static int ContactSheet(string outputPath, string contentRoot, TextWriter output, TextWriter errors) => MissingPiece.Authoring.Checks.ContactSheet.Run(outputPath, contentRoot, output, errors);

    public static int FetchLevelsOrder(Options o) => StudioCommands.FetchLevelsOrder(o.SdkSettingsPath, o.DataDir, o.SheetsKey);

    public static Action<Scene, Assets> Watch(TextWriter output) => MakerAids.Watch(output);

    public static Action<Scene, Assets> Record(bool failing, bool force, TextWriter output, Action refused) => MakerAids.Record(failing, force, output, refused);

    public static string? RecordRefusal(string contentRoot, int? level, string dataDir, bool failing, bool force) =>
        MissingPiece.Authoring.Recording.ScriptRecorder.RefusalBeforeStart(contentRoot, level, dataDir, failing, force);
    public static int Report(Options o) => MissingPiece.Authoring.Report.ReportCommand.Run(o.ReportPath!, o.ReportSources, MissingPiece.Desktop.Backend.ContentPaths.FindContentRoot(), Console.Out, Console.Error);

    public static int SimulatePlayers(Options o) => MissingPiece.Authoring.Simulation.SimulateCommand.Run(o.SimulatePlayers!.Value, o.Days, o.Seed, o.OutDir!, o.SimulateSlice, MissingPiece.Desktop.Backend.ContentPaths.FindContentRoot(), Console.Out, Console.Error);

    public static int Difficulty(Options o) => o.CheckContent
        ? MissingPiece.Authoring.Difficulty.DifficultyReading.CheckContent(MissingPiece.Desktop.Backend.ContentPaths.FindContentRoot(), Console.Out, Console.Error)
        : MissingPiece.Authoring.Difficulty.DifficultyReading.Run(o.Level, MissingPiece.Desktop.Backend.ContentPaths.FindContentRoot(), Console.Out, Console.Error, o.OutDir);
#else
    // never reached: Main refuses a studio option before any of these
    public static int CheckContent(string? contentRoot, TextWriter output, TextWriter errors) => throw NotIncluded();

    public static int ContactSheet(string outputPath, string contentRoot, TextWriter output, TextWriter errors) => throw NotIncluded();

    public static int FetchLevelsOrder(Options o) => throw NotIncluded();

    public static Action<Scene, Assets> Watch(TextWriter output) => throw NotIncluded();

    public static Action<Scene, Assets> Record(bool failing, bool force, TextWriter output, Action refused) => throw NotIncluded();

    public static string? RecordRefusal(string contentRoot, int? level, string dataDir, bool failing, bool force) => throw NotIncluded();

    public static int Report(Options o) => throw NotIncluded();

    public static int SimulatePlayers(Options o) => throw NotIncluded();

    public static int Difficulty(Options o) => throw NotIncluded();

    private static InvalidOperationException NotIncluded() => new("the studio tools are not part of a player's build");
#endif
}
