namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Services;
using MissingPiece.Tests.Shared;
using Xunit.Abstractions;

/// <summary>
/// A machine whose graphics can't make an OpenGL 3.3 window (here Mesa told to offer 2.1 only) gets
/// the reason and an exit code instead of the window library's crash, and its log says so.
/// </summary>
public class GraphicsCheckTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mp-graphics-" + Guid.NewGuid().ToString("N"));

    public GraphicsCheckTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string Data => Path.Combine(dir, "data");
    private string LogText => File.ReadAllText(Path.Combine(Data, Log.FileName));

    private AppResult Start(bool oldGraphics)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var env = new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = oldGraphics ? "2.1" : null };
        var run = AppProcess.Run(dotnet, new[] { dll, "--data-dir", Data, "--screenshot", Path.Combine(dir, "s.png"), "--frames", "1" }, env);
        output.WriteLine(run.ToString());
        Assert.True(run.Exited, "the game hung");
        return run;
    }

    [Fact]
    public void Without_opengl_3_3_the_game_says_so_and_a_start_that_died_opening_its_window_checks_again()
    {
        if (!OperatingSystem.IsLinux() || !AppProcess.CanOpenWindow) { output.WriteLine("SKIPPED: needs Linux and a display or xvfb-run"); return; }

        var refused = Start(oldGraphics: true);
        Assert.Equal(GraphicsCheck.ExitNoGraphics, refused.ExitCode);
        Assert.Contains("can't open an OpenGL 3.3 window", refused.Stderr);
        Assert.Contains("graphics driver", refused.Stderr);
        // the window library's own reason rides along
        Assert.Contains("GLX", refused.Stderr);
        Assert.Contains("DesktopHost: opening a 540x960 window", LogText);
        Assert.Contains("[Error] GraphicsCheck: this computer's graphics can't open an OpenGL 3.3 window", LogText);
        Assert.False(File.Exists(Path.Combine(dir, "s.png")));

        Assert.Equal(0, Start(oldGraphics: false).ExitCode);
        Assert.Contains("an OpenGL 3.3 window can be made", LogText);
        // a build that opened its window here doesn't pay for the check again
        Assert.Equal(0, Start(oldGraphics: false).ExitCode);
        Assert.Contains("graphics: opened on an earlier start of this build", LogText);

        // the graphics went away after all: the window library ends this start, but the log has its
        // last word, and the next start checks first
        var crashed = Start(oldGraphics: true);
        Assert.NotEqual(0, crashed.ExitCode);
        Assert.EndsWith("DesktopHost: graphics: opened on an earlier start of this build", LogText.TrimEnd());
        var again = Start(oldGraphics: true);
        Assert.Equal(GraphicsCheck.ExitNoGraphics, again.ExitCode);
        Assert.Contains("the last start ended while opening its window", LogText);
    }
}
