namespace MissingPiece.App.Aids;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Content;

/// <summary>
/// Bench aid: plays level after level as a player who knows the answers would (each level's solution,
/// then Next on the result screen), printing resident memory as each level starts, so a long session
/// shows whether memory stays flat.
/// </summary>
public sealed class PlayThroughAid : Behaviour
{
    /// <summary>Frames the result screen is left up before Next is tapped (its animations finish first).</summary>
    public const int ResultFrames = 200;
    private Assets assets = null!;
    private GameManager gm = null!;
    private ScriptPlayer player = null!;
    private TapPlayer tapper = null!;
    private Level? playing;
    private int finishedAt = -1;
    private int played;

    public static void Attach(Scene scene, Assets assets)
    {
        var gm = EngineObject.FindObjectOfType<GameManager>();
        if (gm == null || gm.levels.Length == 0) { Log.Warning("--play-through: no level to play"); return; }
        var host = new GameObject("PlayThroughAid");
        var aid = host.AddComponent<PlayThroughAid>();
        aid.assets = assets;
        aid.gm = gm;
        aid.player = host.AddComponent<ScriptPlayer>();
        aid.tapper = host.AddComponent<TapPlayer>();
    }

    protected override void Update()
    {
        var current = gm.CurrentLevel;
        if (current != null && !ReferenceEquals(current, playing))
        {
            playing = current;
            finishedAt = -1;
            played++;
            using (var self = System.Diagnostics.Process.GetCurrentProcess())
                Console.WriteLine($"bench play-through: level {played} (catalogue entry {gm.LevelIndex}) at frame {Time.frameCount}: resident {self.WorkingSet64 / 1048576.0:F0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB");
            int index = Math.Clamp(gm.LevelIndex, 0, gm.levels.Length - 1);
            string? path = assets.PathOf(gm.levels[index].gameObject);
            var script = path == null ? null : LevelScript.Load(assets.FullPath(LevelScript.PathFor(path)), out _);
            player.Play(script?.solution ?? new List<ScriptStroke>());
            return;
        }
        if (!player.Finished) return;
        if (finishedAt < 0) finishedAt = Time.frameCount;
        int since = Time.frameCount - finishedAt;
        // Next on the result screen; a screen with another button (an offer, the rating prompt) is left through the catalogue
        if (since == ResultFrames) tapper.Play(new[] { new ScriptTap(540, 1600, Time.frameCount + 1) });
        else if (since == 2 * ResultFrames) gm.NextLevel();
    }
}
