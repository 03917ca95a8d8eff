namespace MissingPiece.Game;

/// <summary>
/// The game scene's update orders, in the order they run. Lower runs first, equal orders in
/// creation order; levels and everything else stay at 0, so the frame a verdict is taken in does
/// not depend on which object the scene happens to create first.
/// </summary>
public static class UpdateOrders
{
    /// <summary>The pointer module turns the pointer into UI events before anything reads them.</summary>
    public const int EventSystem = MissingPiece.Engine.UI.EventSystem.UpdateOrderFirst;
    /// <summary>The input handler turns the pointer into the session's move events before the level steps.</summary>
    public const int InputHandler = -200;
    /// <summary>The session controller: after input, before the level it runs.</summary>
    public const int Session = -100;
}
