namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Math;

/// <summary>Transition colours of a selectable, multiplied into its target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds to fade between states, in unscaled time (buttons respond while the game is paused).</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        pressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        selectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        disabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}
