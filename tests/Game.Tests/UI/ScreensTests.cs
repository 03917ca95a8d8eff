/*
 * Tests screen switching first, then the screens themselves. The first class uses a small rig with
 * four screens and checks how requests are queued, replaced, ordered and reported. The other two
 * run a whole game in GameRig: one covers the level display, result banner, stage bar, settings
 * and hint button, the other the results after a win or a loss. Requests and animations advance
 * only when the host steps, so the step lengths in these tests mark points on a timeline and need
 * care when a delay changes.
 */
namespace MissingPiece.Game.Tests.UI;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Scene;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;
using MissingPiece.Game.Tests.Support;

public class ScreensTests
{
    /// <summary>
    /// These types become the rig's child screens. The registration test expects a count of 4, so
    /// the two have to change together.
    /// </summary>
    private static readonly Type[] Four = { typeof(MainScreens), typeof(GameScreen), typeof(LevelCompleteScreen), typeof(RateScreen) };

    [Fact]
    public void Initialize_registers_children_once_and_closes_them()
    {
        using var rig = new ScreenRig(Four);
        rig.UI.Initialize(); // a second call must not register the children again
        Assert.Equal(4, rig.UI.screens.Count);
        foreach (var s in rig.UI.screens)
        {
            Assert.False(s.IsOpen);
            Assert.False(s.gameObject.activeSelf);
            // A closed screen has both its object and its canvas off.
            Assert.False(s.canvas!.enabled);
        }
        Assert.Equal("", rig.UI.GetActiveScreens());
    }

    [Fact]
    public void Only_the_last_request_of_a_frame_opens_and_delay_zero_waits_a_frame()
    {
        using var rig = new ScreenRig(Four);
        rig.UI.ShowScreen<LevelCompleteScreen>(0f);
        rig.UI.ShowScreen<GameScreen>(0f);
        Assert.False(rig.Screen<GameScreen>().IsOpen); // not at once

        // Both requests fell in the same frame, so the second has replaced the first, and the
        // level complete screen doesn't open even briefly.
        rig.Host.Step();
        Assert.True(rig.Screen<GameScreen>().IsOpen);
        Assert.True(rig.Screen<GameScreen>().gameObject.activeSelf);
        Assert.False(rig.Screen<LevelCompleteScreen>().IsOpen);
        Assert.Equal("GameScreen", rig.UI.GetActiveScreens());
    }

    [Fact]
    public void A_newer_request_during_a_delay_cancels_the_older_one()
    {
        using var rig = new ScreenRig(Four);
        rig.UI.ShowScreen<LevelCompleteScreen>(0.5f);
        rig.Host.StepSeconds(0.25f);
        // The first request was due at 0.5 s. This one, made at 0.25 s, starts its own half second
        // and is due at 0.75 s, so at 0.6 s nothing is open and at 0.8 s only the rating screen
        // is.
        rig.UI.ShowScreen<RateScreen>(0.5f);
        rig.Host.StepSeconds(0.35f);
        Assert.False(rig.Screen<LevelCompleteScreen>().IsOpen); // its time passed, but it was replaced
        Assert.False(rig.Screen<RateScreen>().IsOpen);
        rig.Host.StepSeconds(0.2f);
        Assert.True(rig.Screen<RateScreen>().IsOpen);
    }

