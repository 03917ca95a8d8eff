namespace MissingPiece.Bench;

using System.Diagnostics;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Game.Levels.Scratch;
using MissingPiece.Headless;

/// <summary>
/// A finger rubbing a 1024x1024 scratch card: per frame, the brush prints along the path since the
/// last frame and the erased fraction is brought up to date (the card's own per-frame work).
/// </summary>
public static class EraseSuite
{
    private const int Side = 1024;
    private const int Frames = 6000;
    private const int Warmup = 1500;

    public static string Run()
    {
        using var host = new HeadlessHost();
        ScratchCard card = null!;
        Texture2D surface = null!;
        host.LoadScene("EraseBench", _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.AddComponent<Camera>();
            surface = new Texture2D(Side, Side, "card");
            var px = surface.image.Rgba;
            for (int i = 0; i < px.Length; i += 4) { px[i] = 140; px[i + 1] = 100; px[i + 2] = 80; px[i + 3] = 255; }
            var brush = new Texture2D(128, 128, "brush");
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++)
                {
                    float dx = (x - 63.5f) / 64f, dy = (y - 63.5f) / 64f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    brush.SetPixel(x, y, new Color(0f, 0f, 0f, Math.Clamp((1f - d) / 0.15f, 0f, 1f)));
                }
            var target = new GameObject("Surface");
            // 1024 px over 5.12 world units: the card fills the picture area at 2x the reference density
            target.AddComponent<SpriteRenderer>().sprite = Sprite.Create(surface, new Rect(0, 0, Side, Side), new Vector2(0.5f, 0.5f), 200f);
            var go = new GameObject("Card");
            card = go.AddComponent<ScratchCard>();
            go.AddComponent<EraseProgress>();
            card.ScratchSurface = new Material(new Shader("mask")) { mainTexture = surface };
            card.Eraser = new Material(new Shader("brush")) { mainTexture = brush };
            card.Surface = target.transform;
            card.brushWorldSize = 0.14f;
            card.BrushScale = new Vector2(3.6f, 3.6f); // the default brush: a 0.5 world-unit print, ~100 px here
            card.InputEnabled = false;                // driven directly below, one call per frame
        });

        // the finger sweeps the card about half a finger-width per frame (a brisk rub); the card is
        // restored every few seconds, as a failed move does, so most frames erase fresh pixels
        Vector2 At(int frame)
        {
            float t = frame * 0.12f;
            float r = 2.2f * (0.35f + 0.65f * MathF.Abs(MathF.Sin(t * 0.13f)));
            return new Vector2(r * MathF.Cos(t), r * MathF.Sin(t * 1.3f));
        }

        card.BeginStroke(At(0));
        for (int f = 1; f < Warmup; f++) card.ContinueStroke(At(f));
        card.ClearInstantly();
        card.BeginStroke(At(0));

        var ticks = new long[Frames];
        int versionBefore = surface.appliedVersion;
        long before = GC.GetAllocatedBytesForCurrentThread();
        float erasedSum = 0f;
        for (int f = 1; f <= Frames; f++)
        {
            if (f % 240 == 0)
            {
                erasedSum += card.ErasedFraction;
                card.ClearInstantly(); // the end of a move, not a rubbing frame: left out of the figures
                card.BeginStroke(At(f));
                ticks[f - 1] = ticks[f - 2];
                continue;
            }
            long t0 = Stopwatch.GetTimestamp();
            card.ContinueStroke(At(f));
            ticks[f - 1] = Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int uploads = surface.appliedVersion - versionBefore;
        float fraction = erasedSum / (Frames / 240);
        if (fraction <= 0.05f || uploads == 0) return "erase: FAILED, the card did not erase";

        Array.Sort(ticks);
        double toMs = 1000.0 / Stopwatch.Frequency;
        double median = ticks[Frames / 2] * toMs, p95 = ticks[(int)(Frames * 0.95)] * toMs;
        string verdict = median < 0.5 && allocated == 0 ? "ok" : "OVER TARGET (0.5 ms, 0 B)";
        return $"erase: stamp+fraction median {median:0.000} ms/frame, p95 {p95:0.000} ms, alloc {allocated / Frames} B/frame ({Side}x{Side} card, {fraction * 100f:0}% erased per 4 s rub, {uploads} uploads in {Frames} frames) {verdict}";
    }
}
