namespace MissingPiece.Game.Tests.Boot;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Boot;
using MissingPiece.Game.Scene;
using MissingPiece.SDK.Tests.Support;
using MissingPiece.SDK;
using MissingPiece.SDK.Debugger;
using MissingPiece.SDK.Monetization.Ads;
using SDKStatus = MissingPiece.SDK.SDKController.SDKStatus;

/// <summary>The boot scene over the real controllers and their desktop clients (no content), then a stand-in game scene.</summary>
public sealed class BootTests
{
    // the loader lets in the scene named as the game scene
    private const string GameName = GameScene.SceneName;

    /// <summary>Counts what the stand-in game scene sees of the pointer.</summary>
    private sealed class PointerProbe : Behaviour
    {
        /// <summary>
        /// presses and releases count edges, one for each click, while heldFrames grows by one on
        /// each frame the button is down. Together they show whether a whole gesture, or just a
        /// part of it, came through.
        /// </summary>
        public int presses, heldFrames, releases;

        /// <summary>
        /// Polls the input state instead of receiving UI events, so an object lying on top does not
        /// hide a press from it. The counts stay at zero just when the input itself is withheld.
        /// </summary>
        protected override void Update()
        {
            if (MissingPiece.Engine.Input.Input.GetMouseButtonDown(0)) presses++;
            if (MissingPiece.Engine.Input.Input.GetMouseButton(0)) heldFrames++;
            if (MissingPiece.Engine.Input.Input.GetMouseButtonUp(0)) releases++;
        }
    }