    [Fact]
    public void A_set_opens_in_order_raising_OnOpen_and_reporting_the_crash_keys()
    {
        using var rig = new ScreenRig(Four);
        var opened = new List<string>();
        rig.UI.OnOpen.AddListener(s => opened.Add(s.GetType().Name));

        rig.UI.ShowScreen<MainScreens>(0f);
        rig.Host.Step();
        // a screen opened directly is still closed by the next request
        rig.Screen<LevelCompleteScreen>().Open();
        // The array's order is the order of opening, and it carries over to the event and to the
        // joined name list.
        rig.UI.ShowScreen(new UIScreen[] { rig.Screen<GameScreen>(), rig.Screen<RateScreen>() }, 0f);
        rig.Host.Step();

        // The level complete screen is missing here because it was opened directly; the shared
        // OnOpen event reports the screens opened through a request.
        Assert.Equal(new[] { "MainScreens", "GameScreen", "RateScreen" }, opened);
        Assert.Equal("GameScreen, RateScreen", rig.UI.GetActiveScreens());
        Assert.False(rig.Screen<MainScreens>().IsOpen);
        Assert.False(rig.Screen<LevelCompleteScreen>().IsOpen);
        // The previous set is the last one requested, so the screen opened by hand in between
        // doesn't appear in it.
        Assert.Equal("MainScreens", rig.Analytics.GetCustomKey("previous_screens"));
        Assert.Equal("GameScreen, RateScreen", rig.Analytics.GetCustomKey("active_screens"));
    }

    [Fact]
    public void Closing_raises_OnClose()
    {
        using var rig = new ScreenRig(Four);
        var screen = rig.Screen<RateScreen>();
        int closed = 0;
        screen.OnClose.AddListener(() => closed++);
        rig.UI.ShowScreen<GameScreen>(0f);
        rig.Host.Step();
        // The rating screen was never opened. A request closes the other screens whatever their
        // state, and closing raises the event even then, so a listener must cope with a close that
        // had no open before it.
        Assert.Equal(1, closed);
    }
}

public class GameScreenTests
{
    [Fact]
    public void Level_number_and_caption()
    {
        using var rig = new GameRig();
        var screen = rig.Screen<GameScreen>();
        screen.SetLevelNumber(12, null);
        Assert.Equal("12", screen.level!.text);
        // A null caption becomes empty text, so the caption of an earlier level can't linger.
        Assert.Equal("", screen.levelText!.text);
        screen.SetLevelNumber(3, "Find the key");
        Assert.Equal("Find the key", screen.levelText.text);
    }

    [Theory]
    [InlineData(PlayMode.Regular, false, false, true)]
    [InlineData(PlayMode.Bonus, true, false, false)]
    [InlineData(PlayMode.Meta, true, true, false)]
    public void Mode_shows_the_meta_exit_and_hides_the_number_on_stages(PlayMode play, bool stage, bool exitShown, bool numberShown)
    {
        using var rig = new GameRig();
        var screen = rig.Screen<GameScreen>();
        // Switched on beforehand, so the last assert proves that SetMode itself hides it.
        screen.modeObj!.SetActive(true);
        // SetMode is not passed the play mode; it reads it from the game manager, which therefore
        // has to be set first.
        rig.Gm.currentPlayMode = play;
        screen.SetMode(levelModeGlobal.Drawer, stage);
        Assert.Equal(exitShown, screen.exitMeta!.gameObject.activeSelf);
        Assert.Equal(numberShown, screen.level!.gameObject.activeSelf);
        Assert.False(screen.modeObj.activeSelf);
    }

    [Theory]
    [InlineData(PlayMode.Regular, 0, 0, "Level complete!")]
    [InlineData(PlayMode.Bonus, 0, 3, "Stage complete!")]
    [InlineData(PlayMode.Bonus, 2, 3, "Picture complete!")]
    [InlineData(PlayMode.Meta, 2, 4, "Stage complete!")]
    [InlineData(PlayMode.Meta, 3, 4, "Adventure complete!")]
    [InlineData(PlayMode.Meta, 0, 1, "Adventure complete!")]
    public void The_result_banner_names_what_was_finished_and_a_whole_run_is_its_own_moment(PlayMode mode, int stage, int stages, string banner)
    {
        using var rig = new GameRig();
        var screen = rig.Screen<LevelCompleteScreen>();
        // Stages count from 0, so a run is whole when stage is stages - 1: Bonus 2 of 3 finishes
        // the picture, while Meta 2 of 4 is only a stage. Regular play has no run and returns
        // false.
        bool whole = screen.Celebrate(mode, stage, stages);
        Assert.Equal(banner, screen.title!.text);
        Assert.Equal(banner is "Adventure complete!" or "Picture complete!", whole);
    }

