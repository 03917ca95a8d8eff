namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Content;

/// <summary>What an asset database needs before it can load the game's files.</summary>
public static class GameContent
{
    /// <summary>Makes the game's components known to the binder and teaches the database the game's asset kinds.</summary>
    public static void Prepare(Assets assets)
    {
        ComponentRegistry.AddAssembly(typeof(GameContent).Assembly);
        AnimationClipFile.Register(assets);
        MissingPiece.SDK.Monetization.Currencies.CurrencyFeedContent.Register(assets);
    }
}
