namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Math;

/// <summary>The game's colours (see the art direction notes).</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Paper = Color.FromHex("#FFF4E0");
    public static readonly Color Sky = Color.FromHex("#BDE0FE");
    public static readonly Color Coral = Color.FromHex("#FF6B6B");
    public static readonly Color Sun = Color.FromHex("#FFD166");
    public static readonly Color Mint = Color.FromHex("#06D6A0");
    public static readonly Color Ocean = Color.FromHex("#118AB2");
    public static readonly Color Violet = Color.FromHex("#8338EC");
    public static readonly Color Cloud = Color.FromHex("#EDF2F4");
    public static readonly Color Slate = Color.FromHex("#8D99AE");

    /// <summary>Secondary text on light cards: Slate is too pale there, Ink at three quarters still reads as a second voice.</summary>
    public static readonly Color InkSoft = WithAlpha(Ink, 0.75f);

    /// <summary>The pressable bottom edge under a button face.</summary>
    public static Color Darker(Color c, float k = 0.75f) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>The colour moved <paramref name="k"/> of the way to white: a tint the art direction allows.</summary>
    public static Color Tint(Color c, float k) => new(c.r + (1f - c.r) * k, c.g + (1f - c.g) * k, c.b + (1f - c.b) * k, c.a);

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