    [Theory]
    // stage (from 0), stages in the run, shown, fill, banner
    [InlineData(0, 1, true, 1f, "Stage 1 of 1")]
    [InlineData(0, 2, true, 0.5f, "Stage 1 of 2")]
    [InlineData(0, 3, true, 0.3333f, "Stage 1 of 3")]
    [InlineData(1, 3, true, 0.6667f, "Stage 2 of 3")]
    [InlineData(2, 3, true, 1f, "Stage 3 of 3")]
    [InlineData(0, 4, true, 0.25f, "Stage 1 of 4")]
    [InlineData(2, 4, true, 0.75f, "Stage 3 of 4")]
    [InlineData(3, 4, true, 1f, "Stage 4 of 4")]
    [InlineData(4, 4, false, 1f, "")]
    [InlineData(0, 0, false, 1f, "")]
    public void Stage_bar_fills_by_the_stage_share_a_short_moment_after_the_stage_starts(int stage, int stages, bool shown, float fill, string banner)
    {
        using var rig = new GameRig();
        var screen = rig.Screen<GameScreen>();
        Assert.False(screen.progressBar!.activeSelf); // opening hides it
        screen.StartCoroutine(screen.SetProgressBar(stage, stages));
        rig.Host.Step();
        // The bar waits a short moment, so one frame after the coroutine starts it is still
        // hidden.
        Assert.False(screen.progressBar.activeSelf);
        rig.Host.StepSeconds(0.06f);
        Assert.Equal(shown, screen.progressBar.activeSelf);
        // The fill is (stage + 1) / stages, for example stage 2 of 4 gives 3 / 4 = 0.75. A stage
        // outside the run, such as 4 of 4 or 0 of 0, hides the bar, leaves it full and empties the
        // text, so nothing is divided by zero.
        Assert.Equal(fill, screen.filledBar!.fillAmount, 3);
        Assert.Equal(banner, screen.stageText!.text);
    }

