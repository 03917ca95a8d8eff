/*
 * Plays a complete drag through simulated pointer input, with ToyDraggable as the object under
 * test. The host turns world positions into pointer input, and the piece turns Input.mousePosition
 * back into a world point through Camera.main, so both directions of the camera mapping take part.
 * The scene therefore needs a main camera before the piece gets its first Update.
 */
namespace MissingPiece.Engine.Tests.Core;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Headless;

/// <summary>A toy piece that follows the pointer while held, as a puzzle piece would.</summary>
public sealed class ToyDraggable : Behaviour
{
    public float grabRadius = 0.5f;
    public bool dragging;
    public int drops;
    private Vector3 offset;

    private static Vector3 PointerWorld()
    {
        var p = Camera.main!.ScreenToWorldPoint(Input.mousePosition);
        // Z is set to 0, the plane of the piece, so the camera's depth doesn't count in the grab
        // distance.
        return new Vector3(p.x, p.y, 0f);
    }

    /// <summary>
    /// A press near enough stores the gap between piece and pointer, and the piece keeps it while
    /// held. Grabbed at x -0.9 with the piece at -1, the offset is -0.1, so a pointer at 1.6 puts
    /// the piece at 1.5.
    /// </summary>
    protected internal override void Update()
    {
        var pointer = PointerWorld();
        if (Input.GetMouseButtonDown(0) && Vector3.Distance(pointer, transform.position) <= grabRadius)
        {
            dragging = true;
            offset = transform.position - pointer;
        }
        if (!dragging) return;
        transform.position = pointer + offset;
        // Comes after the move, so the frame of the release still takes the pointer's last
        // position. A release without a drag never gets here and isn't counted.
        if (Input.GetMouseButtonUp(0)) { dragging = false; drops++; }
    }
}

public class DragSampleTests
{
    [Fact]
    public void PieceFollowsPressDragRelease_AndEndsAtTheDropPosition()
    {
        using var host = new HeadlessHost();
        ToyDraggable piece = null!;
        host.LoadScene("Board", _ =>
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            piece = new GameObject("Piece").AddComponent<ToyDraggable>();
            piece.transform.position = new Vector3(-1f, -2f, 0f);
        });
        host.Step();

        // grab a little off centre: the piece keeps that offset
        host.DragWorld(new Vector2(-0.9f, -2f), new Vector2(1.6f, 3f), frames: 10, release: false);
        Assert.True(piece.dragging);
        Assert.True(piece.transform.position == new Vector3(1.5f, 3f, 0f), piece.transform.position.ToString());

        host.Release();
        host.Step();
        Assert.False(piece.dragging);
        Assert.Equal(1, piece.drops);
        Assert.Equal(1.5f, piece.transform.position.x, 3);
        Assert.Equal(3f, piece.transform.position.y, 3);

        // a press away from the piece doesn't move it
        host.DragWorld(new Vector2(2.5f, -4f), new Vector2(0f, 0f), frames: 5);
        // The press at (2.5, -4) is about 7.07 units from the piece at (1.5, 3), far beyond the
        // radius of 0.5, so no drag begins and no drop is counted.
        Assert.Equal(1, piece.drops);
        Assert.Equal(1.5f, piece.transform.position.x, 3);
    }
}
