/*
 * Rewrites each vertex of the LineRenderer on its object every frame, computed from the clock and
 * the row, keeping the point count it finds.
 */
namespace MissingPiece.App.Demo;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;

/// <summary>Moves a line's vertices along a sine wave (benchmark load).</summary>
public sealed class Wave : Behaviour
{
    public float row;
    private LineRenderer? line;

    protected override void Awake() => line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (line == null) return;
        int n = line.positionCount;
        for (int i = 0; i < n; i++)
        {
            // Spreads x evenly from -2.7 to 2.7; Max avoids dividing by zero for a single point.
            float x = -2.7f + i * 5.4f / Math.Max(1, n - 1);
            line.SetPosition(i, new Vector3(x, row + 0.15f * MathF.Sin(Time.time * 2f + x * 2f + row), 0f));
        }
    }
}
