namespace MissingPiece.App.Aids;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Boot;

/// <summary>
/// Boot bench: once the game scene's first frame is drawn, prints the time since process start and
/// where it went (from the loader's timeline), then quits.
/// </summary>
public static class BootBench
{
    public const double TargetMs = 1500;

    public static void Attach(Scene scene, Assets assets) => new GameObject("BootBench").AddComponent<Probe>();

    public static void Print(TextWriter output)
    {
        double previous = 0;
        var parts = new List<string>();
        foreach (var (name, ms) in Loader.Timeline.All())
        {
            parts.Add($"{name} at {ms:F0} (+{ms - previous:F0})");
            previous = ms;
        }
        double total = Loader.Timeline.SinceProcessStart("game scene first frame") ?? double.NaN;
        output.WriteLine($"boot: process start to the game scene's first frame {total:F0} ms (target <= {TargetMs:F0} ms){(total <= TargetMs ? " ok" : "")}");
        output.WriteLine("boot: ms since process start: " + string.Join(", ", parts));
    }

    private sealed class Probe : Behaviour
    {
        protected override void Start() => StartCoroutine(AfterFirstFrame());

        private System.Collections.IEnumerator AfterFirstFrame()
        {
            // end of the frame: the game scene has been drawn once
            yield return WaitForEndOfFrame.Instance;
            Loader.Timeline.Mark("game scene first frame");
            Print(Console.Out);
            Application.Quit();
        }
    }
}
