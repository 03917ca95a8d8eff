namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;

/// <summary>
/// Taps the pointer at given frames, as a finger would: a developer aid for screenshots of screens
/// that need clicks to reach. A tap is fed during its frame, so the game sees it from the next one.
/// </summary>
public sealed class TapPlayer : Behaviour
{
    private ScriptTap[] taps = Array.Empty<ScriptTap>();
    private int next;
    private bool fromFirstFrame;

    public bool Finished => next >= taps.Length;

    /// <summary>Plays <paramref name="script"/>; taps are sorted by frame, taps in the past are dropped.</summary>
    public void Play(IReadOnlyList<ScriptTap> script)
    {
        taps = new ScriptTap[script.Count];
        for (int i = 0; i < taps.Length; i++) taps[i] = script[i];
        Array.Sort(taps, (a, b) => a.frame.CompareTo(b.frame));
        next = 0;
        while (next < taps.Length && taps[next].frame < Time.frameCount) next++;
    }

    /// <summary>
    /// Plays <paramref name="script"/> with frames counted from this player's first frame (1 = that
    /// frame): made with a scene, it taps at the same moments of the scene however long the scenes
    /// before it took.
    /// </summary>
    public void PlayFromFirstFrame(IReadOnlyList<ScriptTap> script)
    {
        Play(Array.Empty<ScriptTap>());
        taps = new ScriptTap[script.Count];
        for (int i = 0; i < taps.Length; i++) taps[i] = script[i];
        Array.Sort(taps, (a, b) => a.frame.CompareTo(b.frame));
        fromFirstFrame = true;
    }

    /// <summary>Reference coordinates (top-left origin) to game-view pixels (bottom-left origin).</summary>
    public static Vector2 ToScreen(float x, float y, int screenWidth, int screenHeight) =>
        new(x / ReferenceScreen.Width * screenWidth, (ReferenceScreen.Height - y) / ReferenceScreen.Height * screenHeight);

    protected override void Update()
    {
        if (fromFirstFrame)
        {
            fromFirstFrame = false;
            for (int i = 0; i < taps.Length; i++) taps[i] = taps[i] with { frame = Time.frameCount + taps[i].frame - 1 };
        }
        // One tap per frame: two fed together would merge into one press; a later one waits a frame.
        if (next >= taps.Length || taps[next].frame > Time.frameCount) return;
        var t = taps[next++];
        Input.FeedPointerPosition(ToScreen(t.x, t.y, Screen.width, Screen.height));
        // press and release between two frames: the input latch shows a press, then a release
        Input.FeedPointerButton(true);
        Input.FeedPointerButton(false);
    }
}
