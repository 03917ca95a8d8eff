/*
 * Builds the real game scene through GameRig and checks what a player would first see: the open
 * screen, the hidden widgets, the services and the completion effects. Tests that need other
 * content pass a TestContent holding a configuration text and level files, and the rig loads the
 * scene from it while it is being constructed. Assertions then read the live scene objects, so a
 * test steps the host before it looks at anything that needs a frame to appear. Disposing the rig
 * ends each test.
 */
namespace MissingPiece.Game.Tests.Scene;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Scene;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.Game.Tests.Support;

public class GameSceneTests
{
    [Fact]
    public void Built_scene_opens_the_game_screen_on_level_one()
    {
        using var rig = new GameRig();
        var screen = rig.Screen<GameScreen>();
        Assert.Equal("GameScreen", rig.UI.GetActiveScreens());
        Assert.True(screen.IsOpen);
        Assert.Equal("1", screen.level!.text);
        Assert.Equal("Draw the missing string", screen.levelText!.text);
        Assert.Equal("Level_First", UnityLike.LiveLevelName());

        // the drop-down is shown closed, the hint offered, the stage bar and meta exit hidden
        var settings = rig.Gm.settingsView!;
        Assert.True(settings.gameObject.activeInHierarchy);
        Assert.True(settings.openButton!.gameObject.activeInHierarchy);
        Assert.False(settings.content!.gameObject.activeSelf);
        Assert.True(rig.Gm.rewardedTipView!.gameObject.activeInHierarchy);
        Assert.False(screen.progressBar!.activeSelf);
        Assert.False(screen.exitMeta!.gameObject.activeSelf);
        Assert.False(rig.Gm.fcmToken!.gameObject.activeSelf);
        Assert.False(rig.Gm.testCompleteLevel!.gameObject.activeSelf);
        // Ties activity to identity for each registered screen, so the test fails both when
        // GameScreen is inactive and when a second screen is left on behind it.
        foreach (var s in rig.UI.screens) Assert.Equal(s == screen, s.gameObject.activeSelf);
        Assert.Equal(7, rig.UI.screens.Count);
        Assert.Null(rig.Host.Assets!.LastError); // every icon loaded
    }

    [Fact]
    public void Services_camera_and_order_are_set_up()
    {
        using var rig = new GameRig();
        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        Assert.Equal("EventSystem", roots[0].name);
        int Index(string name) => Array.FindIndex(roots, r => r.name == name);
        Assert.True(Index("InputHandler") < Index("GameManager"));

        var cam = Camera.main!;
        Assert.Equal("MainCamera", cam.gameObject.tag);
        Assert.Equal(Palette.Paper.r, cam.backgroundColor.r, 3);

        var sound = SoundManager.Instance!;
        Assert.Equal(6, sound._sounds.Length);
        Assert.All(sound._sounds, c => Assert.True(c.length > 0.01f));
        Assert.Single(sound._musicTracks);
        Assert.True(sound.IsMusicPlaying());

        Assert.Equal(5, rig.Gm.confetti!.colors.Length);
        Assert.False(rig.Gm.confetti.isPlaying);
        // The burst is checked only after one host step, because particles are counted once a
        // frame has run. The earlier isPlaying check shows that building the scene does not set it
        // off.
        rig.Gm.CompleteLevel(true);
        rig.Host.Step();
        Assert.True(rig.Gm.confetti.particleCount > 0);
        Assert.Equal("chime", sound.soundSource!.clip!.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_widgets_follow_the_configuration(bool debug)
    {
        // The replacement matches the exact text of the DebugUI entry, spacing included. If the
        // text made by TestContent.Config changes its layout, nothing is replaced and the true
        // case fails, while the false case still passes.
        var config = TestContent.Config("levels/first.json").Replace("\"DebugUI\": false", "\"DebugUI\": " + (debug ? "true" : "false"));
        using var rig = new GameRig(new TestContent(config, ("levels/first.json", TestContent.Level("Level_First", ""))));
        Assert.Equal(debug, rig.Gm.fcmToken!.gameObject.activeSelf);
        Assert.Equal(debug, rig.Gm.testCompleteLevel!.gameObject.activeSelf);
    }

    /// <summary>
    /// Three ways to end up without a level: valid JSON that names none, JSON that cannot be
    /// parsed, and a level path with no file behind it. The first item of each row only labels a
    /// failed assertion.
    /// </summary>
    public static IEnumerable<object[]> BrokenContent() => new[]
    {
        new object[] { "no level set", """{ "kind": "asset", "type": "Configuration", "fields": { } }""" },
        new object[] { "broken JSON", "{ \"kind\": " },
        new object[] { "missing level", TestContent.Config("levels/none.json") },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_shows_a_notice_instead_of_a_level(string why, string config)
    {
        // Capture starts before the rig, since the catalogue error is logged while the scene is
        // being built.
        using var cap = Log.Capture();
        using var rig = new GameRig(new TestContent(config));
        var screen = rig.Screen<GameScreen>();
        Assert.True(screen.IsOpen, why);
        Assert.True(screen.notice!.gameObject.activeSelf, why);
        Assert.StartsWith("No levels to play.", screen.notice.text);
        Assert.False(screen.level!.gameObject.activeSelf);
        Assert.Null(UnityLike.LiveLevelName());
        Assert.True(cap.Has(LogLevel.Error, "the level catalogue is empty"), why);
    }
}