    public static IEnumerable<object[]> Toggles() => new[]
    {
        new object[] { "haptic", "vibration" },
        new object[] { "music", "music" },
        new object[] { "sound", "sound" },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Settings_toggle_stores_its_switch_and_dims_its_icon(string toggle, string key)
    {
        using var rig = new GameRig();
        Vibration.HasDevice = true; // a controller that can rumble: the vibration row shows
        var view = rig.Gm.settingsView!;
        var button = toggle switch { "haptic" => view.haptic!, "music" => view.music!, _ => view.sound! };
        var state = toggle switch { "haptic" => view.hapticState!, "music" => view.musicState!, _ => view.soundState! };
        var icon = SettingsDropdownView.Icon(button)!;
        Assert.Equal(1f, icon.color.a);

        rig.Tap(view.openButton!);
        Assert.True(view.content!.gameObject.activeSelf);
        Assert.False(view.openButton!.gameObject.activeSelf);

        Assert.Equal("On", state.text);
        rig.Tap(button);
        // The default passed here is the opposite of the expected value, so a key that was never
        // written fails the test. The read after the second tap does the same with 0.
        Assert.Equal(0, PlayerPrefs.GetInt(key, 1));
        // Only the alpha drops to half; the red channel checked next stays at 1.
        Assert.Equal(0.5f, icon.color.a);
        Assert.Equal(1f, icon.color.r); // colour kept
        Assert.Equal("Off", state.text);

        rig.Tap(button);
        Assert.Equal(1, PlayerPrefs.GetInt(key, 0));
        Assert.Equal(1f, icon.color.a);

        // a click on the veil beside the panel closes it
        rig.Host.Press(new Vector2(150f, 960f));
        rig.Host.Step();
        rig.Host.Release();
        rig.Host.Step();
        Assert.False(view.content.gameObject.activeSelf);
        Assert.True(view.openButton.gameObject.activeSelf);
    }

    [Fact]
    public void Settings_sliders_set_and_store_the_volumes_and_the_buttons_quit_go_fullscreen_and_show_credits()
    {
        using var rig = new GameRig();
        var view = rig.Gm.settingsView!;
        var sound = rig.Gm.Sound!;
        rig.Tap(view.openButton!);
        // without a device that can vibrate there is no vibration switch
        Assert.False(view.hapticRow!.activeInHierarchy);
        Assert.True(view.musicState!.gameObject.activeInHierarchy);

        // a press on the track's left quarter: the volume follows the pointer
        rig.Host.Runtime.GetSystem<UISystem>().RunPass();
        var track = ((RectTransform)view.musicVolume!.transform).GetScreenRect();
        // The press lands at xMin plus a quarter of the width, which should set the volume to
        // about 0.25.
        rig.Host.Press(new Vector2(track.xMin + track.width * 0.25f, track.center.y));
        rig.Host.Step();
        rig.Host.Release();
        rig.Host.Step();
        // One decimal is enough here, since the pixel position and the handle can shift the value
        // a little. The preference and the music source are then compared with the actual volume,
        // not with 0.25.
        Assert.Equal(0.25f, sound.musicVolume, 1);
        Assert.Equal(sound.musicVolume, PlayerPrefs.GetFloat("music_volume", 1f), 3);
        Assert.Equal(sound.musicVolume, sound.musicSource!.volume, 3);
        // The two sliders are independent: moving the music leaves the sound at full volume.
        Assert.Equal(1f, sound.soundVolume);

        rig.Tap(view.credits!);
        Assert.True(view.creditsPanel!.activeSelf);
        rig.Tap(view.creditsBack!);
        Assert.False(view.creditsPanel.activeSelf);

        // the headless host has no window to fill: the button is hidden there, and asks the host when tapped
        Assert.False(view.fullscreen!.gameObject.activeSelf);
        view.fullscreen.onClick.Invoke();
        // The tap only leaves a request for the host to pick up, so the test takes it the way a
        // host with a window would.
        Assert.True(Application.TakeFullscreenRequest());

        bool quit = false;
        void OnQuit() => quit = true;
        Application.QuitRequestedEvent += OnQuit;
        // The quit event is static. The handler is removed in finally, so a failing tap can't
        // leave it attached for later tests.
        try { rig.Tap(view.quit!); }
        finally { Application.QuitRequestedEvent -= OnQuit; }
        Assert.True(quit);
    }

    [Fact]
    public void Settings_icons_start_from_the_stored_switches()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        using var content = TestContent.TwoLevels();
        using var host = new Headless.HeadlessHost();
        // The switches are stored before the scene is built, because the icons take their first
        // look from them; writing them later would test the toggles instead.
        PlayerPrefs.SetInt("music", 0);
        PlayerPrefs.SetInt("vibration", 0);
        // Vibration holds static state that outlives a test, so it is reset before the scene
        // starts.
        Vibration.ResetForTests();
        var assets = host.UseContent(content.Root);
        GameManager gm = null!;
        host.LoadScene(GameScene.SceneName, s => gm = GameScene.Build(s, assets));
        host.Step(2);
        var view = gm.settingsView!;
        // Both stored zeros show as half alpha. The sound switch was never stored, so its icon is
        // fully opaque: a missing key counts as on.
        Assert.Equal(0.5f, SettingsDropdownView.Icon(view.haptic)!.color.a);
        Assert.Equal(0.5f, SettingsDropdownView.Icon(view.music)!.color.a);
        Assert.Equal(1f, SettingsDropdownView.Icon(view.sound)!.color.a);
    }

