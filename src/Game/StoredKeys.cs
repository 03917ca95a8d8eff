namespace MissingPiece.Game;

using MissingPiece.Engine.Services;

/// <summary>
/// Every preference key and record prefix the game writes. Players' saved data is stored under
/// these strings: never rename one, and never reuse a retired one for something else. Misspellings
/// and mixed styles (camelCase next to snake_case) are how the data was first written; keep them.
/// The SDK's own keys live in <see cref="MissingPiece.SDK.SdkStoredKeys"/>, which the SDK can use
/// without knowing the game.
/// </summary>
public static class StoredKeys
{
    // ---- session progress (GameManager) ----

    /// <summary>Catalogue index of the level to play next (int, 0 first).</summary>
    public const string LevelIndex = "levelIndex";
    /// <summary>Regular levels completed so far, over every pass through the catalogue (int).</summary>
    public const string TotalCompletedLevels = "totalCompletedLevels";
    /// <summary>How many times the game scene has started (int, counted up at each start).</summary>
    public const string GameSession = "gameSession";
    /// <summary>Set once the first level has been completed (int 1; only its presence counts).</summary>
    public const string FirstPlayAppOpen = "first_play_appopen";
    /// <summary>
    /// A regular completion between its verdict and its counted step (the session's pending-completion record,
    /// JSON): applied at the next start when the process did not live through the wait.
    /// </summary>
    public const string PendingCompletion = "pending_completion";

    // ---- special levels and the puzzle collection ----

    /// <summary>Index of the special level whose picture is being won piece by piece (int, 0 first).</summary>
    public const string LastBonusLevel = "lastBonusLevel";
    /// <summary>Which special-level list plays: the first remote value seen, kept for good (int).</summary>
    public const string SpecialLevelList = "special_level_v1";
    /// <summary>Whether the first special level is free (int 1/0), copied from the remote value of the same name.</summary>
    public const string FirstSpecialOpen = "first_special_open";
    /// <summary>Set once a special level was started (int 1; only its presence counts).</summary>
    public const string FirstSpecialOpenStarted = "first_special_open_started";
    /// <summary>Set once the collection's records were first written (int 1; only its presence counts).</summary>
    public const string FirstInitCollection = "first_init_collection_v1";
    /// <summary>The collection bar's last shown completion (float, 0 to 1).</summary>
    public const string OldPercent = "oldPercent";
    /// <summary>Set once the meta menu was opened (int 1; only its presence counts).</summary>
    public const string FirstOpenMetaLevel = "first_open_meta_level";

    // ---- boot ----

    /// <summary>Written once the first launch's install report has reached the analytics services (int 1; its absence marks a first launch).</summary>
    public const string FirstStart = "first_start";
    /// <summary>The first-launch cover has been shown (or skipped) once (int 1).</summary>
    public const string FirstFakeLoader = "FirstFakeLoader";

    // ---- remote tuning and the rating prompt ----

    /// <summary>The app-open delay of the last applied remote values (int seconds), for the next cold start.</summary>
    public const string ColdStartAppOpenDelay = "cold_start_app_open_delay";
    /// <summary>The last level number at which the rating prompt was offered (int).</summary>
    public const string LastReviewLevel = "lastReviewLevel";

    // ---- settings ----

    /// <summary>Sound effects on (int 1, the default) or off (0).</summary>
    public const string Sound = "sound";
    /// <summary>Music on (int 1, the default) or off (0).</summary>
    public const string Music = "music";
    /// <summary>Music volume, 0 to 1 (float; absent means full).</summary>
    public const string MusicVolume = "music_volume";
    /// <summary>Sound-effect volume, 0 to 1 (float; absent means full).</summary>
    public const string SoundVolume = "sound_volume";
    /// <summary>Haptics off when 0; absent means on.</summary>
    public const string Vibration = "vibration";

    // ---- ad-step counters: all launches' count of one step of one ad type (int) ----
    // the lower-case ad type, "_", the lower-case step: Load, Show (opened), Skip (reward missed), Complete (paid)

    public const string AppOpenLoad = "appopen_load";
    public const string AppOpenShow = "appopen_show";
    public const string AppOpenSkip = "appopen_skip";
    public const string AppOpenComplete = "appopen_complete";
    public const string BannerLoad = "banner_load";
    public const string BannerShow = "banner_show";
    public const string BannerSkip = "banner_skip";
    public const string BannerComplete = "banner_complete";
    public const string InterstitialLoad = "interstitial_load";
    public const string InterstitialShow = "interstitial_show";
    public const string InterstitialSkip = "interstitial_skip";
    public const string InterstitialComplete = "interstitial_complete";
    public const string RewardedLoad = "rewarded_load";
    public const string RewardedShow = "rewarded_show";
    public const string RewardedSkip = "rewarded_skip";
    public const string RewardedComplete = "rewarded_complete";
    public const string RewardedInterstitialLoad = "rewardedinterstitial_load";
    public const string RewardedInterstitialShow = "rewardedinterstitial_show";
    public const string RewardedInterstitialSkip = "rewardedinterstitial_skip";
    public const string RewardedInterstitialComplete = "rewardedinterstitial_complete";
    public const string MRecLoad = "mrec_load";
    public const string MRecShow = "mrec_show";
    public const string MRecSkip = "mrec_skip";
    public const string MRecComplete = "mrec_complete";

    /// <summary>The counter keys by ad type (AppOpen … MRec) and step (Load, Show, Skip, Complete).</summary>
    public static readonly string[,] AdCounters =
    {
        { AppOpenLoad, AppOpenShow, AppOpenSkip, AppOpenComplete },
        { BannerLoad, BannerShow, BannerSkip, BannerComplete },
        { InterstitialLoad, InterstitialShow, InterstitialSkip, InterstitialComplete },
        { RewardedLoad, RewardedShow, RewardedSkip, RewardedComplete },
        { RewardedInterstitialLoad, RewardedInterstitialShow, RewardedInterstitialSkip, RewardedInterstitialComplete },
        { MRecLoad, MRecShow, MRecSkip, MRecComplete },
    };

    // ---- per-item records (prefix + name, JSON) ----

    /// <summary>A level's record (<see cref="Data"/>): prefix + the level's name.</summary>
    public const string LevelPrefix = "level_";
    /// <summary>A special level's picture (<see cref="Progression.PuzzleData"/>): prefix + the special level's name.</summary>
    public const string PuzzlePrefix = "puzzle_";
    /// <summary>A meta level's record (<see cref="Progression.MetaLevelData"/>): prefix + the meta level's name.</summary>
    public const string MetaLevelPrefix = "meta_level_";

    // ---- typed reads, where several places read the same value ----

    /// <summary><see cref="LastBonusLevel"/>, 0 before any piece was won; a stored value out of range is clamped.</summary>
    public static int LastBonusLevelValue
    {
        get => SavedCounter.Read(LastBonusLevel);
        set => PlayerPrefs.SetInt(LastBonusLevel, value);
    }

    /// <summary><see cref="Sound"/> or <see cref="Music"/> read as a switch; on unless stored as 0.</summary>
    public static bool SwitchOn(string key) => PlayerPrefs.GetInt(key, 1) != 0;
}
