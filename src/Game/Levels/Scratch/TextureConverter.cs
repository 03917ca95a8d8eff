namespace MissingPiece.Game.Levels.Scratch;

using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>Makes a readable, upscaled copy of a sprite's pixels for a scratch surface.</summary>
public static class TextureConverter
{
    /// <summary>
    /// Copies the sprite's rectangle (width and height rounded, halves to even) out of its texture and
    /// scales it up by <paramref name="scaleFactor"/> (0 counts as 1) with bilinear filtering.
    /// Null when the sprite is missing or its rectangle is empty.
    /// </summary>
    public static Texture2D? GetTextureFrom(Sprite? textureToCopy, int scaleFactor)
    {
        if (textureToCopy == null || textureToCopy.texture == null)
        {
            Log.Error("TextureConverter.GetTextureFrom: no sprite to copy");
            return null;
        }
        var source = textureToCopy.texture;
        var rect = textureToCopy.rect;
        int w = Mathf.RoundToInt(rect.width), h = Mathf.RoundToInt(rect.height);
        int x = Mathf.RoundToInt(rect.x), y = Mathf.RoundToInt(rect.y);
        if (w <= 0 || h <= 0)
        {
            Log.Error($"TextureConverter.GetTextureFrom: sprite '{textureToCopy.name}' has an empty rectangle ({rect.width} x {rect.height})");
            return null;
        }

        var block = new PixelImage(w, h);
        if (x >= 0 && y >= 0 && x + w <= source.width && y + h <= source.height)
        {
            CopyBlock(source.image, x, source.height - y - h, block);
        }
        else
        {
            // the rectangle reaches past the texture: take the texture's own pixels from its corner instead
            Log.Warning($"TextureConverter.GetTextureFrom: sprite '{textureToCopy.name}' rectangle lies outside its {source.width}x{source.height} texture; copying the texture's pixels instead");
            CopyClipped(source.image, block);
        }

        int s = Math.Max(1, scaleFactor);
        var result = new Texture2D(s == 1 ? block : Upscale(block, s), source.name) { filterMode = source.filterMode };
        result.Apply();
        return result;
    }

    /// <summary>Copies a w x h block whose top-left image row is <paramref name="top"/>.</summary>
    private static void CopyBlock(PixelImage src, int x, int top, PixelImage dst)
    {
        int rowBytes = dst.Width * 4;
        for (int r = 0; r < dst.Height; r++)
            Buffer.BlockCopy(src.Rgba, ((top + r) * src.Width + x) * 4, dst.Rgba, r * rowBytes, rowBytes);
    }

    /// <summary>The bottom-left corners line up; what the texture lacks stays transparent.</summary>
    private static void CopyClipped(PixelImage src, PixelImage dst)
    {
        int w = Math.Min(src.Width, dst.Width), h = Math.Min(src.Height, dst.Height);
        for (int r = 0; r < h; r++)
            Buffer.BlockCopy(src.Rgba, ((src.Height - 1 - r) * src.Width) * 4, dst.Rgba, ((dst.Height - 1 - r) * dst.Width) * 4, w * 4);
    }

    /// <summary>Bilinear upscale on premultiplied colour, so transparent texels don't darken the edges.</summary>
    internal static PixelImage Upscale(PixelImage src, int s)
    {
        int sw = src.Width, sh = src.Height;
        int dw = sw * s, dh = sh * s;
        var dst = new PixelImage(dw, dh);
        var sp = src.Rgba;
        var dp = dst.Rgba;
        for (int dy = 0; dy < dh; dy++)
        {
            float fy = (dy + 0.5f) / s - 0.5f;
            int y0 = (int)MathF.Floor(fy);
            float ty = fy - y0;
            int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
            for (int dx = 0; dx < dw; dx++)
            {
                float fx = (dx + 0.5f) / s - 0.5f;
                int x0 = (int)MathF.Floor(fx);
                float tx = fx - x0;
                int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                int i00 = (ya * sw + xa) * 4, i10 = (ya * sw + xb) * 4, i01 = (yb * sw + xa) * 4, i11 = (yb * sw + xb) * 4;
                float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
                float a00 = sp[i00 + 3] * w00, a10 = sp[i10 + 3] * w10, a01 = sp[i01 + 3] * w01, a11 = sp[i11 + 3] * w11;
                float a = a00 + a10 + a01 + a11;
                int o = (dy * dw + dx) * 4;
                if (a <= 0f) continue;
                for (int c = 0; c < 3; c++)
                {
                    float v = (sp[i00 + c] * a00 + sp[i10 + c] * a10 + sp[i01 + c] * a01 + sp[i11 + c] * a11) / a;
                    dp[o + c] = (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
                }
                dp[o + 3] = (byte)Math.Clamp((int)(a + 0.5f), 0, 255);
            }
        }
        return dst;
    }
}