    /// <summary>
    /// Returns with scene 0 loaded and the rest of the boot still to run, so the caller steps the
    /// frames and disposes the environment. With prefsJson null the environment's own preference
    /// store stays in place, which makes the launch a first one.
    /// </summary>
    private static SdkTestEnvironment Boot(string settings = "{}", string? prefsJson = null)
    {
        var env = new SdkTestEnvironment(settings);
        if (prefsJson != null)
        {
            // The file has to be written before the store is opened on it, and the store has to be
            // swapped in before scene 0 loads, or the boot code would look for its marks in the
            // wrong preferences.
            File.WriteAllText(Path.Combine(env.DataDir, "prefs.json"), prefsJson);
            PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(env.DataDir, "prefs.json"));
        }
        // The boot scene must come first because index 0 is what gets loaded below. The second
        // entry carries the real game scene's name but holds just the probe, so the hand-over is
        // tested without building any level.
        env.Host.Runtime.Scenes.SetBuildList(
            new SceneDefinition(BootScene.SceneName, s => BootScene.Build(s, null)),
            new SceneDefinition(GameName, _ => new GameObject("Marker").AddComponent<PointerProbe>()));
        env.Host.Runtime.Scenes.LoadImmediately(0);
        return env;
    }

    /// <summary>
    /// Turns true as soon as the game scene is the active one. On a first launch the fake loader
    /// can still cover it then, so a test that needs the cover gone has to wait for that
    /// separately.
    /// </summary>
    private static bool InGame => SceneManager.GetActiveScene().name == GameName;

    /// <summary>
    /// Keeps the outbox order, which the tests compare, and drops other event names so that an
    /// unrelated event does not disturb the comparison.
    /// </summary>
    private static List<string> Events(SdkTestEnvironment env) =>
        env.OutboxLines("firebase").Where(l => (string?)l["op"] == "logEvent").Select(l => (string)l["args"]!["name"]!)
            .Where(n => n is "install_app" or "start_app").ToList();

    /// <summary>
    /// Runs two launches one after the other. The second gets its marks from a seeded file and not
    /// from the first run, so each half can fail on its own.
    /// </summary>
    [Fact]
    public void First_launch_reports_one_install_before_start_and_stores_both_marks_then_a_second_launch_only_starts()
    {
        using (var env = Boot())
        {
            Assert.True(env.StepUntil(() => InGame));
            Assert.Equal(new[] { "install_app", "start_app" }, Events(env));
            // The marks are read after the fake loader's full first-launch time has passed, since
            // the game scene becomes active while it is still showing.
            env.Host.StepSeconds(FakeLoader.FirstLaunchSeconds);
            Assert.Equal(1, PlayerPrefs.GetInt(StoredKeys.FirstStart, 0));
            Assert.Equal(1, PlayerPrefs.GetInt(StoredKeys.FirstFakeLoader, 0));
            // the services live on into the game scene
            Assert.NotNull(MissingPiece.Game.Services.EventSender.Instance);
            Assert.True(AdsController.Instance!.IsInitialized);
        }
        // The keys are spelt out here instead of taken from StoredKeys. Changing a stored name
        // would make existing players count as new, and this launch would then report an install
        // and fail.
        using (var env = Boot(prefsJson: """{ "ints": { "first_start": 1, "FirstFakeLoader": 1 } }"""))
        {
            env.Host.Step(2);
            // The argument true includes inactive objects in the search. The loader is expected to
            // be switched off on a second launch, so a plain search would return null.
            Assert.False(EngineObject.FindObjectOfType<FakeLoader>(true)!.gameObject.activeSelf);
            Assert.True(env.StepUntil(() => InGame));
            Assert.Equal(new[] { "start_app" }, Events(env));
        }
    }

    [Fact]
    public void Nothing_under_the_first_launch_cover_takes_the_pointer_and_a_finger_held_across_its_end_starts_nothing()
    {
        using var env = Boot();
        Assert.True(env.StepUntil(() => InGame));
        var probe = EngineObject.FindObjectOfType<PointerProbe>()!;
        var centre = new MissingPiece.Engine.Math.Vector2(540, 960);

        // A complete click under the cover comes first, then a press that outlives the cover: two
        // different ways in which input could leak through.
        env.Host.Press(centre);
        env.Host.Step(5);
        env.Host.Release(centre);
        env.Host.Step(2);
        // held from under the cover until after it is gone
        env.Host.Press(centre);
        Assert.True(env.StepUntil(() => !EngineObject.FindObjectOfType<FakeLoader>(true)!.gameObject.activeSelf));
        env.Host.Step(5);
        // The button is still down and the cover has been gone for five frames, yet the held state
        // must not show either. The release that follows belongs to the same swallowed press, so
        // it has to stay unseen too.
        Assert.Equal((0, 0, 0), (probe.presses, probe.heldFrames, probe.releases));
        env.Host.Release(centre);
        env.Host.Step(2);
        Assert.Equal((0, 0, 0), (probe.presses, probe.heldFrames, probe.releases));

        // A fresh press proves that input works again. Three steps with the finger down give one
        // press and three held frames; the release shows up in the next step, which no longer
        // counts as held, hence (1, 3, 1).
        env.Host.Press(centre);
        env.Host.Step(3);
        env.Host.Release(centre);
        env.Host.Step(2);
        Assert.Equal((1, 3, 1), (probe.presses, probe.heldFrames, probe.releases));
    }

    /// <summary>
    /// The text breaks off inside a key, so it is not valid JSON. The boot has to go on with no
    /// marks, which gives the same two events as an empty store.
    /// </summary>
    [Fact]
    public void A_damaged_preference_file_boots_as_a_first_launch()
    {
        using var env = Boot(prefsJson: "{ \"ints\": { \"first_sta");
        Assert.True(env.StepUntil(() => InGame));
        Assert.Equal(new[] { "install_app", "start_app" }, Events(env));
    }

    [Fact]
    public void A_launch_that_ends_before_analytics_is_up_reports_the_install_next_time()
    {
        using var env = Boot("""{ "firebase": { "readiness": "never" } }""");
        env.Host.StepSeconds(2f);
        // HasKey tells a missing mark from a stored zero. The missing mark is what makes the next
        // launch count as the first, so it must not be written while the install is unreported.
        Assert.False(PlayerPrefs.HasKey(StoredKeys.FirstStart));
    }

    [Theory]
    [InlineData("""{ "firebase": { "readiness": "never" } }""", "analytics not initialised")]
    [InlineData("""{ "mediation": { "readiness": "never" } }""", "ads not initialised")]
    [InlineData("""{ "mediation": { "readiness": "fail" } }""", "ads not initialised")]
    public void The_game_scene_waits_for_both_controllers_but_not_past_the_bound(string settings, string warning)
    {
        using var env = Boot(settings);
        env.Host.StepSeconds(5f);
        // loaded long ago, still held back while one controller starts
        Assert.False(InGame);
        // Five seconds have already gone by, so the total is the bound plus five. That leaves room
        // for the wait starting a little after the scene loads.
        env.Host.StepSeconds(Loader.DefaultReadyTimeout);
        Assert.True(InGame);
        Assert.True(env.HasLog(LogLevel.Warning, warning));
    }

    /// <summary>
    /// 90 s is 1.5 minutes and 150 s is 2.5; both give 2, where rounding halves up would turn the
    /// second into 3. 30 s is 0.5 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 2)]
    [InlineData(150f, 2)]
    [InlineData(29f, 0)]
    [InlineData(30f, 0)]
    public void Playtime_minutes_round_halves_to_even(float seconds, int minutes) =>
        Assert.Equal(minutes, new PlaytimeTracker { playtimeSeconds = seconds }.GetPlaytimeMinutes());
}

