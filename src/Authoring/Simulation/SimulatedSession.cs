namespace MissingPiece.Authoring.Simulation;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game;
using MissingPiece.Game.Boot;
using MissingPiece.Game.Content;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using MissingPiece.Headless;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Utility;

/// <summary>What one launch of a synthetic player came to.</summary>
public sealed record SessionResult(int LevelsCompleted, int Attempts, int Hints, bool Quit, long Frames);

/// <summary>
/// One launch of the real game by a synthetic player, headless: the boot scene and the game scene
/// with the live services and their desktop clients, the player's own data folder (preferences and
/// outboxes kept from launch to launch) and a clock that starts on the player's day and advances with
/// the host's fixed frames, so the outbox lines carry the simulated days. Strokes are the level's
/// solution script with noise on every point and a changed pace; the game judges them as it judges a hand.
/// </summary>
public static class SimulatedSession
{
    public const float FrameTime = 1f / 60f;
    /// <summary>The remote value the even-numbered players run with (the others keep the shipped default).</summary>
    public const string AbKey = "levels_get_puzzle", AbValue = "2";
    /// <summary>Frames a player looks at a new picture before drawing (past its slide-in).</summary>
    private const int LookFrames = 45;
    /// <summary>Frames after a failed attempt before the next one (the fail animation plays).</summary>
    private const int RetryFrames = 50;
    /// <summary>Upper bounds on waits for the game, so one stuck level never stops a whole run.</summary>
    private const int BootFrames = 1800, VerdictFrames = 240, NextFrames = 900;

    /// <summary>The services' settings of a simulated player: the mediation simulation fills both full-screen types at once.</summary>
    public static string SettingsJson(int seed) => $$"""
        { "mediation": { "sdkKey": "simulation", "appOpenId": "", "bannerId": "", "interstitialId": "sim-interstitial", "rewardedId": "sim-rewarded",
            "mrecId": "", "readyDelaySeconds": 0,
            "simulation": { "countryCode": "US", "countdownSeconds": 3, "seed": {{seed}},
              "types": { "rewarded": { "latencySeconds": 0, "fillRate": 0.9, "revenue": [0.008, 0.0125, 0.02] },
                         "interstitial": { "latencySeconds": 0, "fillRate": 0.8, "revenue": [0.003, 0.006] } } } } }
        """;

