namespace MissingPiece.Game.Services;

using MissingPiece.Engine.Core;

/// <summary>
/// The game's analytics vocabulary: one method per reported event. No analytics service is wired
/// yet, so the level, acquisition, settings and rating reports do nothing, and the collection and
/// special-level reports only raise <see cref="Sent"/> (which tests and debug tools listen to).
/// One instance lives for the whole run.
/// </summary>
public sealed class EventSender : Behaviour
{
    public static EventSender? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance) { Destroy(gameObject); return; }
        Instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LevelStart(LevelMode mode, Dictionary<string, object> data, bool sendDesignEvent, string levelName, Dictionary<string, object> dataDb) { }
    public void LevelEnd(LevelMode mode, Dictionary<string, object> data, string levelName, int attempts, Dictionary<string, object> dataDb) { }
    public void CpiLevelEndLight() { }
    public void CpiLevelEndLoyalty() { }
    public void CpiSpecialFifteen() { }
    public void CpiSpecialStartEarnUp() { }
    public void Sound(bool on) { }
    public void Music(bool on) { }
    /// <summary>Raised with the event name and its parameters by the collection and special-level reports (a debug and test tap).</summary>
    public event Action<string, Dictionary<string, object>?>? Sent;

    public void SpecialLevelSkip(Dictionary<string, object> data) => Sent?.Invoke("special_level_skip", data);
    public void SpecialLevelRewardWatch(Dictionary<string, object> data) => Sent?.Invoke("special_level_reward_watch", data);
    public void PlayFromCollection(Dictionary<string, object> data) => Sent?.Invoke("play_from_collection", data);
    public void OpenCollection() => Sent?.Invoke("open_collection", null);
    public void RateUs(RateStatus status) { }
    public void OpenMenuMeta() { }
}
