namespace MissingPiece.App.Aids;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;

/// <summary>
/// The frame the game scene first ran, for screenshots counted from it (<c>--frames game+N</c>):
/// the boot takes as many frames as its loading takes wall time, so a busy machine shifts every
/// later frame number.
/// </summary>
public sealed class GameFrameAnchor : Behaviour
{
    /// <summary>The runtime's frame number of the game scene's first frame; null until it ran.</summary>
    public static int? FirstFrame { get; private set; }

    public static void Attach(Scene scene, Assets assets) => new GameObject("GameFrameAnchor").AddComponent<GameFrameAnchor>();

    protected override void Update()
    {
        FirstFrame ??= Time.frameCount;
        enabled = false;
    }
}
