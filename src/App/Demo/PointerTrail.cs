/*
 * Turns mouse input into world points through the main camera and appends them to the LineRenderer
 * on the same object, which itself stores the stroke.
 */
namespace MissingPiece.App.Demo;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;

/// <summary>Draws the pointer's path while the button is held; a new press starts a new stroke.</summary>
public sealed class PointerTrail : Behaviour
{
    public const int MaxPoints = 1024;
    public float minStep = 0.04f;
    private LineRenderer? line;

    protected override void Awake() => line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        var cam = Camera.main;
        if (line == null || cam == null) return;
        // Clearing comes before the append below, so the press frame also lays the new stroke's
        // first point.
        if (Input.GetMouseButtonDown(0)) line.positionCount = 0;
        if (!Input.GetMouseButton(0)) return;
        var w = cam.ScreenToWorldPoint(Input.mousePosition);
        w.z = 0f;
        int n = line.positionCount;
        // A full stroke stops growing until the next press.
        if (n >= MaxPoints) return;
        if (n > 0)
        {
            var last = line.GetPosition(n - 1);
            float dx = w.x - last.x, dy = w.y - last.y;
            // Compares squared lengths, which needs no square root.
            if (dx * dx + dy * dy < minStep * minStep) return;
        }
        line.positionCount = n + 1;
        line.SetPosition(n, w);
    }
}
