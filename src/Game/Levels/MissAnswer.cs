namespace MissingPiece.Game.Levels;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>
/// The kind answers to a miss: small, quick and never in the way of the next try. They move only
/// what the rules leave free (a piece's turn while its place is already home, a stroke already
/// judged), so no verdict, count or stored value changes.
/// </summary>
public static class MissAnswer
{
    /// <summary>Seconds a miss is answered for: short enough that the next try is never kept waiting.</summary>
    public const float Seconds = 0.4f;

    /// <summary>Peak turn of a wobble, in degrees.</summary>
    public const float WobbleDegrees = 7f;

    /// <summary>
    /// A decaying turn back and forth around the piece's own turn, ending exactly where it began.
    /// A piece taken up again mid-wobble is left alone (<paramref name="stop"/>).
    /// </summary>
    public static IEnumerator Wobble(Transform piece, Func<bool>? stop = null)
    {
        var rest = piece.localRotation;
        float t = 0f;
        while (t < Seconds)
        {
            yield return null;
            if (!piece) yield break;
            if (stop != null && stop()) { piece.localRotation = rest; yield break; }
            t += Time.deltaTime;
            float u = Mathf.Clamp01(t / Seconds);
            float angle = WobbleDegrees * (1f - u) * MathF.Sin(u * MathF.PI * 5f);
            piece.localRotation = rest * Quaternion.Euler(0f, 0f, angle);
        }
        if (piece) piece.localRotation = rest;
    }
}
