namespace MissingPiece.Desktop.Backend;

using Raylib_cs;

#pragma warning disable RS0030 // the backend's GL and device faults are plain stderr lines, without the log's prefix

public static class Screenshot
{
    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG. Call after drawing and before
    /// EndDrawing: once buffers swap, the back buffer's contents are undefined.
    /// </summary>
    public static bool Save(string pngPath)
    {
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"Screenshot.Save({pngPath}): no window");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(pngPath);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            // Pending batched sprites are not in the framebuffer until flushed.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = image.Width > 0 && Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Console.Error.WriteLine($"Screenshot.Save: could not write {full}");
            return ok;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Screenshot.Save({pngPath}): {e.Message}");
            return false;
        }
    }
}
