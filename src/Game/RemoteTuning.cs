namespace MissingPiece.Game;

using System.Text;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>The session's remote tuning: jigsaw pace, special-level list, ads delays and the rating schedule.</summary>
public static class RemoteTuning
{
    public const string DefaultsPath = "data/remote_config_defaults.json";

    private static IRemoteValues values = new TableRemoteValues();

    /// <summary>Where remote values come from; replaced when the analytics controller serves them.</summary>
    public static IRemoteValues Values
    {
        get => values;
        set { values = value ?? new TableRemoteValues(); HasDefaults = false; }
    }

    /// <summary>
    /// The shipped defaults are in <see cref="Values"/>: the session can apply them at scene start even
    /// though no remote fetch has happened yet.
    /// </summary>
    public static bool HasDefaults { get; private set; }

    /// <summary>Serves <paramref name="defaults"/> as the remote values until a real source replaces them.</summary>
    public static void UseDefaults(IRemoteValues defaults)
    {
        values = defaults ?? new TableRemoteValues();
        HasDefaults = defaults != null;
    }

    /// <summary>The shipped defaults (null until loaded): the analytics controller declares them per provider.</summary>
    public static RemoteConfigSettingsAsset? Shipped { get; private set; }

    /// <summary>
    /// Reads the shipped defaults into <see cref="Shipped"/> and serves remote values through the analytics
    /// controller, answering with the defaults until it has started; false (logged) when the file can't be read.
    /// </summary>
    public static bool LoadDefaults(Assets? assets, string path = DefaultsPath)
    {
        // a content folder without the file just runs untuned; a file that is there but broken is an error
        var file = assets != null && File.Exists(assets.FullPath(path)) ? assets.LoadAsset<RemoteConfigSettingsAsset>(path) : null;
        Shipped = file;
        if (file == null)
        {
            Log.Warning($"RemoteTuning.LoadDefaults: no remote defaults at {path}; remote keys read as 0 / false");
            return false;
        }
        UseDefaults(new AnalyticsRemoteValues(() => AnalyticsController.Instance, file.remoteConfigSettings));
        return true;
    }

    /// <summary>
    /// Problems of the shipped defaults: errors for a key the game reads that the answering provider does not
    /// declare or declares with another type, warnings for texts the type inference reads unexpectedly.
    /// </summary>
    public static (List<string> errors, List<string> warnings) Check(RemoteConfigSettingsAsset asset)
    {
        var errors = new List<string>();
        var warnings = asset.Warnings();
        var first = asset.remoteConfigSettings.Length > 0 ? asset.remoteConfigSettings[0] : null;
        if (first == null) { errors.Add("remoteConfigSettings is empty: no provider answers the game's remote reads"); return (errors, warnings); }
        foreach (var (key, type) in RemoteKeys.All)
        {
            var v = first.remoteConfigDefaults.FirstOrDefault(d => d != null && d.key == key);
            if (v == null) errors.Add($"\"{key}\" is read by the game but not declared for {first.provider}");
            else if (v.GetValue()?.GetType() != type)
                errors.Add($"\"{key}\" = \"{v.value}\" reads as {v.GetValueType()}, the game reads it as {(type == typeof(int) ? "Int" : "Bool")}");
        }
        return (errors, warnings);
    }

