/*
 * Stores a polyline in an array that may be longer than the line, with count marking how many
 * leading entries are in use. Every change of length goes through positionCount, which makes room
 * before vertices are written. Points are kept as given, in world or local space according to
 * useWorldSpace, and WorldPosition converts them for the bounds.
 */
namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Math = System.Math;

/// <summary>A polyline with width and colour, drawn with round caps and joints.</summary>
public sealed class LineRenderer : Renderer, ITintable
{
    private Vector3[] points = new Vector3[2];
    [SerializeField] private int count = 2;
    public float startWidth = 0.12f;
    public float endWidth = 0.12f;
    public float widthMultiplier = 1f;
    public Color startColor = new(0.169f, 0.176f, 0.259f, 1f);
    public Color endColor = new(0.169f, 0.176f, 0.259f, 1f);
    public bool useWorldSpace = true;
    public bool loop;
    public int numCapVertices = 8;
    public int numCornerVertices = 8;
    /// <summary>Editor-set initial vertices (copied into the line when it wakes).</summary>
    public Vector3[]? initialPositions;

    public Color color
    {
        // Reads the start colour only, while setting writes both ends and so flattens any
        // gradient.
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (initialPositions != null && initialPositions.Length > 0)
        {
            // Sets the length first, because the array starts with room for just 2 points and the
            // loop writes into it directly.
            positionCount = initialPositions.Length;
            for (int i = 0; i < initialPositions.Length; i++) points[i] = initialPositions[i];
        }
    }

    public int positionCount
    {
        get => count;
        set
        {
            if (value < 0) value = 0;
            if (value > points.Length)
            {
                // grow by doubling so a stroke gaining a vertex a frame allocates rarely
                int cap = Math.Max(value, points.Length * 2);
                // From a capacity of 4, asking for 5 gives 8 and asking for 20 gives 20. Lowering
                // the count keeps the array, so growing again within it allocates nothing.
                Array.Resize(ref points, cap);
            }
            // Clears slots left from a longer line: going from 5 points to 2 and then to 4 zeroes
            // slots 2 and 3 so old vertices don't reappear.
            for (int i = count; i < value; i++) points[i] = default;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends.
        if ((uint)index >= (uint)count) { Log.Error($"LineRenderer.SetPosition: index {index} out of range 0..{count - 1} on '{name}'"); return; }
        points[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : default;

    public void SetPositions(Vector3[] ps)
    {
        positionCount = ps.Length;
        Array.Copy(ps, points, ps.Length);
    }

    public int GetPositions(Vector3[] into)
    {
        // Copies only what fits when the target is shorter than the line; the return value tells
        // how many entries were written.
        int n = Math.Min(into.Length, count);
        Array.Copy(points, into, n);
        return n;
    }

    /// <summary>The vertices in world space without copying when possible.</summary>
    public ReadOnlySpan<Vector3> Positions => new(points, 0, count);

    /// <summary>
    /// The index isn't checked against count, so callers must stay below it, as worldBounds does.
    /// </summary>
    public Vector3 WorldPosition(int i) => useWorldSpace ? points[i] : transform.TransformPoint(points[i]);

    public override Rect worldBounds
    {
        get
        {
            if (count == 0) return default;
            var p0 = WorldPosition(0);
            float minX = p0.x, maxX = p0.x, minY = p0.y, maxY = p0.y;
            for (int i = 1; i < count; i++)
            {
                var p = WorldPosition(i);
                minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
                minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
            }
            // The stroke reaches half its width to each side of the points. Widths 0.1 and 0.3
            // with multiplier 2 pad every side by 0.3, using the wider end for the whole line.
            float w = MathF.Max(startWidth, endWidth) * widthMultiplier * 0.5f;
            return Rect.MinMax(minX - w, minY - w, maxX + w, maxY + w);
        }
    }
}
