namespace MissingPiece.Engine.Core;

/// <summary>
/// The members a system steps every frame. Removal during a step leaves a hole that is closed
/// after the step, so members may enable, disable or destroy one another while being stepped.
/// </summary>
internal sealed class SteppedList<T> where T : class
{
    private readonly List<T?> items;
    private int holes;

    public SteppedList(int capacity) => items = new List<T?>(capacity);

    /// <summary>Slots, holes included: the bound of a stepping loop.</summary>
    public int Count => items.Count;
    /// <summary>Members still in the list.</summary>
    public int Live => items.Count - holes;
    public T? this[int index] => items[index];

    public void Add(T item)
    {
        if (items.Contains(item)) return;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = items.IndexOf(item);
        if (i < 0) return;
        items[i] = null;
        holes++;
    }

    /// <summary>Closes the holes; call between steps, never inside one.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
            if (items[r] != null) items[w++] = items[r];
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public void Clear() { items.Clear(); holes = 0; }
}
