/*
 * Keeps the index of a named sorting layer beside the name, so readers of SortingLayerIndex need
 * no name search. The name's setter, Awake and OnEnable each refresh that index through
 * SortingLayer.IndexOf. OnEnable also adds the renderer to RenderWorld, and OnDisable takes it out
 * again.
 */
namespace MissingPiece.Engine.Graphics;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Base of everything drawn in the world: a sorting layer and an order within it.</summary>
public abstract class Renderer : Behaviour, ISortingSource
{
    [SerializeField] private string sortingLayer = "Default";
    private int sortingLayerIndex = 1;
    public int sortingOrder;
    internal long enableSerial;

    public string sortingLayerName
    {
        get => sortingLayer;
        set
        {
            // An unknown name is kept as text but gets index 1, the same as "Default".
            sortingLayer = string.IsNullOrEmpty(value) ? "Default" : value;
            sortingLayerIndex = SortingLayer.IndexOf(sortingLayer);
        }
    }

    public int SortingLayerIndex => sortingLayerIndex;
    public int SortingOrder => sortingOrder;

    protected internal override void Awake() => sortingLayerIndex = SortingLayer.IndexOf(sortingLayer);

    protected internal override void OnEnable()
    {
        sortingLayerIndex = SortingLayer.IndexOf(sortingLayer);
        Runtime.Current?.GetSystem<RenderWorld>().Add(this);
    }

    protected internal override void OnDisable() => Runtime.Current?.FindSystem<RenderWorld>()?.Remove(this);

    /// <summary>World-space bounds, for culling and the debug overlay.</summary>
    public abstract Rect worldBounds { get; }
}