/// <summary>The debug console built from the game's template.</summary>
public sealed class DebugConsoleTests
{
    /// <summary>
    /// Three rounds show that closing leaves nothing behind that stops the next opening. The
    /// controller reference is kept across the close so that its timer can still be asked about
    /// afterwards.
    /// </summary>
    [Fact]
    public void Opening_twice_makes_one_console_and_closing_stops_the_refresh_even_when_opened_before_the_controllers()
    {
        using var env = new SdkTestEnvironment();
        DebugConsoleUI.Install(null);
        for (int round = 0; round < 3; round++)
        {
            SDKTools.ShowDebugUI(true);
            SDKTools.ShowDebugUI(true);
            env.Host.Step();
            Assert.Single(EngineObject.FindObjectsOfType<DebugUI>());
            var c = DebugController.Instance!;
            Assert.True(c.IsInvoking(nameof(DebugController.DoEverySecond)));
            Assert.Contains("Not installed", c.mainscreen!.sdkModules["analytics"].statusTxt!.text);
            SDKTools.ShowDebugUI(false);
            env.Host.Step();
            Assert.Empty(EngineObject.FindObjectsOfType<DebugUI>());
            Assert.False(c.IsInvoking(nameof(DebugController.DoEverySecond)));
        }
    }

    [Fact]
    public void A_console_opened_before_the_controllers_picks_them_up_and_follows_their_status()
    {
        using var env = new SdkTestEnvironment();
        DebugConsoleUI.Install(null);
        SDKTools.ShowDebugUI(true);
        env.Host.Step();
        var analytics = new GameObject("AnalyticsController").AddComponent<MissingPiece.SDK.Analytics.AnalyticsController>();
        // The refresh runs once a second, so 1.1 s guarantees a tick after the controller was
        // added.
        env.Host.StepSeconds(1.1f);
        var item = DebugController.Instance!.mainscreen!.sdkModules["analytics"];
        Assert.Contains(">Installed<", item.statusTxt!.text);
        // No frame is stepped between this assignment and the reads, so the row has to react to
        // the status change itself and not to the next refresh.
        analytics.Status = SDKStatus.Failed;
        Assert.Contains(">Failed<", item.statusTxt.text);
        Assert.False(item.isInterractable);
        SDKTools.ShowDebugUI(false);
    }

    /// <summary>
    /// Colours and labels are looked up by the status's number, so both lists must keep the order
    /// of SDKStatus. The labels written out in the cases catch a shifted list.
    /// </summary>
    [Theory]
    [InlineData(SDKStatus.Failed, "Failed", false)]
    [InlineData(SDKStatus.Initialized, "Initialized", true)]
    public void A_module_shows_its_status_label_and_colour_and_opens_only_when_initialised(SDKStatus status, string label, bool opens)
    {
        using var env = new SdkTestEnvironment();
        var go = new GameObject("Item", true);
        var item = go.AddComponent<SDKModuleItem>();
        item.statusTxt = new GameObject("S", true).AddComponent<MissingPiece.Engine.UI.Text>();
        item.SetStatus(status, DebugConsoleUI.StatusColors, DebugConsoleUI.StatusLabels);
        string hex = SDKModuleItem.Hex(DebugConsoleUI.StatusColors[(int)status]);
        Assert.Equal($"Status: <color=#{hex}>{label}</color>", item.statusTxt.text);
        Assert.Equal(opens, item.isInterractable);
        // lists shorter than the statuses fall back to grey and the status's name
        item.SetStatus(status, Array.Empty<MissingPiece.Engine.Math.Color>(), Array.Empty<string>());
        Assert.Equal($"Status: <color=#{SDKModuleItem.Hex(MainScreen.NeutralColor)}>{status}</color>", item.statusTxt.text);
    }

    /// <summary>
    /// Set takes the duration first, but the text puts the time first. 9 of 5 would fill 1.8 and is
    /// clamped to 1 while the text keeps 9/5; a zero duration has to give an empty bar, not a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 3, "3/10", 0.3f)]
    [InlineData(0, 0, "0/0", 0f)]
    [InlineData(5, 9, "9/5", 1f)]
    public void A_delay_row_shows_remaining_over_duration_and_a_clamped_fill(int duration, int time, string text, float fill)
    {
        using var env = new SdkTestEnvironment();
        var item = new GameObject("Delay", true).AddComponent<AdDelayItem>();
        item.time = new GameObject("T", true).AddComponent<MissingPiece.Engine.UI.Text>();
        item.fill = new GameObject("F", true).AddComponent<MissingPiece.Engine.UI.Image>();
        item.Set(duration, time);
        Assert.Equal(text, item.time.text);
        Assert.Equal(fill, item.fill.fillAmount, 3);
    }

