namespace MissingPiece.Desktop.Backend;

using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

using MissingPiece.Engine.Graphics;

#pragma warning disable RS0030 // the backend's GL and device faults are plain stderr lines, without the log's prefix

/// <summary>
/// Uploads <see cref="PixelImage"/>s as GPU textures and keeps track of them so they can all be
/// released before the window closes.
///
/// Alpha policy: textures stay straight alpha and are drawn with Raylib's default blend.
/// Fully transparent texels usually carry black RGB, which bilinear filtering would smear
/// into a dark fringe around every sprite; so before upload we copy the nearest opaque colour
/// into transparent texels next to the shape ("alpha bleed"). Alpha itself is untouched.
/// </summary>
public sealed class TextureStore : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public byte[]? Staging;
        public byte[]? BleedState;
    }

    /// <summary>Shared by first uploads; kept while small, dropped after a big one so it does not pin megabytes.</summary>
    private byte[] uploadStaging = Array.Empty<byte>();
    private byte[] uploadBleed = Array.Empty<byte>();
    private const int KeepUploadBufferBytes = 1024 * 1024;

    private void ReleaseUploadBufferIfLarge()
    {
        if (uploadStaging.Length <= KeepUploadBufferBytes) return;
        uploadStaging = Array.Empty<byte>();
        uploadBleed = Array.Empty<byte>();
    }

    /// <summary>How many texel rings get colour copied outward; bilinear without mipmaps needs 1.</summary>
    private const int BleedPasses = 2;

    private readonly Dictionary<uint, Entry> entries = new();

    public int Count => entries.Count;

    /// <summary>Uploads the image; returns false (and a default texture) when it cannot.</summary>
    public bool TryUpload(PixelImage image, out Texture2D texture, string name = "texture")
    {
        texture = default;
        if (image == null || image.Width <= 0 || image.Height <= 0)
        {
            Console.Error.WriteLine($"TextureStore.TryUpload({name}): empty image");
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"TextureStore.TryUpload({name}): no window/GL context yet");
            return false;
        }

        // The upload copies the pixels into GL, so one shared buffer serves every first upload; a
        // texture gets staging of its own only when the game edits it (most never are).
        int bytes = image.Rgba.Length;
        if (uploadStaging.Length < bytes) { uploadStaging = new byte[bytes]; uploadBleed = new byte[image.Width * image.Height]; }
        else if (uploadBleed.Length < image.Width * image.Height) uploadBleed = new byte[image.Width * image.Height];
        PrepareForUpload(image, uploadStaging, uploadBleed);
        var entry = new Entry();
        unsafe
        {
            fixed (byte* p = uploadStaging)
            {
                var img = new Image
                {
                    Data = p,
                    Width = image.Width,
                    Height = image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                // Copies the pixels into GL; our buffer can move afterwards.
                texture = Raylib.LoadTextureFromImage(img);
            }
        }
        if (texture.Id == 0)
        {
            Console.Error.WriteLine($"TextureStore.TryUpload({name}): GL refused a {image.Width}x{image.Height} texture");
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        entry.Texture = texture;
        entries[texture.Id] = entry;
        ReleaseUploadBufferIfLarge();
        Gfx.ContentChanged = true;
        return true;
    }

    /// <summary>A texture of the given size whose pixels come later through <see cref="Fill"/>.</summary>
    public bool TryCreate(int width, int height, out Texture2D texture, string name = "texture")
    {
        texture = default;
        if (width <= 0 || height <= 0 || !Raylib.IsWindowReady()) return false;
        // storage only: every texel is written by Fill before the texture is drawn
        uint id;
        unsafe { id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (texture.Id == 0)
        {
            Console.Error.WriteLine($"TextureStore.TryCreate({name}): GL refused a {width}x{height} texture");
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        entries[texture.Id] = new Entry { Texture = texture };
        Gfx.ContentChanged = true;
        return true;
    }

    /// <summary>Sends a texture its pixels once, through the shared upload buffer (no staging copy is kept). Same size only.</summary>
    public bool Fill(Texture2D texture, PixelImage image)
    {
        if (!entries.TryGetValue(texture.Id, out var entry) || image.Width != entry.Texture.Width || image.Height != entry.Texture.Height) return false;
        int bytes = image.Rgba.Length;
        if (uploadStaging.Length < bytes) uploadStaging = new byte[bytes];
        if (uploadBleed.Length < image.Width * image.Height) uploadBleed = new byte[image.Width * image.Height];
        PrepareForUpload(image, uploadStaging, uploadBleed);
        Raylib.UpdateTexture(entry.Texture, uploadStaging);
        ReleaseUploadBufferIfLarge();
        Gfx.ContentChanged = true;
        return true;
    }

    /// <summary>
    /// Re-sends changed pixels (e.g. a scratch card whose mask the game edits). Same size only.
    /// Reuses the texture's staging buffer, so per-frame updates do not allocate.
    /// </summary>
    public bool Update(Texture2D texture, PixelImage image)
    {
        if (!entries.TryGetValue(texture.Id, out var entry))
        {
            Console.Error.WriteLine($"TextureStore.Update: texture {texture.Id} is not owned by this store");
            return false;
        }
        if (image.Width != entry.Texture.Width || image.Height != entry.Texture.Height)
        {
            Console.Error.WriteLine($"TextureStore.Update: image {image.Width}x{image.Height} does not match texture {texture.Id} ({entry.Texture.Width}x{entry.Texture.Height})");
            return false;
        }
        if (entry.Staging == null) { entry.Staging = new byte[image.Rgba.Length]; entry.BleedState = new byte[image.Width * image.Height]; }
        PrepareForUpload(image, entry.Staging, entry.BleedState!);
        Raylib.UpdateTexture(entry.Texture, entry.Staging);
        Gfx.ContentChanged = true;
        return true;
    }

    public void Unload(Texture2D texture)
    {
        if (entries.Remove(texture.Id, out var entry))
            Raylib.UnloadTexture(entry.Texture);
    }

    /// <summary>Frees every texture; call before the window closes.</summary>
    public void UnloadAll()
    {
        if (Raylib.IsWindowReady())
        {
            foreach (var entry in entries.Values)
                Raylib.UnloadTexture(entry.Texture);
        }
        entries.Clear();
    }

    public void Dispose() => UnloadAll();

    /// <summary>Copies pixels into <paramref name="dst"/> and bleeds edge colour into transparent texels.</summary>
    /// <param name="image">The engine-side pixels.</param>
    /// <param name="dst">RGBA bytes for the upload, four per texel.</param>
    /// <param name="state">Scratch, one byte per texel: 0 = still empty, 1 = real pixel, n = filled in pass n-1.</param>
    internal static void PrepareForUpload(PixelImage image, byte[] dst, byte[] state)
    {
        Buffer.BlockCopy(image.Rgba, 0, dst, 0, image.Rgba.Length);
        int w = image.Width, h = image.Height, count = w * h;
        for (int k = 0; k < count; k++)
            state[k] = dst[k * 4 + 3] != 0 ? (byte)1 : (byte)0;

        for (int pass = 1; pass <= BleedPasses; pass++)
        {
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int k = y * w + x;
                    if (state[k] != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int ny = y + dy;
                        if ((uint)ny >= (uint)h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx;
                            if ((uint)nx >= (uint)w) continue;
                            int nk = ny * w + nx;
                            // Only texels known before this pass are sources, so colour spreads one ring per pass.
                            byte s = state[nk];
                            if (s == 0 || s > pass) continue;
                            int j = nk * 4;
                            r += dst[j]; g += dst[j + 1]; b += dst[j + 2]; n++;
                        }
                    }
                    if (n == 0) continue;
                    int i = k * 4;
                    dst[i] = (byte)(r / n);
                    dst[i + 1] = (byte)(g / n);
                    dst[i + 2] = (byte)(b / n);
                    state[k] = (byte)(pass + 1);
                }
            }
        }
    }
}
