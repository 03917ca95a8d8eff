/*
 * Samples Raylib's input once per frame and pushes it into the engine's static Input. In live play
 * the frame loop calls FromWindow and then AnyActivity, unless the game is paused; a fixed-step
 * run calls only Pointer, and only with a scripted pointer, so the real mouse can't affect its
 * pictures.
 */
namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using MissingPiece.Desktop.Rendering;
using MissingPiece.Engine.Input;
using Raylib_cs;

/// <summary>The window's mouse, keys and typed text handed to the engine's input, in game-view coordinates.</summary>
internal static class InputFeed
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] KeyMap = BuildKeyMap();

    /// <summary>The mouse (or the scripted pointer, when one is given), the mapped keys and the typed text.</summary>
    public static void FromWindow(PixelRect viewport, Func<PixelRect, WindowPointer>? pointer)
    {
        var mouse = Raylib.GetMousePosition();
        // A scripted pointer replaces both position and left button; wheel, keys and text still
        // come from the window.
        Pointer(pointer?.Invoke(viewport) ?? new WindowPointer(mouse.X, mouse.Y, Raylib.IsMouseButtonDown(MouseButton.Left)), viewport);
        Input.FeedScroll(Raylib.GetMouseWheelMove());
        // Keys that are up are fed too, so the engine hears of a release.
        for (int i = 0; i < KeyMap.Length; i++)
            Input.FeedKey(KeyMap[i].Engine, Raylib.IsKeyDown(KeyMap[i].Raylib));
        int c;
        // Each call takes one queued character and returns 0 once the queue is empty, so several
        // typed in one frame all arrive.
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            // A char holds 16 bits, so a larger code point goes in as two surrogates: U+1F600
            // becomes D83D, then DE00.
            if (c <= 0xFFFF) Input.FeedText((char)c);
            else foreach (char ch in char.ConvertFromUtf32(c)) Input.FeedText(ch);
        }
    }

    /// <summary>The player did something this frame: moved or pressed the mouse, scrolled, held a key, resized the window.</summary>
    public static bool AnyActivity()
    {
        // Asks Raylib directly, so a scripted pointer's moves don't count as activity.
        var delta = Raylib.GetMouseDelta();
        if (delta.X != 0f || delta.Y != 0f || Raylib.GetMouseWheelMove() != 0f || Raylib.IsWindowResized()) return true;
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right)) return true;
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].Raylib)) return true;
        return false;
    }

    public static void Pointer(WindowPointer pointer, PixelRect viewport)
    {
        var p = WorldView.WindowToGameView(pointer.X, pointer.Y, viewport);
        Input.FeedPointerPosition(new Engine.Math.Vector2(p.X, p.Y));
        Input.FeedPointerButton(pointer.Down);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Adding i relies on both enums numbering these keys consecutively; i = 11 pairs F12 with
        // F12.
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        return map.ToArray();
    }
}
