namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Math;

/// <summary>
/// Where a finger playing a level script is, frame by frame: it presses at a stroke's first point,
/// glides to each next one over framesPerSegment frames, rests holdFrames, lifts, and waits two
/// frames before the next stroke. Pure stepping, so the in-game player and the window's scripted
/// pointer follow the same hand.
/// </summary>
public sealed class ScriptHand
{
    private readonly List<ScriptStroke> strokes;
    private int waitFrames;
    private int stroke;
    private int step;

    /// <param name="strokes">The strokes, played in order.</param>
    /// <param name="delayFrames">Frames before the first stroke (the picture slides in first).</param>
    public ScriptHand(List<ScriptStroke> strokes, int delayFrames)
    {
        this.strokes = strokes;
        waitFrames = delayFrames;
        Finished = strokes.Count == 0;
    }

    public bool Finished { get; private set; }

    /// <summary>Advances one frame. False while the finger waits (lifted, nowhere in particular).</summary>
    public bool Step(out Vector2 world, out bool down)
    {
        world = default;
        down = false;
        if (Finished) return false;
        if (waitFrames > 0) { waitFrames--; return false; }
        var s = strokes[stroke];
        int glide = (s.points.Count - 1) * s.framesPerSegment;
        down = true;
        if (step == 0) world = s.points[0];
        else if (step <= glide)
        {
            int seg = (step - 1) / s.framesPerSegment;
            float t = (float)((step - 1) % s.framesPerSegment + 1) / s.framesPerSegment;
            world = Vector2.Lerp(s.points[seg], s.points[seg + 1], t);
        }
        else if (step <= glide + s.holdFrames) world = s.points[^1];
        else
        {
            world = s.points[^1];
            down = false;
            stroke++;
            step = -1;
            waitFrames = 2;
            if (stroke >= strokes.Count) Finished = true;
        }
        step++;
        return true;
    }
}
