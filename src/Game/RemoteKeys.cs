namespace MissingPiece.Game;

/// <summary>
/// Every remote-configuration key the game reads. They are declared, with their defaults, in
/// content/data/remote_config_defaults.json; <c>--check-content</c> checks each one is there with the
/// type the game reads it as (<see cref="All"/>).
/// </summary>
public static class RemoteKeys
{
    public const string ColdStartAppOpenDelay = "cold_start_app_open_delay";
    public const string EraserEnabled = "eraser_enabled";
    public const string InterstitialTimeout = "interstitial_timeout";
    public const string RewardedTimeout = "rewarded_timeout";
    public const string AppOpenDelay = "appopen_delay";
    public const string FirstInterstitialShow = "first_interstitial_show";
    public const string AppReviewInitialLevel = "app_review_initial_level";
    public const string AppReviewRemindRate = "app_review_remind_rate";
    public const string InternetConnectionTest = "internet_connection_test";
    public const string LevelsGetPuzzle = "levels_get_puzzle";
    public const string SpecialLevelV1 = "special_level_v1";
    public const string FirstSpecialOpen = "first_special_open";

    /// <summary>Each key with the type the game reads it as.</summary>
    public static readonly IReadOnlyList<(string key, Type type)> All = new[]
    {
        (ColdStartAppOpenDelay, typeof(int)), (EraserEnabled, typeof(bool)), (InterstitialTimeout, typeof(int)),
        (RewardedTimeout, typeof(int)), (AppOpenDelay, typeof(int)), (FirstInterstitialShow, typeof(int)),
        (AppReviewInitialLevel, typeof(int)), (AppReviewRemindRate, typeof(int)), (InternetConnectionTest, typeof(bool)),
        (LevelsGetPuzzle, typeof(int)), (SpecialLevelV1, typeof(int)), (FirstSpecialOpen, typeof(bool)),
    };
}
