namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using MissingPiece.Headless;

/// <summary>The game scene built from a test content folder in the headless host, a few frames in.</summary>
internal sealed class GameRig : IDisposable
{
    public HeadlessHost Host { get; }
    public TestContent Content { get; }
    public GameManager Gm { get; private set; } = null!;

    public GameRig(TestContent? content = null, int warmFrames = 3)
    {
        Content = content ?? TestContent.TwoLevels();
        Host = Fresh.Host();
        var assets = Host.UseContent(Content.Root, 0.25f);
        Host.LoadScene(GameScene.SceneName, scene => Gm = GameScene.Build(scene, assets));
        Host.Step(warmFrames);
    }

    public UI UI => Gm.ui!;
    public T Screen<T>() where T : UIScreen => UI.GetScreen<T>()!;

    /// <summary>A press and release at the centre of a UI object.</summary>
    public void Tap(Component target)
    {
        Host.Runtime.GetSystem<UISystem>().RunPass();
        var at = ((RectTransform)target.transform).GetScreenRect().center;
        Host.Press(at);
        Host.Step();
        Host.Release();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Content.Dispose();
    }
}
