namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;

/// <summary>
/// Plays a level script with the pointer, frame by frame, as a finger would: a developer aid for
/// looking at a level's solved state in a screenshot. Input fed here is read on the next frame.
/// </summary>
public sealed class ScriptPlayer : Behaviour
{
    private List<ScriptStroke> strokes = new();
    private int waitFrames;
    private int stroke;
    private int step;
    private bool held;

    public bool Finished { get; private set; } = true;

    /// <summary>Starts the strokes after <paramref name="delayFrames"/> frames (the picture slides in first).</summary>
    public void Play(List<ScriptStroke> script, int delayFrames = 45)
    {
        strokes = script;
        waitFrames = delayFrames;
        stroke = 0;
        step = 0;
        Finished = script.Count == 0;
    }

    protected override void Update()
    {
        if (Finished) return;
        if (waitFrames > 0) { waitFrames--; return; }
        var cam = Camera.main;
        if (cam == null) return;
        var s = strokes[stroke];
        int glide = (s.points.Count - 1) * s.framesPerSegment;
        if (step == 0)
        {
            Feed(cam, s.points[0], true);
        }
        else if (step <= glide)
        {
            int seg = (step - 1) / s.framesPerSegment;
            float t = (float)((step - 1) % s.framesPerSegment + 1) / s.framesPerSegment;
            Feed(cam, Vector2.Lerp(s.points[seg], s.points[seg + 1], t), true);
        }
        else if (step <= glide + s.holdFrames)
        {
            Feed(cam, s.points[^1], true);
        }
        else
        {
            Feed(cam, s.points[^1], false);
            stroke++;
            step = -1;
            waitFrames = 2;
            if (stroke >= strokes.Count) Finished = true;
        }
        step++;
    }

    private void Feed(Camera cam, Vector2 world, bool down)
    {
        Input.FeedPointerPosition(cam.WorldToScreenPoint(world));
        if (down != held) { Input.FeedPointerButton(down); held = down; }
    }
}
