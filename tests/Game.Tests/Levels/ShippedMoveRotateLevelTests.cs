namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Tests.Support;

/// <summary>Shipped move and rotate levels in the game scene: a wrong attempt sends every piece home, and homes match the picture at rest.</summary>
public class ShippedMoveRotateLevelTests
{
    /// <summary>Every shipped move and rotate level, found in their folders.</summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var kind in new[] { "move", "rotate" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(GameSession.ContentRoot, "levels", kind), "*.json").Order(StringComparer.Ordinal))
                if (!f.EndsWith(".script.json", StringComparison.Ordinal)) data.Add($"levels/{kind}/{Path.GetFileName(f)}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Failing_script_leaves_the_level_unsolved_with_every_piece_back_home(string rel)
    {
        using var host = Fresh.Host();
        var gm = GameSession.StartShipped(host, rel);
        var level = gm.CurrentLevel!;
        var script = GameSession.Script(rel);
        Assert.NotEmpty(script.failing);
        host.PlayStrokes(script.failing, settleFrames: 200);

        Assert.False(level.isCompleted, $"{rel}: the failing script completed the level");
        Assert.False(PlayerPrefs.HasKey("level_" + level.name));
        if (level is Mover m)
            foreach (var e in m.objectsToMover) Assert.True(e.TargetMover!.transform.position == e.startPositon, $"{e.TargetMover.name} is not home");
        if (level is Rotator r)
            foreach (var e in r.objectsToRotate)
                Assert.True(Quaternion.Angle(e.TargetRotator!.transform.rotation, Quaternion.Euler(e.startAngle)) < 0.01f, $"{e.TargetRotator.name} has not turned back");
    }

    /// <summary>Homes are recorded with the picture at rest, so the first release doesn't make a piece jump.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Recorded_homes_match_the_pieces_with_the_picture_at_rest(string rel)
    {
        using var host = Fresh.Host();
        var gm = GameSession.StartShipped(host, rel);
        var level = gm.CurrentLevel!;
        Assert.False(string.IsNullOrWhiteSpace(level.levelText));
        Assert.NotNull(level.GetAnimationObject());
        if (level is Mover m)
            foreach (var e in m.objectsToMover) Assert.True(e.TargetMover!.transform.position == e.startPositon, $"{rel}: {e.TargetMover.name} at {e.TargetMover.transform.position}, home {e.startPositon}");
        else if (level is Rotator r)
            foreach (var e in r.objectsToRotate)
            {
                Assert.True(Quaternion.Angle(e.TargetRotator!.transform.rotation, Quaternion.Euler(e.startAngle)) < 0.01f, $"{rel}: {e.TargetRotator.name}");
            }
        else Assert.Fail($"{rel} is neither a move nor a rotate level");
        if (level is Rotator judged)
        {
            // The verdict doesn't bridge 0/360, so a target near the seam would refuse good answers.
            var first = judged.objectsToRotate[0];
            Assert.InRange(judged.NormalizeAngle(first.startAngle.z + first.endAngle.z), judged.angleTolerance + 5f, 355f - judged.angleTolerance);
        }
    }
}
