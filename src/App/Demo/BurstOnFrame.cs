namespace MissingPiece.App.Demo;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Particles;

/// <summary>Fires its particle system once on a given frame (so a screenshot can show confetti).</summary>
public sealed class BurstOnFrame : Behaviour
{
    public int frame;

    protected override void Update()
    {
        if (Time.frameCount == frame) GetComponent<ParticleSystem>()?.Play();
    }
}