    [Fact]
    public void Hint_button_raises_its_click_and_shows_the_badge_only_when_an_ad_is_needed()
    {
        using var rig = new GameRig();
        var tip = rig.Gm.rewardedTipView!;
        Assert.False(tip.video!.gameObject.activeSelf);
        tip.IsAdRequired = true;
        // The badge follows the property at once, with no frame in between.
        Assert.True(tip.video.gameObject.activeSelf);
        // Cleared before the tap, so the click below runs with no ad required.
        tip.IsAdRequired = false;

        int clicks = 0;
        tip.OnClick.AddListener(() => clicks++);
        rig.Tap(tip.watch!);
        Assert.Equal(1, clicks);
        Assert.False(tip.gameObject.activeSelf); // the session hides it once the hint is given
    }
}

public class ResultScreenTests
{
    [Fact]
    public void Level_complete_pops_in_next_then_it_leads_to_the_next_level()
    {
        using var rig = new GameRig();
        var screen = rig.Screen<LevelCompleteScreen>();
        rig.Gm.CompleteLevel(true);
        rig.Host.Step(2);
        Assert.Equal("LevelCompleteScreen", rig.UI.GetActiveScreens());
        Assert.False(screen.next!.gameObject.activeSelf);

        // The scale is 0 only on the first frame the button is active, so the test steps until
        // that frame, 300 at most, instead of waiting a fixed time that could miss it.
        Assert.True(rig.Host.StepUntil(() => screen.next.gameObject.activeSelf, 300));
        var t = screen.next.transform;
        Assert.Equal(0f, t.localScale.x);
        Assert.False(screen.next.Interactable);

        rig.Host.StepSeconds(0.1f);
        // The pop takes about 0.2 s, so halfway through the scale is near 0.5. At 0.22 s it is
        // full size but still locked, and at 0.42 s it can be pressed.
        Assert.InRange(t.localScale.x, 0.4f, 0.6f);
        rig.Host.StepSeconds(0.12f);
        Assert.Equal(1f, t.localScale.x, 3);
        Assert.False(screen.next.Interactable);
        // The engine button below the wrapper is locked as well, so a click that goes straight to
        // it has no effect either.
        Assert.False(screen.next.button!.interactable);
        rig.Host.StepSeconds(0.2f);
        Assert.True(screen.next.Interactable);

        rig.Tap(screen.next);
        rig.Host.Step(2);
        Assert.Equal("GameScreen", rig.UI.GetActiveScreens());
        // The number on the screen and the live level are checked separately, since one could move
        // on without the other.
        Assert.Equal("2", rig.Screen<GameScreen>().level!.text);
        Assert.Equal("Level_Second", UnityLike.LiveLevelName());
    }

    [Fact]
    public void Game_over_pops_in_the_mark_then_retry_which_restarts_the_same_level()
    {
        using var rig = new GameRig();
        var screen = rig.Screen<GameOver>();
        rig.Gm.GameOver();
        rig.Host.Step(2);
        Assert.Equal("GameOver", rig.UI.GetActiveScreens());
        Assert.True(screen.CheckMark!.activeSelf);
        // Two frames in, the mark has only begun to grow, so any scale up to 0.2 is accepted.
        Assert.InRange(screen.CheckMark.transform.localScale.x, 0f, 0.2f);
        Assert.False(screen.next!.gameObject.activeSelf);

        // The pieces come in sequence: at 0.22 s the mark has full size and retry has just
        // appeared, and the 0.45 s that follow cover retry's own pop and its lock.
        rig.Host.StepSeconds(0.22f);
        Assert.Equal(1f, screen.CheckMark.transform.localScale.x, 3);
        Assert.True(screen.next.gameObject.activeSelf);
        Assert.False(screen.next.Interactable);
        rig.Host.StepSeconds(0.45f);
        Assert.True(screen.next.Interactable);

        rig.Tap(screen.next);
        rig.Host.Step(2);
        Assert.Equal("GameScreen", rig.UI.GetActiveScreens());
        // Still level 1 with the first level live: a loss restarts the level and doesn't advance
        // the count.
        Assert.Equal("1", rig.Screen<GameScreen>().level!.text);
        Assert.Equal("Level_First", UnityLike.LiveLevelName());
    }
}
