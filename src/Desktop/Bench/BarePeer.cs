using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace MissingPiece.Desktop.Bench;

/// <summary>
/// The benches' peers: plain Raylib-cs programs with no engine at all, run in a child process of
/// their own. "empty" is an empty window paced at 60 Hz (its CPU and memory are the floor a still
/// game is held to); "sprites" draws 500 rotated 64×64 sprites, 50 thick lines and a text without
/// vsync (the demo bench's peer).
/// </summary>
public static class BarePeer
{
    public sealed record Result(double Cores, double MainCores, double RssMb, double MedianMs);

    /// <summary>The child's side: runs the peer in this process and prints one line of figures.</summary>
    public static int Run(string kind, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "peer");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("peer: no window"); return 1; }
        var times = new List<double>();
        using var self = Process.GetCurrentProcess();
        if (kind == "empty")
        {
            Raylib.SetTargetFPS(60);
            // settle first, as the game's still screen does
            for (int i = 0; i < 30; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Color.Black); Raylib.EndDrawing(); }
            self.Refresh();
            var cpu = self.TotalProcessorTime;
            double mainCpu = ThreadCpu.Seconds();
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < FrameBench.IdleSeconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
            }
            self.Refresh();
            double cores = (self.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
            Print(kind, cores, (ThreadCpu.Seconds() - mainCpu) / wall.Elapsed.TotalSeconds, self.WorkingSet64, 0);
        }
        else
        {
            Raylib.SetTargetFPS(0);
            var image = Raylib.GenImageGradientRadial(64, 64, 0.5f, new Color(0xFF, 0x6B, 0x6B, 0xFF), new Color(0xFF, 0xD1, 0x66, 0xFF));
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            var rng = new Random(7);
            var at = new Vector2[500];
            for (int i = 0; i < at.Length; i++) at[i] = new Vector2(rng.Next(width), rng.Next(height));
            self.Refresh();
            var cpu = self.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            for (int frame = 0; frame < 300; frame++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(0xFF, 0xF4, 0xE0, 0xFF));
                for (int i = 0; i < at.Length; i++)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(at[i].X, at[i].Y, 64, 64), new Vector2(32, 32), frame * 2f + i, Color.White);
                for (int i = 0; i < 50; i++)
                    Raylib.DrawLineEx(new Vector2(0, i * height / 50f), new Vector2(width, (i * height / 50f) + MathF.Sin(frame * 0.1f + i) * 40f), 8f, new Color(0x2B, 0x2D, 0x42, 0xFF));
                Raylib.DrawText("Missing Piece", 20, 20, 40, Color.Black);
                Raylib.EndDrawing();
                if (frame >= 20) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            self.Refresh();
            double cores = (self.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
            Print(kind, cores, double.NaN, self.WorkingSet64, Stats.Median(times.ToArray()));
            Raylib.UnloadTexture(tex);
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static void Print(string kind, double cores, double mainCores, long rss, double median) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peer kind={kind} cores={cores:F4} main_cores={mainCores:F4} rss_mb={rss / 1048576.0:F1} median_ms={median:F3}"));

    /// <summary>The parent's side: starts this executable as the peer and reads its figures (null, with a line on stderr, when it fails).</summary>
    public static Result? RunChild(string kind, int width, int height)
    {
        try
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // run as `dotnet App.dll`, the first argument is the program's own file
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
            psi.ArgumentList.Add("--bench-peer");
            psi.ArgumentList.Add(kind);
            psi.ArgumentList.Add("--size");
            psi.ArgumentList.Add($"{width}x{height}");
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(); Console.Error.WriteLine($"bench: peer '{kind}' did not finish"); return null; }
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("peer ", StringComparison.Ordinal));
            if (line == null) { Console.Error.WriteLine($"bench: peer '{kind}' printed no figures"); return null; }
            var kv = line.Split(' ').Skip(1).Select(x => x.Split('=')).Where(x => x.Length == 2 && x[0] != "kind").ToDictionary(x => x[0], x => double.Parse(x[1], CultureInfo.InvariantCulture));
            return new Result(kv["cores"], kv["main_cores"], kv["rss_mb"], kv["median_ms"]);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or FormatException or KeyNotFoundException)
        {
            Console.Error.WriteLine($"bench: peer '{kind}' failed: {e.Message}");
            return null;
        }
    }
}
