namespace MissingPiece.Engine.Animation;

/// <summary>One curve and what it drives: an object found by path from the player's object ("" is the object itself) and a property.</summary>
[Serializable]
public sealed class AnimationCurveBinding
{
    /// <summary>"" for the player's own object, or "Child/Grandchild" below it.</summary>
    public string path = "";
    public AnimatedProperty property;
    public AnimationCurve curve = new();

    public AnimationCurveBinding() { }

    public AnimationCurveBinding(string path, AnimatedProperty property, AnimationCurve curve)
    {
        this.path = path ?? "";
        this.property = property;
        this.curve = curve;
    }
}
