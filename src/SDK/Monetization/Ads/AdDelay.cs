/*
 * Keeps a named countdown that its owner moves by setting Time; nothing here ticks by itself.
 * Reaching zero sets IsEnd, which raises the static OnEnd once, and a positive Time clears it for
 * the next run.
 */
namespace MissingPiece.SDK.Monetization.Ads;

using MissingPiece.Engine.Services;

/// <summary>A named display delay. Nothing in the game starts one; the debug console shows them.</summary>
[Serializable]
public sealed class AdDelay
{
    public string id = "";
    public int duration;
    public int time;
    public bool isEnd;

    /// <summary>Raised when any delay runs out.</summary>
    public static event Action<AdDelay>? OnEnd;

    public AdDelay() { }
    public AdDelay(string id) : this(id, 0) { }
    public AdDelay(string id, int duration) { this.id = id; this.duration = duration; }

    public string Id => id;

    public int Duration
    {
        // Clamped on reading too, since the public field and the constructor accept a negative
        // number.
        get => duration < 0 ? 0 : duration;
        set => duration = Math.Max(value, 0);
    }

    public int Time
    {
        get => time;
        set
        {
            int stored = Math.Max(value, 0);
            // An unchanged value does nothing, so setting 0 again after the end doesn't raise
            // OnEnd twice.
            if (stored == time) return;
            time = stored;
            IsEnd = value <= 0;
        }
    }

    public bool IsEnd
    {
        get => isEnd;
        private set
        {
            if (value == isEnd) return;
            isEnd = value;
            if (!value) return;
            try { OnEnd?.Invoke(this); }
            catch (Exception e) { Log.Exception(e, "AdDelay.OnEnd listener"); }
        }
    }

    public void Start() => Time = Duration;
}
