namespace MissingPiece.Engine.Input;

using MissingPiece.Engine.Core;
using Math = System.Math;

/// <summary>Size of the game view in pixels (the portrait area inside the window).</summary>
public static class Screen
{
    public static int width { get; private set; } = ReferenceScreen.Width;
    public static int height { get; private set; } = ReferenceScreen.Height;
    public static float dpi { get; private set; } = 96f;

    public static void SetSize(int w, int h, float newDpi = 96f)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = newDpi;
    }
}
