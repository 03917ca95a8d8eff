namespace MissingPiece.Headless;

using MissingPiece.Engine.Math;

/// <summary>A recorded pointer gesture: positions with the button state, each held for some frames.</summary>
public sealed class PointerScript
{
    public readonly record struct StepData(Vector2 Position, bool Held, int Frames, bool World);

    public List<StepData> Steps { get; } = new();

    public PointerScript Down(float x, float y, int frames = 1, bool world = true) { Steps.Add(new(new Vector2(x, y), true, frames, world)); return this; }
    public PointerScript Move(float x, float y, int frames = 1, bool world = true) { Steps.Add(new(new Vector2(x, y), true, frames, world)); return this; }
    public PointerScript Up(int frames = 1)
    {
        var last = Steps.Count > 0 ? Steps[^1] : new StepData(default, false, 1, false);
        Steps.Add(new(last.Position, false, frames, last.World));
        return this;
    }

    /// <summary>A straight stroke in world units, sampled once per frame.</summary>
    public PointerScript Stroke(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        Down(from.x, from.y);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            Move(p.x, p.y);
        }
        if (release) Up();
        return this;
    }
}
