namespace MissingPiece.Desktop.Backend;

public static class Letterbox
{
    /// <summary>
    /// Largest rectangle of the given aspect that fits the window, centred; the leftover
    /// becomes bars. A minimised or zero-sized window yields an empty rect. Whole pixels never
    /// make the view narrower than the aspect: the game reads a narrower view as a narrow phone
    /// and zooms out, so the part-pixel goes to the width (and is taken off the height).
    /// </summary>
    public static PixelRect Fit(int windowWidth, int windowHeight, int aspectWidth = 9, int aspectHeight = 16)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || aspectWidth <= 0 || aspectHeight <= 0)
            return new PixelRect(0, 0, 0, 0);

        // Compare in integers so exact fits (540x960, 1080x1920) never lose a pixel to rounding.
        long wideBy = (long)windowWidth * aspectHeight - (long)windowHeight * aspectWidth;
        int w, h;
        if (wideBy > 0)
        {
            // Window is wider than the design: bars left and right.
            h = windowHeight;
            w = (int)(((long)windowHeight * aspectWidth + aspectHeight - 1) / aspectHeight);
        }
        else
        {
            // Taller (or exact): bars top and bottom.
            w = windowWidth;
            h = (int)((long)windowWidth * aspectHeight / aspectWidth);
        }
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
