namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Math;

/// <summary>Where text (or a layout group's children) sits inside a rect.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>
/// A read-only view of an engine list that the renderer can walk with <c>for</c> or <c>foreach</c>
/// without allocating (the enumerator is the list's own struct enumerator).
/// </summary>
public readonly struct ReadOnlyListView<T>
{
    private readonly List<T> list;
    internal ReadOnlyListView(List<T> list) => this.list = list;
    public int Count => list?.Count ?? 0;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => (list ?? Empty).GetEnumerator();
    private static readonly List<T> Empty = new(0);
}

internal static class UIMath
{
    public static float AlignmentOnAxis(TextAnchor a, int axis) => axis == 0 ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
