namespace MissingPiece.Engine.Tweening;

/// <summary>Shape of a tween's progress over time. "In" starts slow, "Out" ends slow.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards, so the tween goes back and forth.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, adding the change again (value tweens only; sequences restart).</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round on each axis (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Straight from the start angles to the given ones, so 360 means a full turn.</summary>
    FastBeyond360,
}
