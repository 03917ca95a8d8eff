namespace MissingPiece.Engine.Particles;

using MissingPiece.Engine.Math;

/// <summary>One live particle. Rotation and angular velocity are in degrees.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float rotation;
    public float angularVelocity;
    public float size;
    /// <summary>The colour to draw, including the fade at the end of life.</summary>
    public Color color;
    public Color startColor;
    public float age;
    public float lifetime;

    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}
