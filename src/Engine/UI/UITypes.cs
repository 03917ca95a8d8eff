namespace MissingPiece.Engine.UI;

/// <summary>Where text (or a layout group's children) sits inside a rect.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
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
