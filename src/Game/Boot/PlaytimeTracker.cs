namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Core;
using MissingPiece.Game.Services;

/// <summary>Seconds of unpaused play since launch; the event layer reports them in minutes. Not stored.</summary>
public sealed class PlaytimeTracker : Behaviour, IPlaytimeSource
{
    public float playtimeSeconds;
    public bool isPaused;

    protected override void Start() => playtimeSeconds = 0f;

    protected override void Update()
    {
        if (!isPaused) playtimeSeconds += Time.deltaTime;
    }

    protected override void OnApplicationPause(bool paused) => isPaused = paused;

    /// <summary>Whole minutes, halves to the even neighbour (90 s and 150 s give 2).</summary>
    public int GetPlaytimeMinutes() => (int)Math.Round(playtimeSeconds / 60f, MidpointRounding.ToEven);

    public void TogglePause() => isPaused = !isPaused;
}
