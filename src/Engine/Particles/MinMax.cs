namespace MissingPiece.Engine.Particles;

/// <summary>A value picked at random between <see cref="min"/> and <see cref="max"/> (equal for a constant).</summary>
[Serializable]
public struct MinMax
{
    public float min;
    public float max;

    public MinMax(float value) { min = max = value; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }

    internal readonly float Pick(ref ParticleRandom rng) => min + (max - min) * rng.NextFloat();

    public static implicit operator MinMax(float value) => new(value);
}
