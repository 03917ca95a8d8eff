namespace MissingPiece.Engine.Input;

using MissingPiece.Engine.Math;

public enum KeyCode
{
    None = 0, Escape, Space, Enter, Backspace, Tab, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftAlt, RightAlt,
}

/// <summary>
/// One pointer (the finger, or the mouse's left button) and a few keys. Screen positions are in
/// pixels of the game view with the origin at the bottom left. Hosts feed the raw state before each
/// frame; the frame latches it, so "pressed this frame" and "released this frame" hold for a whole frame.
/// </summary>
public static class Input
{
    private static bool rawHeld;
    private static Vector2 rawPosition;
    private static bool rawPressEvent, rawReleaseEvent;
    private static bool held, down, up;
    private static Vector3 position;
    private static readonly bool[] rawKeys = new bool[(int)KeyCode.RightAlt + 1];
    private static readonly bool[] keys = new bool[rawKeys.Length];
    private static readonly bool[] keysDown = new bool[rawKeys.Length];
    private static readonly bool[] keysUp = new bool[rawKeys.Length];
    private static readonly System.Text.StringBuilder rawText = new();
    private static string text = "";
    private static float rawWheel, wheel;

    /// <summary>Pointer position in screen pixels (origin bottom left), z = 0.</summary>
    public static Vector3 mousePosition => position;
    public static bool GetMouseButton(int button) => button == 0 && held;
    public static bool GetMouseButtonDown(int button) => button == 0 && down;
    public static bool GetMouseButtonUp(int button) => button == 0 && up;
    public static bool GetKey(KeyCode k) => keys[(int)k];
    public static bool GetKeyDown(KeyCode k) => keysDown[(int)k];
    public static bool GetKeyUp(KeyCode k) => keysUp[(int)k];
    /// <summary>
    /// While set, the pointer is neither held, pressed nor released for anything in the game (a
    /// cover over the whole screen is up); keys still work. A finger already down when it is
    /// cleared counts only from its next press, so no stroke starts half-way.
    /// </summary>
    public static bool PointerBlocked { get; set; }

    private static bool waitForRelease;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => text;
    public static bool mousePresent => true;
    /// <summary>Mouse wheel notches this frame: y positive away from the user (scroll up).</summary>
    public static Vector2 mouseScrollDelta => new(0f, wheel);

    // ---- fed by hosts ----

    /// <summary>Moves the pointer (screen pixels, origin bottom left).</summary>
    public static void FeedPointerPosition(Vector2 screen) => rawPosition = screen;

    /// <summary>Sets whether the pointer is held. A press and release between two frames are both seen.</summary>
    public static void FeedPointerButton(bool isHeld)
    {
        if (isHeld && !rawHeld) rawPressEvent = true;
        if (!isHeld && rawHeld) rawReleaseEvent = true;
        rawHeld = isHeld;
    }

    public static void FeedKey(KeyCode k, bool isDown) => rawKeys[(int)k] = isDown;
    public static void FeedText(char c) => rawText.Append(c);
    /// <summary>Adds wheel notches turned since the last frame (positive: up).</summary>
    public static void FeedScroll(float notches) => rawWheel += notches;

    private static bool pendingRelease;

    internal static void BeginFrame()
    {
        position = new Vector3(rawPosition.x, rawPosition.y, 0f);
        if (pendingRelease)
        {
            // second half of a tap that began and ended between two frames
            pendingRelease = false;
            up = true;
            down = rawPressEvent;
            held = rawHeld;
        }
        else
        {
            down = rawPressEvent;
            up = rawReleaseEvent;
            held = rawHeld;
            if (down && up && !held)
            {
                // show the tap as held for one frame so gameplay sees a press, then the release
                held = true;
                up = false;
                pendingRelease = true;
            }
        }
        if (PointerBlocked || waitForRelease)
        {
            // a release seen now ends the wait, but is not shown either: its press never was
            waitForRelease = PointerBlocked ? rawHeld || held : rawHeld;
            held = down = up = pendingRelease = false;
        }
        rawPressEvent = rawReleaseEvent = false;
        for (int i = 0; i < rawKeys.Length; i++)
        {
            keysDown[i] = rawKeys[i] && !keys[i];
            keysUp[i] = !rawKeys[i] && keys[i];
            keys[i] = rawKeys[i];
        }
        wheel = rawWheel;
        rawWheel = 0f;
        if (rawText.Length > 0) { text = rawText.ToString(); rawText.Clear(); }
        else if (text.Length > 0) text = "";
    }

    internal static void Reset()
    {
        rawHeld = held = down = up = rawPressEvent = rawReleaseEvent = pendingRelease = false;
        PointerBlocked = waitForRelease = false;
        rawPosition = default;
        position = default;
        Array.Clear(rawKeys); Array.Clear(keys); Array.Clear(keysDown); Array.Clear(keysUp);
        rawText.Clear();
        text = "";
        rawWheel = wheel = 0f;
    }
}
