namespace MissingPiece.Game.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;

/// <summary>
/// A stroke that missed: it shakes a little from side to side and fades out over
/// <see cref="MissAnswer.Seconds"/>, then goes, so the player sees the line was read and judged.
/// </summary>
public sealed class FadingStroke : Behaviour
{
    /// <summary>Widest sideways shake, in world units (about a stroke's width).</summary>
    public const float ShakeWidth = 0.08f;

    private LineRenderer? line;
    private Vector3[] rest = Array.Empty<Vector3>();
    private Color start, end;
    private float elapsed;

    /// <summary>The line, as it was drawn; the fade starts now.</summary>
    public void Begin(LineRenderer stroke)
    {
        line = stroke;
        rest = new Vector3[stroke.positionCount];
        stroke.GetPositions(rest);
        start = stroke.startColor;
        end = stroke.endColor;
    }

    protected override void Update()
    {
        if (line == null) { Destroy(gameObject); return; }
        elapsed += Time.deltaTime;
        float u = Mathf.Clamp01(elapsed / MissAnswer.Seconds);
        float dx = ShakeWidth * (1f - u) * MathF.Sin(u * MathF.PI * 6f);
        for (int i = 0; i < rest.Length; i++) line.SetPosition(i, rest[i] + new Vector3(dx, 0f, 0f));
        float alpha = 1f - u;
        line.startColor = new Color(start.r, start.g, start.b, start.a * alpha);
        line.endColor = new Color(end.r, end.g, end.b, end.a * alpha);
        if (u >= 1f) Destroy(gameObject);
    }
}
