namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>Plays one named clip on the object's player when a level event asks (<see cref="PlayAnimation"/>).</summary>
public sealed class AnimationPlayer : Behaviour
{
    public AnimationClip? clip;
    public Animation? anim;

    protected override void Start() => anim = GetComponent<Animation>();

    public void PlayAnimation()
    {
        if (anim == null) { Log.Warning($"AnimationPlayer.PlayAnimation on '{transform.GetPath()}': no Animation on the object"); return; }
        if (clip == null) { Log.Warning($"AnimationPlayer.PlayAnimation on '{transform.GetPath()}': no clip set"); return; }
        anim.Play(clip.name);
    }
}
