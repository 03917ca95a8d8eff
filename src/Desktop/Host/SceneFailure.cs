namespace MissingPiece.Desktop.Host;

using System.Diagnostics;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>
/// A scene that could not be built leaves a window with nothing to play in it. The reason goes to
/// the window and the log (which the terminal shows too), stays up for <see cref="DesktopHost.MessageSeconds"/> (a
/// screenshot run shows it to its last frame) and the run ends with <see cref="DesktopHost.ExitSceneFailed"/>.
/// </summary>
internal sealed class SceneFailure
{
    private Stopwatch? shownFor;

    /// <summary>Null while every scene built; otherwise the run's exit code (and the quit once the message has been up long enough).</summary>
    public int? Check(Runtime runtime, bool fixedStep)
    {
        if (shownFor == null)
        {
            if (runtime.Scenes.BuildFailure is not string failure) return null;
            string message = $"The game could not start: {failure}. The log has the details, and --check-content names the content file at fault.";
            PlayerNotice.Show(message);
            Log.Error("DesktopHost: " + message);
            shownFor = Stopwatch.StartNew();
        }
        if (!fixedStep && shownFor.Elapsed.TotalSeconds >= DesktopHost.MessageSeconds) Application.Quit();
        return DesktopHost.ExitSceneFailed;
    }
}
