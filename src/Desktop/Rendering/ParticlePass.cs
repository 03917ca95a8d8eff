namespace MissingPiece.Desktop.Rendering;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Particles;
using Raylib_cs;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Confetti: every live particle as a small rotated rectangle in its own colour, after the world's
/// sprites. Reads the particle arrays in place, so a frame of confetti allocates nothing.
/// </summary>
public sealed class ParticlePass : IWorldOverlayPass
{
    /// <summary>Confetti pieces are paper strips: this much taller than wide.</summary>
    public const float Aspect = 0.6f;

    public int ParticlesDrawn { get; private set; }

    public void Draw(DrawContext ctx)
    {
        ParticlesDrawn = 0;
        var world = Runtime.Current?.FindSystem<ParticleWorld>();
        if (world == null) return;
        float ppu = ctx.View.PixelsPerUnit;
        for (int s = 0; s < world.Count; s++)
        {
            var ps = world[s];
            if (ps == null || ps.particleCount == 0 || !ps.isActiveAndEnabled) continue;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.color.a <= 0f || p.size <= 0f) continue;
                var w = ps.ToWorld(p);
                var at = ctx.View.WorldToWindow(w.x, w.y);
                float width = MathF.Max(1f, p.size * ppu);
                float height = MathF.Max(1f, width * Aspect);
                // Engine angles turn anticlockwise with y up; Raylib's turn clockwise with y down.
                Gfx.DrawRectanglePro(new Rectangle(at.X, at.Y, width, height), new Vector2(width * 0.5f, height * 0.5f),
                                        -p.rotation, DesktopRenderer.ToRaylib(p.color));
                ParticlesDrawn++;
            }
        }
    }
}
