using MissingPiece.App.Demo;
using MissingPiece.Desktop;
using MissingPiece.Engine;

namespace MissingPiece.App;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"MissingPiece: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (o.CheckContent) return CheckContentStub();
        if (o.BackendSmokePath != null) return BackendSmoke.Run(o.BackendSmokePath);

        var host = new DesktopOptions
        {
            DataDir = o.DataDir ?? Application.DefaultDataDir(),
            ScreenshotPath = o.ScreenshotPath,
            Frames = o.Frames,
            Demo = o.Demo,
            Width = o.Width ?? RaylibWindow.DefaultWidth,
            Height = o.Height ?? RaylibWindow.DefaultHeight,
            BenchFrames = o.BenchRender ? 300 : 0,
        };
        if (o.BenchRender)
            return DesktopHost.Run(host, scenes => scenes.SetBuildList(new SceneDefinition("BenchRender", s => DemoScene.BuildBench(s, 500, 50))));

        if (o.Demo)
            return DesktopHost.Run(host, scenes => scenes.SetBuildList(new SceneDefinition("Demo", DemoScene.Build)));
        return DesktopHost.Run(host, scenes => GameBootstrap.Register(scenes, host.Height));
    }

    // TODO: call ContentChecker once the content branch lands.
    private static int CheckContentStub()
    {
        Console.WriteLine("check-content: not available yet");
        return ExitOk;
    }
}
