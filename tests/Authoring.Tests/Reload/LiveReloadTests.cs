/*
 * Runs the real game scene in a headless host over a throw-away copy of the content, edits files
 * in that copy and checks what the reload does to the running game. Each test calls Start, keeps
 * the current GameManager, rewrites a file through Edit, then pumps frames in WaitFor until the
 * reload count or the error changes. Comparing the kept session with a freshly found one tells a
 * rebuild from a session left alone.
 */
namespace MissingPiece.Authoring.Tests.Reload;

using MissingPiece.Authoring.Reload;
using System.Diagnostics;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using MissingPiece.Headless;
using MissingPiece.Game;
using MissingPiece.Game.Tests.Support;

/// <summary>Editing content while the game runs: the edited level is back in play, a broken file keeps the last good one.</summary>
public class LiveReloadTests
{
    private const string Level = "levels/drawing/balloon.json";
    /// <summary>
    /// Must match the level file character for character: Replace returns the text unchanged when
    /// it finds nothing, and the edit would then change no content.
    /// </summary>
    private const string Caption = "\"levelText\": \"Give the balloon a string\"";

    /// <summary>The game scene over a copy of the content, built from whatever database is current (as a reload swaps it).</summary>
    private static LiveReload Start(HeadlessHost host, TempContent content)
    {
        // The host needs its content and the saved level index before the scene is built.
        // Assets.Current is read inside the lambda, so a later rebuild picks up the new database,
        // not the one from the first load.
        host.UseGameContent(content.Root);
        PlayerPrefs.SetInt(StoredKeys.LevelIndex, 0);
        host.LoadScene(GameScene.SceneName, scene => GameScene.Build(scene, Assets.Current!, new GameSceneSettings { playMusic = false }));
        host.Step(GameSession.SlideInFrames);
        return LiveReload.Watch(settle: TimeSpan.FromMilliseconds(50));
    }

    /// <summary>
    /// Looked up on each call because a reload replaces the instance; hold the result in a variable
    /// only to compare old with new.
    /// </summary>
    private static GameManager Session() => EngineObject.FindObjectOfType<GameManager>()!;

    /// <summary>Frames at real time until the condition holds; the watcher reports from its own thread.</summary>
    private static void WaitFor(HeadlessHost host, Func<bool> condition, string what)
    {
        // The sleep gives the watcher's thread time and the step lets the game act on what it
        // reported. The condition is tested again after each step, so callers see the state that
        // frame left.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"gave up waiting: {what}");
            Thread.Sleep(5);
            host.Step();
        }
    }

    private static void Edit(TempContent content, string rel, Func<string, string> change)
    {
        var file = Path.Combine(content.Root, rel);
        File.WriteAllText(file, change(File.ReadAllText(file)));
    }

    [Fact]
    public void An_edited_level_restarts_from_its_new_template_on_the_screen_that_was_open()
    {
        // Disposal runs in reverse order, so the host goes before the content folder it was using.
        using var content = new TempContent();
        using var host = Fresh.Host();
        var reload = Start(host, content);
        var before = Session();
        // Opens a screen by hand, so finding it open in the new session shows that the reload
        // restored it.
        before.ui!.ShowScreen<RateScreen>(0f);
        host.Step(3);
        Assert.True(before.ui.GetScreen<RateScreen>()!.IsOpen);
        // The -1 default tells a missing key from level index 0.
        int progress = PlayerPrefs.GetInt(StoredKeys.LevelIndex, -1);

        Edit(content, Level, t => t.Replace(Caption, "\"levelText\": \"Tie a string to the balloon\""));
        WaitFor(host, () => reload.Reloads == 1, "the reload");
        host.Step(3);

        var gm = Session();
        Assert.NotSame(before, gm);
        Assert.Equal("Tie a string to the balloon", gm.CurrentLevel!.levelText);
        Assert.Equal(progress, PlayerPrefs.GetInt(StoredKeys.LevelIndex, -1));
        Assert.True(gm.ui!.GetScreen<RateScreen>()!.IsOpen);
        Assert.Null(reload.Error);
    }

    /// <summary>
    /// The last two errors give only the path prefix, as the check is for a substring. Each
    /// replacement must not occur in the good file, because the fix is made by swapping it back.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles() => new()
    {
        // file, text replaced, replacement, what the error says
        { Level, "\"correctRangeMultiplier\"", "\"corectRangeMultiplier\"",
          "content/levels/drawing/balloon.json: Balloon: Drawer.corectRangeMultiplier: Drawer has no field \"corectRangeMultiplier\"" },
        { "levels/drawing/balloon.script.json", "\"kind\": \"script\"", "\"kind\": \"scrip\"",
          "content/levels/drawing/balloon.script.json: expected \"kind\": \"script\"" },
        { "art/levels/balloon/balloon.svg", "<svg", "<svg <<", "content/art/levels/balloon/balloon.svg: " },
        { "anim/happy_bounce.json", "\"curves\"", "\"curve\"", "content/anim/happy_bounce.json: " },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_shows_its_error_and_the_last_good_version_plays_until_it_is_fixed(string rel, string text, string broken, string error)
    {
        using var content = new TempContent();
        using var host = Fresh.Host();
        using var log = Log.Capture();
        var reload = Start(host, content);
        var before = Session();
        var good = Assets.Current;

        Edit(content, rel, t => t.Replace(text, broken));
        WaitFor(host, () => reload.Error != null, "the error");

        Assert.Contains(error, reload.Error);
        // The true argument includes inactive objects, and Single fails unless exactly one text
        // has that name.
        var overlay = reload.GetComponentsInChildren<MissingPiece.Engine.UI.Text>(true).Single(t => t.name == "Error");
        Assert.True(overlay.gameObject.activeInHierarchy);
        Assert.Equal(reload.Error, overlay.text);
        Assert.True(log.Has(LogLevel.Warning, "the last good version keeps playing"));
        // nothing was rebuilt: the same session plays the same level from the same database
        host.Step(10);
        Assert.Same(before, Session());
        Assert.Same(good, Assets.Current);
        Assert.Equal(0, reload.Reloads);
        // Solving the level shows that the old session still takes input while the error is
        // displayed.
        host.PlayStrokes(GameSession.Script(Level).solution);
        Assert.True(before.CurrentLevel!.isCompleted);

        Edit(content, rel, t => t.Replace(broken, text));
        WaitFor(host, () => reload.Reloads == 1, "the reload after the fix");

        Assert.Null(reload.Error);
        Assert.False(overlay.gameObject.activeInHierarchy);
        Assert.Equal("Balloon", Session().CurrentLevel!.name);
        // The old session had completed this level, so an uncompleted one shows that the level was
        // started anew.
        Assert.False(Session().CurrentLevel!.isCompleted);
    }
}
