namespace MissingPiece.Game;

using System.Globalization;
using System.Text;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>Typed remote values the session reads. The analytics controller serves them once it is built.</summary>
public interface IRemoteValues
{
    int GetInt(string key);
    bool GetBool(string key);
}

/// <summary>Remote values from a fixed table (the shipped defaults); unknown keys read as 0 / false.</summary>
public sealed class TableRemoteValues : IRemoteValues
{
    private readonly Dictionary<string, object> values;
    public TableRemoteValues(Dictionary<string, object>? values = null) { this.values = values ?? new(); }

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
    public bool GetBool(string key) => values.TryGetValue(key, out var v) && Convert.ToBoolean(v, CultureInfo.InvariantCulture);
}

/// <summary>
/// The remote-configuration defaults shipped with the game (content/data/remote_defaults.json): one
/// field per remote key, named letter for letter, so the file is checked like any data asset.
/// </summary>
public sealed class RemoteDefaults : DataAsset
{
    public int cold_start_app_open_delay;
    public bool eraser_enabled;
    public int interstitial_timeout;
    public int rewarded_timeout;
    public int appopen_delay;
    public int first_interstitial_show;
    public int app_review_initial_level;
    public int app_review_remind_rate;
    public bool internet_connection_test;
    public int levels_get_puzzle;
    public int special_level_v1;
    public bool first_special_open;

    public TableRemoteValues ToValues() => new(new Dictionary<string, object>
    {
        ["cold_start_app_open_delay"] = cold_start_app_open_delay,
        ["eraser_enabled"] = eraser_enabled,
        ["interstitial_timeout"] = interstitial_timeout,
        ["rewarded_timeout"] = rewarded_timeout,
        ["appopen_delay"] = appopen_delay,
        ["first_interstitial_show"] = first_interstitial_show,
        ["app_review_initial_level"] = app_review_initial_level,
        ["app_review_remind_rate"] = app_review_remind_rate,
        ["internet_connection_test"] = internet_connection_test,
        ["levels_get_puzzle"] = levels_get_puzzle,
        ["special_level_v1"] = special_level_v1,
        ["first_special_open"] = first_special_open,
    });
}

/// <summary>The session's remote tuning: jigsaw pace, special-level list, ads delays and the rating schedule.</summary>
public static class RemoteTuning
{
    public const string DefaultsPath = "data/remote_defaults.json";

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

    /// <summary>Reads the shipped defaults file into <see cref="Values"/>; false (logged) when it can't be read.</summary>
    public static bool LoadDefaults(Assets? assets, string path = DefaultsPath)
    {
        // a content folder without the file just runs untuned; a file that is there but broken is an error
        var file = assets != null && File.Exists(assets.FullPath(path)) ? assets.LoadAsset<RemoteDefaults>(path) : null;
        if (file == null)
        {
            Log.Warning($"RemoteTuning.LoadDefaults: no remote defaults at {path}; remote keys read as 0 / false");
            return false;
        }
        UseDefaults(file.ToValues());
        return true;
    }

    public static void Apply(GameManager gm)
    {
        var r = Values;
        int coldStart = r.GetInt("cold_start_app_open_delay");
        gm.isEraserMode = r.GetBool("eraser_enabled");
        int interstitialTimeout = r.GetInt("interstitial_timeout");
        int rewardedTimeout = r.GetInt("rewarded_timeout");
        int appOpenDelay = r.GetInt("appopen_delay");
        int firstInterstitial = r.GetInt("first_interstitial_show");
        int reviewInitial = r.GetInt("app_review_initial_level");
        int reviewRemind = r.GetInt("app_review_remind_rate");
        bool internet = r.GetBool("internet_connection_test");
        int levelsGetPuzzle = r.GetInt("levels_get_puzzle");

        int v;
        if (PlayerPrefs.HasKey(StoredKeys.SpecialLevelList)) v = PlayerPrefs.GetInt(StoredKeys.SpecialLevelList);
        else
        {
            v = r.GetInt("special_level_v1");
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
        int i = Values.GetInt("app_review_initial_level");
        int r = Values.GetInt("app_review_remind_rate");
        var list = new List<int> { i };
        if (r >= 1)
            for (int k = 1; k <= 100; k++) list.Add(i + k * r);
        gm.reviewLevels = list;
    }

    public static void EnableInterstitialByConfig(GameManager gm)
    {
        var ads = gm.AdsController;
        if (ads == null) return;
        ads.EnableAd(AdType.Interstitial, gm.CompletedLevelsCount() >= Values.GetInt("first_interstitial_show"));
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
