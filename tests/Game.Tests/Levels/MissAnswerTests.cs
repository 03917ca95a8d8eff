namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Content;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Tests.Support;

/// <summary>
/// A miss is answered at once and kindly in the real scene (the stroke fades with a shake, a wrong
/// piece wobbles home, a turn eases back, a soft sound), and nothing stored changes with it.
/// </summary>
public class MissAnswerTests
{
    public static TheoryData<string, bool> Levels => new()
    {
        // level played with its failing script, whether the miss is answered (scratching keeps its progress: no miss)
        { "levels/drawing/flower.json", true },
        { "levels/move/move_book.json", true },
        { "levels/rotate/rotate_arrow.json", true },
        { "levels/scan/scan_rug.json", true },
        { "levels/erase/erase_dog_mud.json", false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_failed_attempt_is_answered_and_stores_nothing(string levelPath, bool answered)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mp-miss-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = Fresh.Host();
            PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
            var gm = GameSession.StartShipped(host, levelPath);
            var live = gm.CurrentLevel!;
            var script = GameSession.Script(levelPath);
            PlayerPrefs.Save();
            string before = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            var homes = live is Mover m0 ? m0.objectsToMover.Select(e => e.TargetMover!.transform.rotation).ToList() : null;

            var attempt = script.failing;
            if (live is Mover)
            {
                // the right piece taken up and let go away from its target: a miss that moved a piece
                var from = script.solution[0].points[0];
                var target = script.solution[0].points[^1];
                attempt = new List<ScriptStroke> { GameSession.Stroke(new[] { from, from - (target - from).normalized }, 20, 4) };
            }
            host.PlayStrokes(attempt, settleFrames: 3);

            Assert.False(live.isCompleted);
            Assert.Equal(attempt.Count, gm.drawAttempts);
            var source = gm.Sound!.soundSource!;
            Assert.Equal(answered, source.clip?.name == "miss");
            if (live is Drawer drawer)
            {
                // the level lets the stroke go at once; the stroke itself fades out, shaking
                Assert.Empty(drawer.renderers);
                var fading = EngineObject.FindObjectsOfType<FadingStroke>();
                Assert.NotEmpty(fading);
                var line = fading[0].GetComponent<LineRenderer>()!;
                Assert.InRange(line.startColor.a, 0.05f, 0.98f);
            }
            if (live is Mover mover)
            {
                // home at once, as the rules say; the piece let go turns a little as it lands
                Assert.All(mover.objectsToMover, e => Assert.True(e.TargetMover!.transform.position == e.startPositon));
                Assert.Contains(mover.objectsToMover, e => Quaternion.Angle(e.TargetMover!.transform.rotation, homes![mover.objectsToMover.IndexOf(e)]) > 0.5f);
            }

            host.StepSeconds(MissAnswer.Seconds + 0.1f);
            Assert.Empty(EngineObject.FindObjectsOfType<FadingStroke>());
            if (live is Mover moved)
                for (int i = 0; i < moved.objectsToMover.Count; i++)
                    Assert.True(Quaternion.Angle(moved.objectsToMover[i].TargetMover!.transform.rotation, homes![i]) < 0.01f, "the wobble did not end where it began");
            PlayerPrefs.Save();
            Assert.Equal(before, File.ReadAllText(Path.Combine(dir, "prefs.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