    public static SessionResult Play(PlayerProfile player, int seed, int day, string dataDir, string contentRoot, DateTime dayStart)
    {
        var rng = new Random(PlayerProfile.Mix(seed, player.Id, day));
        long frames = 0;
        // every service starts afresh, as in a new process: the launch before may have left its state behind
        Outbox.ResetForTests();
        SdkSettings.ResetForTests();
        ThreadDispatcher.Reset();
        Application.Initialize(dataDir);
        // half the players get the other value of one remote key, as a designer's A/B test would
        string remote = Path.Combine(dataDir, "remote_config.json");
        if (player.Id % 2 == 0 && !File.Exists(remote))
            AtomicFile.WriteAllText(remote, $$"""{ "firebase": { "{{AbKey}}": "{{AbValue}}" } }""");
        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(dataDir, "prefs.json"));
        SdkSettings.Current = SdkSettings.Parse(SettingsJson(PlayerProfile.Mix(seed, player.Id, day, 0xAD)), "simulation settings");
        var wallClock = Outbox.UtcNow;
        Outbox.UtcNow = () => dayStart + TimeSpan.FromSeconds(Interlocked.Read(ref frames) * (double)FrameTime);
        Outbox.Open(dataDir, SdkSettings.Current);
        // the game's log stays in memory: a run's worth of "[Info]" lines would drown the progress
        using var quiet = Log.Capture(echo: false);
        var host = new HeadlessHost(frameTime: FrameTime);
        int completed = 0, attempts = 0, hints = 0;
        bool quit = false;
        try
        {
            void Step(int n = 1)
            {
                for (int i = 0; i < n; i++) { host.Step(); Interlocked.Increment(ref frames); }
            }
            bool StepUntil(Func<bool> done, int max)
            {
                for (int i = 0; i < max; i++) { if (done()) return true; Step(); }
                return done();
            }

            var assets = host.UseContent(contentRoot, 0.25f);
            GameContent.Prepare(assets);
            host.Runtime.Scenes.SetBuildList(
                new SceneDefinition(BootScene.SceneName, s => BootScene.Build(s, assets)),
                new SceneDefinition(GameScene.SceneName, s => GameScene.Build(s, assets)));
            host.Runtime.Scenes.LoadImmediately(0);
            // the install's date and hour in the events come from the player's clock too (its zone is UTC)
            if (MissingPiece.Game.Services.EventSender.Instance is { } sender) sender.now = Outbox.UtcNow;
            GameManager? gm = null;
            if (!StepUntil(() => (gm ??= EngineObject.FindObjectOfType<GameManager>()) is { CurrentLevel: not null }, BootFrames))
                return new SessionResult(0, 0, 0, true, frames);

            for (int played = 0; played < player.LevelsPerSession && !quit; played++)
            {
                var level = gm!.CurrentLevel!;
                var script = ScriptOf(gm, assets);
                Step(LookFrames);
                double noise = player.StrokeNoise;
                int failed = 0;
                while (!level.isCompleted)
                {
                    int before = gm.drawAttempts;
                    foreach (var stroke in script) PlayStroke(host, Perturb(stroke, noise, player.Pace, rng), () => Interlocked.Increment(ref frames));
                    StepUntil(() => level.isCompleted || gm.drawAttempts > before, VerdictFrames);
                    attempts++;
                    if (level.isCompleted || !ReferenceEquals(gm.CurrentLevel, level)) break;
                    failed++;
                    Step(RetryFrames);
                    if (failed < player.Patience) continue;
                    if (rng.NextDouble() >= player.HintChance || script.Count == 0) { quit = true; break; }
                    // a hint: the rewarded ad at its placement, then the hint the button gives; the hand steadies
                    WatchAd(host, Step, StepUntil, AdType.Rewarded, rng.NextDouble() < player.ForfeitChance);
                    gm.rewardedTipView?.OnClick.Invoke();
                    hints++;
                    noise *= 0.35;
                    failed = 0;
                }
                if (quit || !level.isCompleted) break;
                completed++;
                // the level-end placement, when the controller's delays allow it
                if (completed % 3 == 0) WatchAd(host, Step, StepUntil, AdType.Interstitial, false);
                if (!NextLevel(gm, level, Step, StepUntil)) break;
            }
            PlayerPrefs.Save();
            return new SessionResult(completed, attempts, hints, quit, frames);
        }
        finally
        {
            host.Dispose();
            Outbox.Shutdown();
            Outbox.UtcNow = wallClock;
        }
    }

    /// <summary>The solution strokes of the level being played (none when it has no script).</summary>
    private static List<ScriptStroke> ScriptOf(GameManager gm, Assets assets)
    {
        int index = Math.Clamp(gm.LevelIndex, 0, gm.levels.Length - 1);
        string? path = assets.PathOf(gm.levels[index].gameObject);
        var script = path == null ? null : LevelScript.Load(assets.FullPath(LevelScript.PathFor(path)), out _);
        return script?.solution ?? new List<ScriptStroke>();
    }

    /// <summary>A stroke as a hand would redraw it: every point off by gaussian noise, the segments faster or slower.</summary>
    public static ScriptStroke Perturb(ScriptStroke stroke, double noise, double pace, Random rng)
    {
        var points = new List<Vector2>(stroke.points.Count);
        foreach (var p in stroke.points)
            points.Add(new Vector2(p.x + (float)(Gaussian(rng) * noise), p.y + (float)(Gaussian(rng) * noise)));
        return new ScriptStroke
        {
            points = points,
            framesPerSegment = Math.Max(1, (int)Math.Round(stroke.framesPerSegment * pace)),
            holdFrames = Math.Max(0, (int)Math.Round(stroke.holdFrames * pace)),
        };
    }

    private static double Gaussian(Random rng)
    {
        double u = 1 - rng.NextDouble(), v = rng.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    /// <summary>Press at the first point, glide through the others, rest, lift, let the level settle; world points go through the camera.</summary>
    public static void PlayStroke(HeadlessHost host, ScriptStroke stroke, Action? afterFrame = null, int settleFrames = 5)
    {
        var pts = stroke.points;
        if (pts.Count == 0) return;
        void Step() { host.Step(); afterFrame?.Invoke(); }
        int perSegment = Math.Max(1, stroke.framesPerSegment);
        host.PressWorld(pts[0]);
        Step();
        for (int i = 1; i < pts.Count; i++)
            for (int f = 1; f <= perSegment; f++)
            {
                host.MovePointerWorld(Vector2.Lerp(pts[i - 1], pts[i], (float)f / perSegment));
                Step();
            }
        for (int i = 0; i < stroke.holdFrames; i++) Step();
        host.Release();
        for (int i = 0; i < settleFrames; i++) Step();
    }

    /// <summary>Shows a full-screen ad of <paramref name="type"/> when one is ready and closes it at its end, or early (a forfeited reward).</summary>
    private static void WatchAd(HeadlessHost host, Action<int> step, Func<Func<bool>, int, bool> stepUntil, AdType type, bool closeEarly)
    {
        var ads = AdsController.Instance;
        var view = EngineObject.FindObjectOfType<HouseAdView>(true);
        if (ads == null || view == null) return;
        var placement = Array.Find(ads.Placements, p => p != null && p.type == type);
        if (placement == null || !ads.IsReady(placement)) return;
        bool done = false;
        ads.Show(placement.placement, (bool _, bool _) => done = true);
        if (!stepUntil(() => view.Current != null || done, 120)) return;
        var ad = view.Current;
        if (ad == null) return;
        // an impatient viewer closes it after a second; the others wait out the countdown
        step(closeEarly ? 60 : (int)Math.Ceiling(ad.CountdownSeconds / FrameTime) + 10);
        view.close?.onClick.Invoke();
        stepUntil(() => done || view.Current == null, 240);
    }

    /// <summary>Next on the result screen once it can be pressed, as a finger taps it; a screen without one (an offer, the rating prompt) is left through the catalogue.</summary>
    private static bool NextLevel(GameManager gm, Level finished, Action<int> step, Func<Func<bool>, int, bool> stepUntil)
    {
        bool Moved() => gm.CurrentLevel != null && !ReferenceEquals(gm.CurrentLevel, finished);
        UIButton? Next()
        {
            var ui = gm.ui;
            if (ui == null) return null;
            foreach (var b in new[] { ui.GetScreen<LevelCompleteScreen>()?.next, ui.GetScreen<LevelCompleteScreenAndShowPuzzle>()?.next, ui.GetScreen<BonusLevelCompleteScreen>()?.next })
                if (b != null && b.gameObject.activeInHierarchy && b.Interactable) return b;
            return null;
        }
        UIButton? next = null;
        if (stepUntil(() => (next = Next()) != null || Moved(), NextFrames / 2) && next != null && !Moved())
        {
            // a moment to read the result, then the tap
            step(20);
            next.GetComponent<Engine.UI.Button>()?.onClick.Invoke();
        }
        if (stepUntil(Moved, NextFrames / 2)) return true;
        gm.NextLevel();
        return stepUntil(Moved, NextFrames / 2);
    }
}
