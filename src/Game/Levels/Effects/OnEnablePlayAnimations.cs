namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;

/// <summary>Plays the player's default clip whenever the object is switched on and stops it when switched off.</summary>
public sealed class OnEnablePlayAnimations : Behaviour
{
    /// <summary>Kept for designers' reference; the player's own default clip is what plays.</summary>
    public AnimationClip? clip;
    public Animation? anim;

    // The editor-set player serves for the first enable, which comes before Start.
    protected override void Start() => anim = GetComponent<Animation>();

    protected override void OnEnable()
    {
        if (anim != null) anim.Play();
    }

    protected override void OnDisable()
    {
        if (anim != null) anim.Stop();
    }
}
