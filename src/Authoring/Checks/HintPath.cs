namespace MissingPiece.Authoring.Checks;

using MissingPiece.Engine.Math;
using MissingPiece.Game.Content;
using MissingPiece.Game.Levels;

/// <summary>
/// Whether a drawing level's solution passes every checkpoint, the optional ones too: after a hint
/// each checkpoint is shown and required, so one off the solution's path turns the hint against the player.
/// </summary>
public static class HintPath
{
    /// <summary>
    /// The checkpoints (of the template, in world units) that no pointer position of the solution
    /// reaches, sampling the strokes as the script player moves the pointer: the press point, then
    /// framesPerSegment steps along each segment.
    /// </summary>
    public static List<Point> Missed(Drawer level, IReadOnlyList<ScriptStroke> solution)
    {
        var checkpoints = level.points != null ? level.points.GetComponentsInChildren<Point>(true) : Array.Empty<Point>();
        var missed = new List<Point>();
        foreach (var pt in checkpoints)
        {
            Vector2 at = pt.transform.position;
            float reach = level.correctRangeMultiplier * 0.5f * pt.RangeMultiplier;
            if (!solution.Any(stroke => Samples(stroke).Any(p => Vector2.Distance(at, p) <= reach))) missed.Add(pt);
        }
        return missed;
    }

    private static IEnumerable<Vector2> Samples(ScriptStroke stroke)
    {
        var pts = stroke.points;
        if (pts.Count == 0) yield break;
        int perSegment = Math.Max(1, stroke.framesPerSegment);
        yield return pts[0];
        for (int i = 1; i < pts.Count; i++)
            for (int f = 1; f <= perSegment; f++) yield return Vector2.Lerp(pts[i - 1], pts[i], (float)f / perSegment);
    }
}
