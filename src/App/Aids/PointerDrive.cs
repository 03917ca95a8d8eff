namespace MissingPiece.App.Aids;

using MissingPiece.Desktop;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Input;
using MissingPiece.Game.Content;

/// <summary>Debug aid: the strokes of a level script move the window's pointer, as a hand on the mouse would.</summary>
public sealed class PointerDrive
{
    private readonly ScriptHand hand;
    private WindowPointer last;

    public PointerDrive(List<ScriptStroke> strokes, int delayFrames = 45) => hand = new ScriptHand(strokes, delayFrames);

    /// <summary>This frame's pointer in window pixels; it stays where it was while the hand waits.</summary>
    public WindowPointer Next(PixelRect viewport)
    {
        // the hand waits while a cover takes no pointer, so its strokes land on the level
        var cam = Camera.main;
        if (Input.PointerBlocked || cam == null || !hand.Step(out var world, out bool down)) return last with { Down = false };
        var view = cam.WorldToScreenPoint(world);
        var window = WorldView.GameViewToWindow(view.x, view.y, viewport);
        last = new WindowPointer(window.X, window.Y, down);
        return last;
    }
}
