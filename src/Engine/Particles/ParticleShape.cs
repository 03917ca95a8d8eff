namespace MissingPiece.Engine.Particles;

using MissingPiece.Engine.Math;

/// <summary>Where particles start and which way they fly: a cone around <see cref="direction"/>.</summary>
[Serializable]
public struct ParticleShape
{
    /// <summary>Middle of the cone, in the system's space (normalised on use; zero means up).</summary>
    public Vector2 direction;
    /// <summary>Half-width of the cone in degrees (180 sprays every way).</summary>
    public float angle;
    /// <summary>Particles start anywhere within this distance of the system's position.</summary>
    public float radius;

    public ParticleShape(Vector2 direction, float angle, float radius = 0f)
    {
        this.direction = direction;
        this.angle = angle;
        this.radius = radius;
    }
}
