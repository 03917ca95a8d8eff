namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>
/// The enabled world renderers, for the backend to draw in order and for mask queries.
/// Draw order: sorting layer, then order within the layer, then the order renderers were enabled.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<Renderer> renderers = new(512);
    private readonly List<SpriteMask> masks = new(8);
    private readonly List<Renderer> sorted = new(512);
    private long serial;
    private bool dirty = true;

    public IReadOnlyList<SpriteMask> Masks => masks;

    /// <summary>Goes up whenever a renderer or mask is enabled or disabled; lets tools cache scans of the scene.</summary>
    public int version { get; private set; }

    internal void Add(Renderer r)
    {
        r.enableSerial = ++serial;
        version++;
        if (r is SpriteMask m) { if (!masks.Contains(m)) masks.Add(m); return; }
        renderers.Add(r);
        dirty = true;
    }

    internal void Remove(Renderer r)
    {
        version++;
        if (r is SpriteMask m) { masks.Remove(m); return; }
        renderers.Remove(r);
        dirty = true;
    }

    private static readonly Comparison<Renderer> order = static (a, b) =>
    {
        int c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.enableSerial.CompareTo(b.enableSerial);
    };

    /// <summary>Enabled renderers back to front. Sorting orders may change every frame, so this re-sorts each call.</summary>
    public IReadOnlyList<Renderer> InDrawOrder()
    {
        if (dirty)
        {
            sorted.Clear();
            sorted.AddRange(renderers);
            dirty = false;
        }
        // insertion sort: nearly sorted from the last frame, stable, allocation free
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && order(sorted[j], x) > 0) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        return sorted;
    }

    /// <summary>Whether a sprite renderer shows at a world point, given its mask interaction and the active masks.</summary>
    public bool IsVisibleAt(SpriteRenderer r, Vector2 world)
    {
        if (r.maskInteraction == SpriteMaskInteraction.None) return true;
        bool inside = false;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (m.isActiveAndEnabled && m.Affects(r) && m.Covers(world)) { inside = true; break; }
        }
        return r.maskInteraction == SpriteMaskInteraction.VisibleInsideMask ? inside : !inside;
    }
}
