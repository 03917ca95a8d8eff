namespace MissingPiece.Engine.Animation;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;

/// <summary>What happens when a clip's time passes its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once, applies the last frame and stops.</summary>
    Once,
    Loop,
    /// <summary>Plays forwards then backwards, for ever.</summary>
    PingPong,
    /// <summary>Holds the last frame and keeps playing until stopped.</summary>
    ClampForever,
}

/// <summary>A property an animation curve drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerAnglesX, LocalEulerAnglesY, LocalEulerAnglesZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>Colour channels, through the target's <see cref="ITintable"/> component.</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>On/off through <see cref="GameObject.SetActive"/>; the curve is read as steps, on when the value is 0.5 or more.</summary>
    Active,
}

/// <summary>
/// A named animation: curves over <see cref="length"/> seconds. Built in code or read from content.
/// Clips are assets: copies of an object share them rather than each taking its own copy.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    /// <summary>Seconds; 0 or less means "up to the last key of any curve".</summary>
    public float length;
    public WrapMode wrapMode;
    public List<AnimationCurveBinding> curves = new();

    public AnimationClip() { }

    public AnimationClip(string name, float length = 0f, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name ?? "";
        this.length = length;
        this.wrapMode = wrapMode;
    }

    /// <summary>Adds a curve; returns the clip so a clip can be built in one expression.</summary>
    /// <summary>A clip that scales its own object evenly, x and y on one curve: pops, squashes, pulses.</summary>
    public static AnimationClip UniformScale(string name, float length, WrapMode wrapMode, AnimationCurve curve)
        => new AnimationClip(name, length, wrapMode)
            .Add("", AnimatedProperty.LocalScaleX, curve)
            .Add("", AnimatedProperty.LocalScaleY, curve);

    public AnimationClip Add(string path, AnimatedProperty property, AnimationCurve curve)
    {
        curves.Add(new AnimationCurveBinding(path, property, curve));
        return this;
    }

    /// <summary><see cref="length"/> when set, otherwise the time of the last key of any curve.</summary>
    public float EffectiveLength
    {
        get
        {
            if (length > 0f) return length;
            float max = 0f;
            if (curves == null) return 0f;
            for (int i = 0; i < curves.Count; i++)
            {
                var c = curves[i]?.curve;
                if (c != null && c.duration > max) max = c.duration;
            }
            return max;
        }
    }

    public override string ToString() => $"{name} (AnimationClip)";
}
