namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;

/// <summary>
/// Plays a level script with the pointer, frame by frame, as a finger would: a developer aid for
/// looking at a level's solved state in a screenshot. Input fed here is read on the next frame.
/// </summary>
public sealed class ScriptPlayer : Behaviour
{
    private ScriptHand hand = new(new List<ScriptStroke>(), 0);
    private bool held;

    public bool Finished => hand.Finished;

    /// <summary>Starts the strokes after <paramref name="delayFrames"/> frames (the picture slides in first).</summary>
    public void Play(List<ScriptStroke> script, int delayFrames = 45) => hand = new ScriptHand(script, delayFrames);

    protected override void Update()
    {
        // a finger waits for the first-launch cover to go, as nothing under it takes the pointer
        var cam = Camera.main;
        if (Input.PointerBlocked || cam == null || !hand.Step(out var world, out bool down)) return;
        Input.FeedPointerPosition(cam.WorldToScreenPoint(world));
        if (down != held) { Input.FeedPointerButton(down); held = down; }
    }
}
