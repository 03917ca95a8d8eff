namespace MissingPiece.Headless;

using MissingPiece.Art;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Runs the engine without a window: a fixed time step, a scripted pointer and an in-memory (or
/// temporary-folder) preference store. Tests build a scene, step frames and read the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public float FrameTime { get; set; }

    private Vector2 pointer;
    private bool held;

    public HeadlessHost(int screenWidth = ReferenceScreen.Width, int screenHeight = ReferenceScreen.Height, float frameTime = 1f / 60f)
    {
        Screen.SetSize(screenWidth, screenHeight);
        // a quit asked for by an earlier host in this process must not end this one's loops
        Application.ClearQuitRequest();
        Runtime = new Runtime();
        FrameTime = frameTime;
    }

    /// <summary>Builds a scene from code, makes it the active one and returns it.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        var defs = new List<SceneDefinition>(Runtime.Scenes.BuildList);
        int index = defs.FindIndex(d => d.Name == name);
        if (index < 0) { defs.Add(new SceneDefinition(name, build)); index = defs.Count - 1; }
        Runtime.Scenes.SetBuildList(defs.ToArray());
        Runtime.Scenes.LoadImmediately(index);
        return Runtime.Scenes.ActiveScene;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.FeedPointerPosition(pointer);
            Input.FeedPointerButton(held);
            Runtime.Tick(FrameTime);
        }
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    // ---- pointer, in screen pixels (origin bottom left) ----

    public Vector2 PointerPosition => pointer;
    public bool PointerHeld => held;

    public void MovePointer(Vector2 screen) { pointer = screen; Input.FeedPointerPosition(screen); }

    public void Press(Vector2 screen)
    {
        MovePointer(screen);
        held = true;
        Input.FeedPointerButton(true);
    }

    public void Release()
    {
        held = false;
        Input.FeedPointerButton(false);
    }

    public void Release(Vector2 screen) { MovePointer(screen); Release(); }

    /// <summary>Press at <paramref name="from"/>, move in a straight line over <paramref name="frames"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, bool release = true)
    {
        Press(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MovePointer(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
        if (release) { Release(); Step(); }
    }

    // ---- the same in world units, through the main camera ----

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("no camera in the scene");
        return cam.WorldToScreenPoint(world);
    }

    public void PressWorld(Vector2 world) => Press(WorldToScreen(world));
    public void MovePointerWorld(Vector2 world) => MovePointer(WorldToScreen(world));
    public void DragWorld(Vector2 from, Vector2 to, int frames = 20, bool release = true) => Drag(WorldToScreen(from), WorldToScreen(to), frames, release);

    /// <summary>Plays a pointer script: each step moves the pointer to a position (held or not) and waits some frames.</summary>
    public void Play(PointerScript script)
    {
        foreach (var s in script.Steps)
        {
            var screen = s.World ? WorldToScreen(s.Position) : s.Position;
            MovePointer(screen);
            if (s.Held != held) { if (s.Held) Press(screen); else Release(); }
            Step(Math.Max(1, s.Frames));
        }
    }

    /// <summary>The asset database set up by <see cref="UseContent"/>, or null.</summary>
    public Assets? Assets { get; private set; }

    /// <summary>
    /// Loads content from a folder with the real SVG rasteriser and makes it <see cref="Assets.Current"/>.
    /// A small raster scale keeps tests quick; hit tests still see the art's real shapes.
    /// </summary>
    public Assets UseContent(string contentRoot, float rasterScale = 0.25f)
    {
        Assets = new Assets(contentRoot, new SvgRasterizer(contentRoot), rasterScale);
        Assets.Current = Assets;
        return Assets;
    }

    public void Dispose()
    {
        if (Assets != null && ReferenceEquals(Assets.Current, Assets)) Assets.Current = null;
        Runtime.Dispose();
    }
}
