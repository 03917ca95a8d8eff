/*
 * Converts between screen pixels, viewport fractions and world units for a 2D view, and keeps a
 * static list of cameras from which main is picked. The enable, disable and destroy hooks maintain
 * that list. The conversions scale by half extents derived from orthographicSize and aspect,
 * around the transform's position; its rotation and scale play no part.
 */
namespace MissingPiece.Engine.Input;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Orthographic 2D camera: it shows <see cref="orthographicSize"/> world units above and below its centre.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> all = new();

    static Camera() => Runtime.RegisterStaticReset(ResetAll);

    public float orthographicSize = ReferenceScreen.OrthographicSize;
    public Color backgroundColor = new(1f, 0.957f, 0.878f, 1f);
    public bool orthographic = true;
    /// <summary>Fixed aspect (width / height); 0 follows the screen.</summary>
    public float aspectOverride;

    public float aspect
    {
        // The cast keeps the division fractional: a 400x800 screen gives 0.5, where integer
        // division would give 0.
        get => aspectOverride > 0f ? aspectOverride : (float)Screen.width / Screen.height;
        set => aspectOverride = value;
    }

    /// <summary>The camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                // Only a fallback; the scan goes on because a tagged camera may come later in the
                // list.
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>
    /// The check prevents a double entry, of which Remove would take out only one.
    /// </summary>
    protected internal override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void OnDestroy() => all.Remove(this);

    public float HalfHeight => orthographicSize;
    public float HalfWidth => orthographicSize * aspect;

    /// <summary>Screen pixels (origin bottom left) to world; z is the camera's z plus the given depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        // Maps 0..width to -1..1 before scaling. With size 5 on a 400x800 screen HalfWidth is 2.5,
        // so x = 300 gives nx = 0.5, 1.25 units right of the centre.
        float nx = screen.x / Screen.width * 2f - 1f;
        float ny = screen.y / Screen.height * 2f - 1f;
        return new Vector3(c.x + nx * HalfWidth, c.y + ny * HalfHeight, c.z + screen.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float nx = (world.x - c.x) / HalfWidth;
        float ny = (world.y - c.y) / HalfHeight;
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, world.z - c.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.x / Screen.width, screen.y / Screen.height, screen.z);
    public Vector3 ViewportToWorldPoint(Vector3 vp) => ScreenToWorldPoint(new Vector3(vp.x * Screen.width, vp.y * Screen.height, vp.z));

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = transform.position;
            return new Rect(c.x - HalfWidth, c.y - HalfHeight, HalfWidth * 2f, HalfHeight * 2f);
        }
    }

    internal static void ResetAll() => all.Clear();
}
