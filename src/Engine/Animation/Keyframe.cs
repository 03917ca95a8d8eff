namespace MissingPiece.Engine.Animation;

/// <summary>A value at a time. <see cref="interpolation"/> shapes the segment that starts here.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope (value per second) arriving at this key, for smooth segments.</summary>
    public float inTangent;
    /// <summary>Slope (value per second) leaving this key, for smooth segments.</summary>
    public float outTangent;
    public KeyInterpolation interpolation;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        this.time = time;
        this.value = value;
        inTangent = outTangent = 0f;
        this.interpolation = interpolation;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        interpolation = KeyInterpolation.Smooth;
    }
}
