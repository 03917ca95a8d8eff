namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Core;

internal static class UnityLike
{
    /// <summary>The name of the live level copy (templates are never live).</summary>
    public static string? LiveLevelName() => EngineObject.FindObjectOfType<Level>()?.name;
}