    [Fact]
    public void Clicking_an_outbox_line_shows_it_whole_and_clicking_it_again_cuts_it_back()
    {
        using var env = new SdkTestEnvironment();
        var ch = MissingPiece.SDK.Utility.Outbox.Channel("svc");
        // 160 characters, too long for one line on the screen, so the row has to be cut until it
        // is clicked.
        string longName = string.Concat(Enumerable.Repeat("word", 40));
        ch.Write("logEvent", new MissingPiece.SDK.Utility.OutboxArgs().Add("name", longName));
        ch.Write("logEvent", new MissingPiece.SDK.Utility.OutboxArgs().Add("name", "short"));
        Assert.True(MissingPiece.SDK.Utility.Outbox.Flush(TimeSpan.FromSeconds(5)));
        DebugConsoleUI.Install(null);
        SDKTools.ShowDebugUI(true);
        env.Host.Step();
        var screen = DebugController.Instance!.outboxScreen!;
        screen.GetComponentInParent<DebugUI>()!.Open(screen, 0f);
        env.Host.Step(2);
        var body = screen.body!;
        // Reads the laid-out lines anew on each call, because a click changes the text and with it
        // the line numbers.
        string[] Lines() => Enumerable.Range(0, body.lineCount).Select(i => body.lines[i].text).ToArray();
        int LineOf(string part) => Array.FindIndex(Lines(), l => l.Contains(part, StringComparison.Ordinal));
        void Click(int line)
        {
            var top = body.GetLineScreenPosition(line);
            // Converts half a line from font units to screen units. A line height of 30 at font
            // size 24, drawn at size 48, is 60 on screen and gives 30, so the click lands mid-line
            // and not on the border between two lines.
            float half = body.lineHeight * body.screenFontSize / body.fontSize / 2f;
            screen.OnPointerClick(new MissingPiece.Engine.UI.PointerEventData { position = new MissingPiece.Engine.Math.Vector2(top.x + 20f, top.y - half) });
            env.Host.Step();
        }
        Assert.DoesNotContain(Lines(), l => l.Contains(longName, StringComparison.Ordinal));

        Click(LineOf("wordword"));
        // the whole line as written, the sequence number and time included, in screen-line pieces
        string whole = ch.Recent().First(l => l.Contains(longName, StringComparison.Ordinal));
        Assert.Equal(whole, screen.Expanded);
        // The expanded line is split into indented pieces, so they are trimmed and joined again
        // before the comparison.
        Assert.Contains(whole, string.Concat(body.text.Split('\n').Select(l => l.Trim())));
        Assert.True(Lines().Count(l => l.Contains("word", StringComparison.Ordinal)) > 1);
        Assert.Contains(Lines(), l => l.Contains("short", StringComparison.Ordinal));

        Click(LineOf("wordword"));
        Assert.Null(screen.Expanded);
        Assert.Single(Lines(), l => l.Contains("word", StringComparison.Ordinal));
        // a service's heading opens nothing
        Click(LineOf("svc ("));
        Assert.Null(screen.Expanded);
        SDKTools.ShowDebugUI(false);
    }

    /// <summary>
    /// The 6 in the heading counts the lines written, not the two shown. Sequence number and time
    /// are left out here, unlike in an expanded line.
    /// </summary>
    [Fact]
    public void The_outbox_screen_lists_each_services_last_lines_as_op_and_arguments()
    {
        using var env = new SdkTestEnvironment();
        var ch = MissingPiece.SDK.Utility.Outbox.Channel("svc");
        for (int i = 0; i < 6; i++) ch.Write("logEvent", new MissingPiece.SDK.Utility.OutboxArgs().Add("name", "e" + i));
        Assert.True(MissingPiece.SDK.Utility.Outbox.Flush(TimeSpan.FromSeconds(5)));
        var text = OutboxScreen.Describe(new[] { ch }, 2);
        Assert.Equal("svc (6)\n  logEvent {\"name\":\"e4\"}\n  logEvent {\"name\":\"e5\"}", text);
        Assert.Equal("Nothing sent yet", OutboxScreen.Describe(Array.Empty<MissingPiece.SDK.Utility.OutboxChannel>(), 2));
    }

    /// <summary>
    /// 2.2 lies 0.033 from 19.5/9 (2.167) and still matches, while 1.70 is too far from any aspect.
    /// 1080 by 1920 is 0.5625, exactly 9/16. A height of zero must give Unknown.
    /// </summary>
    [Theory]
    [InlineData(2.2f, 1f, ScreenAspect._19_5x9)]
    [InlineData(1.70f, 1f, ScreenAspect.Unknown)]
    [InlineData(1080f, 1920f, ScreenAspect._9x16)]
    [InlineData(1.5f, 1f, ScreenAspect._3x2)]
    [InlineData(1f, 0f, ScreenAspect.Unknown)]
    public void Screen_ratios_match_the_first_aspect_within_the_tolerance(float w, float h, ScreenAspect expected) =>
        Assert.Equal(expected, ScreenAspects.Match(w, h));
}
