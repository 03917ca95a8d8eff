namespace MissingPiece.Game.Tests.Content;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Content;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using MissingPiece.Headless;

public class TapPlayerTests
{
    // A button in the upper-left quarter of a half-size view: a tap read with the wrong origin or
    // scale lands in another quarter and misses it.
    [Theory]
    [InlineData(270f, 480f, 1)]
    [InlineData(270f, 1440f, 0)]
    [InlineData(810f, 480f, 0)]
    public void Taps_land_where_a_mock_up_puts_them(float x, float y, int clicks)
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var host = new HeadlessHost(540, 960);
        UIButton button = null!;
        TapPlayer player = null!;
        host.LoadScene("Taps", _ =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var root = new GameObject("Canvas", true);
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            button = UIKit.GameButton("Go", root.transform, new Vector2(0.25f, 0.75f), Vector2.zero, new Vector2(300, 300), Palette.Mint,
                face => UIKit.Label("Text", face, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(280, 280), "Go", 60));
            button.delay = 0f;
            player = new GameObject("Taps").AddComponent<TapPlayer>();
            player.Play(new[] { new ScriptTap(x, y, 3) });
        });
        int count = 0;
        button.OnClick.AddListener(() => count++);
        // ticked directly: the host's own pointer feed would move the pointer back before each frame
        for (int i = 0; i < 20; i++) host.Runtime.Tick(1f / 60f);
        Assert.True(player.Finished);
        Assert.Equal(clicks, count);
    }
}