    public static void Apply(GameManager gm)
    {
        var r = Values;
        int coldStart = r.GetInt(RemoteKeys.ColdStartAppOpenDelay);
        gm.isEraserMode = r.GetBool(RemoteKeys.EraserEnabled);
        int interstitialTimeout = r.GetInt(RemoteKeys.InterstitialTimeout);
        int rewardedTimeout = r.GetInt(RemoteKeys.RewardedTimeout);
        int appOpenDelay = r.GetInt(RemoteKeys.AppOpenDelay);
        int firstInterstitial = r.GetInt(RemoteKeys.FirstInterstitialShow);
        int reviewInitial = r.GetInt(RemoteKeys.AppReviewInitialLevel);
        int reviewRemind = r.GetInt(RemoteKeys.AppReviewRemindRate);
        bool internet = r.GetBool(RemoteKeys.InternetConnectionTest);
        int levelsGetPuzzle = r.GetInt(RemoteKeys.LevelsGetPuzzle);

        int v;
        if (PlayerPrefs.HasKey(StoredKeys.SpecialLevelList)) v = PlayerPrefs.GetInt(StoredKeys.SpecialLevelList);
        else
        {
            v = r.GetInt(RemoteKeys.SpecialLevelV1);
            PlayerPrefs.SetInt(StoredKeys.SpecialLevelList, v);
        }

        var sb = new StringBuilder("Apply remote config:\n\n");
        sb.Append("interstitial_timeout ").Append(interstitialTimeout).Append('\n');
        sb.Append("appopen_delay ").Append(appOpenDelay).Append('\n');
        sb.Append("rewarded_timeout ").Append(rewardedTimeout).Append('\n');
        sb.Append("first_interstitial_show ").Append(firstInterstitial).Append('\n');
        sb.Append("app_review_initial_level ").Append(reviewInitial).Append('\n');
        sb.Append("app_review_remind_rate ").Append(reviewRemind).Append('\n');
        sb.Append("levels_get_puzzle ").Append(levelsGetPuzzle).Append('\n');
        sb.Append("internet_connection_test ").Append(internet ? "True" : "False");
        Log.Info(sb.ToString());

        if (gm.config != null) gm.config.InternetRequired = internet;
        // a piece every 0 (or fewer) levels means a piece every level
        gm.levelToShowBonus = levelsGetPuzzle <= 0 ? 1 : levelsGetPuzzle;

        if (gm.config != null && gm.config.levelSets.Count > 0)
        {
            var set = gm.config.levelSets[0].levels;
            if (set != null && set.Length > 0) gm.levels = set;
            else Log.Warning("Apply remote config: the first level set of the configuration is empty; keeping the current catalogue");
        }

        if (gm.bonusLevelList.Count > 0)
        {
            int i = v <= 0 ? 0 : Math.Min(v, gm.bonusLevelList.Count - 1);
            gm.bonusLevel = gm.bonusLevelList[i];
        }

        PlayerPrefs.SetInt(StoredKeys.ColdStartAppOpenDelay, coldStart);
        PlayerPrefs.Save();

        var ads = gm.AdsController;
        if (ads != null)
        {
            ads.appOpenAdDelay = appOpenDelay;
            ads.interstitialDelay = interstitialTimeout;
            ads.interstitialAfterRewardedDelay = rewardedTimeout;
            ads.interstitialAfterAppOpenDelay = appOpenDelay;
        }

        EnableInterstitialByConfig(gm);
        SetRateLevels(gm);
    }

    public static void SetRateLevels(GameManager gm)
    {
        int i = Values.GetInt(RemoteKeys.AppReviewInitialLevel);
        int r = Values.GetInt(RemoteKeys.AppReviewRemindRate);
        var list = new List<int> { i };
        if (r >= 1)
            for (int k = 1; k <= 100; k++)
            {
                // a huge remote rate must not wrap round into negative positions
                long p = i + (long)k * r;
                if (p > int.MaxValue) break;
                list.Add((int)p);
            }
        gm.reviewLevels = list;
    }

    public static void EnableInterstitialByConfig(GameManager gm)
    {
        var ads = gm.AdsController;
        if (ads == null) return;
        ads.EnableAd(AdType.Interstitial, gm.CompletedLevelsCount() >= Values.GetInt(RemoteKeys.FirstInterstitialShow));
    }

    public static void CheckReward(GameManager gm)
    {
        if (gm.inAppReview != null && gm.inAppReview.Reviewed) return;
        int p = gm.LevelIndex + 1;
        if (!gm.reviewLevels.Contains(p)) return;
        if (PlayerPrefs.GetInt(StoredKeys.LastReviewLevel, 0) < p)
        {
            PlayerPrefs.SetInt(StoredKeys.LastReviewLevel, p);
            PlayerPrefs.Save();
            gm.ShowRateScreen(true);
        }
    }
}
