namespace MissingPiece.Bench;

using System.Diagnostics;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Content;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Scene;
using MissingPiece.Headless;

/// <summary>
/// A frame of a rotate drag and of a move drag on shipped levels: the finger holds a piece and
/// moves every frame, so the level turns or slides it each frame (plus the rest of the game scene).
/// </summary>
public static class MechanicsSuite
{
    private const int Frames = 2000;
    private const int Warmup = 600;
    private const string RotateLevel = "levels/rotate/rotate_arrow.json";
    private const string MoveLevel = "levels/move/move_book.json";

    public static string Run()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var quiet = Log.Capture();
        var rotate = Drag(RotateLevel, static level => ((Rotator)level).objectsToRotate[0].TargetRotator!.transform);
        var move = Drag(MoveLevel, static level => ((Mover)level).objectsToMover[0].TargetMover!.transform);
        if (rotate.error != null || move.error != null) return "mechanics: FAILED, " + (rotate.error ?? move.error);

        long alloc = Math.Max(rotate.bytesPerFrame, move.bytesPerFrame);
        string verdict = rotate.median < 0.1 && move.median < 0.1 && alloc == 0 ? "ok" : "OVER TARGET (0.1 ms, 0 B)";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "mechanics: rotate drag median {0:0.000} ms, p95 {1:0.000} ms, alloc {2} B/frame; move drag median {3:0.000} ms, p95 {4:0.000} ms, alloc {5} B/frame ({6} frames each) {7}",
            rotate.median, rotate.p95, rotate.bytesPerFrame, move.median, move.p95, move.bytesPerFrame, Frames, verdict);
    }

    private static (double median, double p95, long bytesPerFrame, string? error) Drag(string rel, Func<Level, Transform> piece)
    {
        using var host = new HeadlessHost();
        var assets = host.UseContent(FindContent());
        GameContent.Prepare(assets);
        var template = assets.LoadTemplate(rel)?.GetComponent<Level>();
        if (template == null) return (0, 0, 0, $"{rel} did not load: {assets.LastError}");
        GameManager gm = null!;
        host.LoadScene(GameScene.SceneName, scene => gm = SessionSuite.BuildScene(scene, template));
        host.Step(40); // the picture has slid in
        var level = gm.CurrentLevel!;
        level.SetRewardFade(); // the hint is up too, so its hide-while-dragging check is in the frame
        var t = piece(level);
        Vector2 centre = t.position;

        // the finger circles the piece's centre: a rotate level turns it to follow, a move level drags it round
        int total = Warmup + Frames;
        var screen = new Vector2[total];
        for (int i = 0; i < total; i++)
        {
            float a = i * 0.05f;
            screen[i] = host.WorldToScreen(centre + new Vector2(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.3f));
        }
        host.PressWorld(centre + new Vector2(0.3f, 0f));
        host.Step();
        for (int i = 0; i < Warmup; i++) { host.MovePointer(screen[i]); host.Step(); }

        var ticks = new long[Frames];
        int movedFrames = 0;
        var lastPos = t.position;
        var lastRot = t.rotation;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.MovePointer(screen[Warmup + i]);
            host.Step();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            if (t.position != lastPos || Quaternion.Angle(t.rotation, lastRot) > 0.01f) movedFrames++;
            lastPos = t.position;
            lastRot = t.rotation;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Release();
        host.Step();
        // a fast figure means nothing if the piece did not follow the finger
        if (movedFrames < Frames * 9 / 10) return (0, 0, 0, $"{rel}: the piece moved in only {movedFrames} of {Frames} frames");

        Array.Sort(ticks);
        double toMs = 1000.0 / Stopwatch.Frequency;
        return (ticks[Frames / 2] * toMs, ticks[(int)(Frames * 0.95)] * toMs, bytes / Frames, null);
    }

    private static string FindContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
        return dir == null ? throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory) : Path.Combine(dir.FullName, "content");
    }
}
