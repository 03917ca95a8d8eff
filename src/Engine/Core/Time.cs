namespace MissingPiece.Engine.Core;

using MissingPiece.Engine.Services;

/// <summary>Frame clock. Game time is scaled by <see cref="timeScale"/> (0 pauses it); unscaled time never is.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the last frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Game time in seconds since start-up.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }

    private static float scale = 1f;

    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) { Log.Warning($"Time.timeScale can't be {value}; kept {scale}"); return; }
            scale = value;
        }
    }

    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;

    /// <summary>Longest frame the game clock accepts, so a stall doesn't teleport everything.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = fixedTime = 0f;
        frameCount = 0;
        scale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        inFixedTimeStep = false;
    }
}
