/*
 * Keeps master volume and pause as static state and sends both together through AudioSystem.Call,
 * so the backend gets the full pair whichever one changed.
 */
namespace MissingPiece.Engine.Audio;

using MissingPiece.Engine.Math;

/// <summary>The player's ears: master volume and a global pause (sources keep their place while paused).</summary>
public static class AudioListener
{
    private static float masterVolume = 1f;
    private static bool paused;

    public static float volume
    {
        get => masterVolume;
        set
        {
            // NaN and infinities become 1 rather than being clamped; 1.5 gives 1 and -0.2 gives 0.
            masterVolume = float.IsFinite(value) ? Mathf.Clamp01(value) : 1f;
            AudioSystem.Call(static b => b.SetListener(masterVolume, paused), "SetListener");
        }
    }

    public static bool pause
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            AudioSystem.Call(static b => b.SetListener(masterVolume, paused), "SetListener");
        }
    }

    /// <summary>
    /// Writes the fields directly, so no SetListener call goes out.
    /// </summary>
    internal static void Reset() { masterVolume = 1f; paused = false; }
}
