namespace MissingPiece.Game.Session;

using System.Globalization;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Services;

/// <summary>
/// What the session reports: the level start and end events with their parameters, the acquisition
/// milestones, the special-level and collection events, and the crash-report keys that follow the
/// live level, its start and the session count.
/// </summary>
internal sealed class SessionReports
{
    private readonly GameManager gm;
    private EventSender? sender;

    public SessionReports(GameManager gm) => this.gm = gm;

    /// <summary>Scene start: the event layer the events go through.</summary>
    public void Attach(EventSender? eventSender) => sender = eventSender;

    // ---- crash-report keys ----

    public void CurrentLevelKey(Level? value) =>
        gm.AnalyticsController?.SetCustomKey("current_level", value ? value!.name : "null");

    public void LevelStartedKey(bool started) =>
        gm.AnalyticsController?.SetCustomKey("is_level_started", started ? "True" : "False");

    public void GameSessionKey(int session) =>
        gm.AnalyticsController?.SetCustomKey("game_session", session.ToString(CultureInfo.InvariantCulture));

    // ---- level events ----

    /// <summary>
    /// A level was set. The kind follows the session's play mode (not the mode the level was set
    /// in); a regular start first sends the milestone of the levels completed before it.
    /// </summary>
    public void LevelStarted(Level copy)
    {
        var (data, dataDb) = EventData(false);
        var s = sender;
        if (s == null) return;
        int completed = gm.TotalCompletedLevels;
        switch (gm.currentPlayMode)
        {
            case PlayMode.Bonus:
                s.LevelStart(LevelMode.Special, data, false, copy.name, dataDb);
                if (gm.lastBonusLevel == 1) s.CpiSpecialStartEarnUp();
                break;
            case PlayMode.Meta:
                s.LevelStart(LevelMode.Meta, data, false, copy.name, dataDb);
                break;
            default:
                if (completed == GameManager.CpiLightLevels) s.CpiLevelEndLight();
                else if (completed == GameManager.CpiLoyaltyLevels) s.CpiLevelEndLoyalty();
                else if (completed == GameManager.CpiSpecialFifteenLevels) s.CpiSpecialFifteen();
                s.LevelStart(LevelMode.Regular, data, ShouldSendEvent(completed + 1), copy.name, dataDb);
                break;
        }
    }

    /// <summary>The live level was completed after <see cref="GameManager.drawAttempts"/> attempts.</summary>
    public void LevelEnded(Level level)
    {
        var (data, dataDb) = EventData(true);
        var mode = gm.currentPlayMode switch { PlayMode.Bonus => LevelMode.Special, PlayMode.Meta => LevelMode.Meta, _ => LevelMode.Regular };
        sender?.LevelEnd(mode, data, level.name, gm.drawAttempts, dataDb);
    }

    /// <summary>The first special level was opened free from the bonus panel.</summary>
    public void SpecialOpenedFree(BonusLevelComponent special) =>
        sender?.SpecialLevelRewardWatch(new Dictionary<string, object>
        {
            ["reward"] = "free",
            ["source"] = "bonus_panel",
            ["bonus_level_name"] = special.levelName,
        });

    /// <summary>A special level was started from the collection.</summary>
    public void PlayedFromCollection(BonusLevelComponent special) =>
        sender?.PlayFromCollection(new Dictionary<string, object> { ["level"] = special.levelName });

    /// <summary>Level numbers 1 to 15 report every start, then every 10th up to 90.</summary>
    public static bool ShouldSendEvent(int levelNumber)
    {
        if (levelNumber > GameManager.EventLastLevel) return false;
        return levelNumber % GameManager.EventEvery == 0 || (levelNumber >= 1 && levelNumber <= GameManager.EventAllUpTo);
    }

    private (Dictionary<string, object> data, Dictionary<string, object> dataDb) EventData(bool withAttempts)
    {
        var live = gm.CurrentLevel;
        string levelName = live ? live!.name : "";
        var data = new Dictionary<string, object>
        {
            ["level_number"] = gm.TotalCompletedLevels + 1,
            ["level_name"] = levelName,
        };
        if (withAttempts) data["attempts"] = gm.drawAttempts;
        var dataDb = new Dictionary<string, object>
        {
            ["type_level"] = gm.currentPlayMode switch { PlayMode.Bonus => "special", PlayMode.Meta => "meta", _ => "regular" },
            ["level_number"] = gm.TotalCompletedLevels + 1,
            ["level_name"] = levelName,
            ["start_from_collection"] = gm.playFromCollection,
            ["level_part"] = gm.bonusLevelCount + 1,
            ["type_mechanics"] = gm.currentlevelMode.ToString().ToLowerInvariant(),
        };
        return (data, dataDb);
    }
}
