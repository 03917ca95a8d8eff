namespace MissingPiece.App.Aids;

using MissingPiece.Desktop;
using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Game;
using MissingPiece.Game.Boot;
using MissingPiece.Game.Content;

/// <summary>Debug aid: the strokes of a level script move the window's pointer, as a hand on the mouse would.</summary>
public sealed class PointerDrive
{
    private readonly ScriptHand hand;
    private WindowPointer last;
    private GameManager? session;

    public PointerDrive(List<ScriptStroke> strokes, int delayFrames = 45) => hand = new ScriptHand(strokes, delayFrames);

    /// <summary>
    /// This frame's pointer in window pixels; it stays where it was while the hand waits. The hand's
    /// wait starts once a level is in play and the first-launch cover is gone: on a busy machine the
    /// boot scene can take any number of frames.
    /// </summary>
    public WindowPointer Next(PixelRect viewport)
    {
        if (!LevelInPlay()) return last with { Down = false };
        var cam = Camera.main;
        if (cam == null || !hand.Step(out var world, out bool down)) return last with { Down = false };
        var view = cam.WorldToScreenPoint(world);
        var window = WorldView.GameViewToWindow(view.x, view.y, viewport);
        last = new WindowPointer(window.X, window.Y, down);
        return last;
    }

    private bool LevelInPlay()
    {
        session ??= EngineObject.FindObjectOfType<GameManager>();
        return session != null && session.CurrentLevel != null && EngineObject.FindObjectOfType<FakeLoader>() == null;
    }
}
