namespace MissingPiece.Game.Services;

using MissingPiece.Engine.Services;

/// <summary>
/// The haptics switch. Its flag lives under "vibration" (absent means on). A desktop has no
/// vibrator, so the peek only counts itself (tests and the debug overlay read the count).
/// </summary>
public static class Vibration
{
    private static bool enabled = true;
    private static bool initialised;

    public static int PeekCount { get; private set; }

    /// <summary>
    /// Whether a device that can vibrate is there (a controller with rumble). The desktop build has
    /// none yet, so the settings hide the switch rather than offer one that does nothing.
    /// </summary>
    public static bool HasDevice { get; set; }

    public static void Init()
    {
        enabled = !PlayerPrefs.HasKey(StoredKeys.Vibration) || PlayerPrefs.GetInt(StoredKeys.Vibration, 1) != 0;
        initialised = true;
    }

    public static bool Enabled
    {
        get
        {
            if (!initialised) Init();
            return enabled;
        }
        set
        {
            enabled = value;
            initialised = true;
            PlayerPrefs.SetInt(StoredKeys.Vibration, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>A short 50 ms buzz on devices that have one; nothing while switched off.</summary>
    public static void VibratePeek()
    {
        if (!Enabled) return;
        PeekCount++;
    }

    internal static void ResetForTests()
    {
        initialised = false;
        enabled = true;
        PeekCount = 0;
        HasDevice = false;
    }
}
