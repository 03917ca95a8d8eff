namespace MissingPiece.Game.Levels.Scratch;

using MissingPiece.Engine.Core;

/// <summary>
/// The erased-fraction meter beside a <see cref="ScratchCard"/>. The card keeps the live count and
/// updates the meter whenever it rubs; levels read <see cref="GetProgress"/>.
/// </summary>
public sealed class EraseProgress : Behaviour
{
    [NonSerialized] private ScratchCard? card;
    [NonSerialized] private float progress;

    public ScratchCard? Card => card ??= GetComponent<ScratchCard>();

    /// <summary>The erased share of the surface, 0 to 1, as of the last update.</summary>
    public float GetProgress() => progress;

    public void ResetProgress() => progress = 0f;

    public void UpdateProgress()
    {
        var c = Card;
        progress = c != null ? c.ErasedFraction : 0f;
    }
}
