namespace MissingPiece.Game.Services;

/// <summary>Minutes of play so far (the boot scene's playtime tracker).</summary>
public interface IPlaytimeSource
{
    int GetPlaytimeMinutes();
}
