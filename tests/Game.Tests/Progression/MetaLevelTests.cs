/*
 * Follows a meta level's progress from its stored JSON record, through the menu that lists it, to
 * the stages played from it. The record tests drive MetaLevelComponent alone and compare the raw
 * text in PlayerPrefs. The others open a MetaTestScene with the meta levels alpha, beta and gamma,
 * whose beforeStart callback seeds PlayerPrefs before the game reads it. They then tap through the
 * menu, finish a stage with CompleteLive and move on with NextMetaLevel, or go back to the regular
 * levels with NextLevel.
 */
namespace MissingPiece.Game.Tests.Progression;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Tests.Support;

/// <summary>Meta level records, the meta menu and resuming meta levels through the session.</summary>
public class MetaLevelTests
{
    /// <summary>
    /// The storage key is "meta_level_" plus the levelName, so it has to change together with the
    /// "camp" given to the components below.
    /// </summary>
    private const string Key = "meta_level_camp";

    // ---- records ----

    public static TheoryData<string?, string> UnlockCases() => new()
    {
        // nothing stored: unlocked at stage 0
        { null, """{"comleted":false,"unlocked":true,"currentStage":0}""" },
        // progress kept, only the flag set
        { """{"comleted":false,"unlocked":false,"currentStage":2}""", """{"comleted":false,"unlocked":true,"currentStage":2}""" },
        { """{"currentStage":3,"comleted":true}""", """{"comleted":true,"unlocked":true,"currentStage":3}""" },
        // damaged text: the default record, unlocked
        { "{\"comleted\":tru", """{"comleted":false,"unlocked":true,"currentStage":0}""" },
    };

    /// <summary>
    /// The text is compared whole, so the field order and the spelling "comleted" belong to the
    /// saved format; renaming a field would stop existing saves from being read. The third case
    /// shows the rewrite: a record with another order and no flag keeps its stage 3 and its
    /// completion, and gains "unlocked":true.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Unlock_stores_the_exact_record(string? stored, string expected)
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        // A null case leaves the key absent, which is not the same as storing an empty string.
        if (stored != null) PlayerPrefs.SetString(Key, stored);
        var mlc = new MetaLevelComponent { levelName = "camp" };
        mlc.Unlock();
        Assert.Equal(expected, PlayerPrefs.GetString(Key));
    }

    /// <summary>
    /// Valid JSON of the wrong kind, such as null or an array, counts as damaged just like cut-off
    /// or empty text.
    /// </summary>
    [Theory]
    [InlineData("{\"comleted\":")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_damaged_record_loads_as_the_default_and_is_repaired(string damaged)
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        PlayerPrefs.SetString(Key, damaged);
        using var log = Log.Capture();
        var mlc = new MetaLevelComponent { levelName = "camp" };
        var record = mlc.Load();
        Assert.Equal((false, false, 0), (record.comleted, record.unlocked, record.currentStage));
        // The warning has to name the meta level, so that a log shows which record was lost.
        Assert.True(log.Has(LogLevel.Warning, "camp"));
        // Load writes the default back, so the next load finds a readable record. The flag stays
        // false here, because only Unlock sets it.
        Assert.Equal("""{"comleted":false,"unlocked":false,"currentStage":0}""", PlayerPrefs.GetString(Key));
    }

    [Fact]
    public void A_missing_record_is_created_as_the_default_and_a_stored_one_reads_back()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        var mlc = new MetaLevelComponent { levelName = "camp" };
        // The return value is dropped on purpose: what matters is that Load writes a record where
        // there was none.
        mlc.Load();
        Assert.Equal("""{"comleted":false,"unlocked":false,"currentStage":0}""", PlayerPrefs.GetString(Key));
        PlayerPrefs.SetString(Key, """{"comleted":false,"unlocked":true,"currentStage":2}""");
        // The "is var r" pattern only names the loaded record so that its three fields can be
        // compared as a tuple in one expression; it matches whatever Load returns, so the default
        // branch isn't reached.
        Assert.Equal((false, true, 2), mlc.Load() is var r ? (r.comleted, r.unlocked, r.currentStage) : default);
        Assert.Equal((false, true, 2), mlc.Status());
    }

    // ---- the menu ----

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(12, true)]
    public void The_menu_appears_from_level_four_on(int completedBefore, bool shown)
    {
        // The limit is three completed levels, which puts the player on the fourth: 2 keeps the
        // menu hidden, 3 shows it.
        using var s = new MetaTestScene(beforeStart: () => PlayerPrefs.SetInt("totalCompletedLevels", completedBefore));
        Assert.Equal(shown, s.Menu.gameObject.activeSelf);
        s.Menu.Show(true); // hidden stays hidden below level 4
        Assert.Equal(shown, s.Menu.gameObject.activeSelf);
        // every meta level was stored unlocked at set-up, with no lock badge
        foreach (var name in MetaTestScene.MetaNames)
        {
            Assert.True(MetaTestScene.Stored(name)!.unlocked);
            Assert.False(s.Entry(name).rewardImage!.activeSelf);
        }
    }

    /// <summary>
    /// Unlike the theory above, the limit is crossed during play: the count starts at 2 and one
    /// completion makes it 3.
    /// </summary>
    [Fact]
    public void The_third_completion_brings_the_menu_with_its_badge_until_it_is_opened()
    {
        using var s = new MetaTestScene(beforeStart: () => PlayerPrefs.SetInt("totalCompletedLevels", 2));
        Assert.False(s.Menu.gameObject.activeSelf);

        s.CompleteLive();
        Assert.Equal(3, s.Gm.TotalCompletedLevels);
        s.Gm.NextLevel();
        // The menu is looked for only after the next level has been requested and a frame has run,
        // not straight after the completion.
        s.Host.Step();
        Assert.True(s.Menu.gameObject.activeSelf);
        Assert.True(s.Menu.newElement!.activeSelf);
        Assert.True(s.Menu.IsNewMetaPlaying);

        s.Tap(s.Menu.openButton!);
        Assert.True(s.Menu.CollectionScreen!.activeSelf);
        Assert.False(s.Menu.openButton!.gameObject.activeSelf);
        // This stored value outlives the session, and it keeps the badge away after a relaunch.
        Assert.Equal(1, PlayerPrefs.GetInt("first_open_meta_level"));

        s.Tap(s.Menu.closeButton!);
        Assert.False(s.Menu.CollectionScreen.activeSelf);
        Assert.False(s.Menu.newElement.activeSelf);
        // The badge and this flag follow different rules. The badge goes once the collection has
        // been opened, while the flag stays true as long as unfinished meta levels remain; it is
        // false once all of them are done.
        Assert.True(s.Menu.IsNewMetaPlaying);
    }

    [Fact]
    public void Completed_entries_sink_to_the_bottom_and_fill_the_bar()
    {
        using var s = new MetaTestScene(beforeStart: () =>
        {
            PlayerPrefs.SetInt("totalCompletedLevels", 5);
            // Only beta is saved as completed. It moves behind the other two, which keep their
            // order, and the bar shows one of three.
            MetaTestScene.SaveRecord("beta", true, 3);
        });
        Assert.Equal(new[] { "alpha", "gamma", "beta" }, s.EntryOrder());
        Assert.Equal(1f / 3f, s.Menu.progressBar!.fillAmount, 4);
        Assert.True(s.Entry("beta").completeImage!.activeSelf);
        Assert.False(s.Entry("alpha").completeImage!.activeSelf);

        // a completed meta level can't be started again
        s.Entry("beta").levelOppener!.onClick.Invoke();
        Assert.Equal(PlayMode.Regular, s.Gm.currentPlayMode);
    }

    [Fact]
    public void With_every_meta_level_done_the_button_rests_and_the_bar_is_full()
    {
        using var s = new MetaTestScene(beforeStart: () =>
        {
            PlayerPrefs.SetInt("totalCompletedLevels", 5);
            // With all three records completed, nothing is left to draw attention to, so
            // IsNewMetaPlaying must be false although the menu itself stays visible.
            foreach (var m in MetaTestScene.MetaNames) MetaTestScene.SaveRecord(m, true, 3);
        });
        Assert.True(s.Menu.gameObject.activeSelf);
        Assert.False(s.Menu.IsNewMetaPlaying);
        Assert.Equal(1f, s.Menu.progressBar!.fillAmount, 4);
        // A scale of exactly one is how the resting button is recognised.
        Assert.Equal(Vector3.one, s.Menu.openButton!.transform.localScale);
    }

    [Fact]
    public void Opening_the_menu_freezes_an_erase_level_until_it_closes()
    {
        // The stub is made as a template, so the session can start it like any other level, and
        // its mode is set to Eraser because that is the case under test.
        var root = GameObject.CreateTemplate("Erase_Stub");
        var erase = root.AddComponent<InputCountingLevel>();
        erase.levelMode = levelModeGlobal.Eraser;
        SessionFixture.Stages(root, erase, -1f, false);
        using var s = new MetaTestScene(beforeStart: () => PlayerPrefs.SetInt("totalCompletedLevels", 4), regular: new Level[] { erase });
        // The input flag is read from the level in play, not from the erase template that was
        // handed to the session.
        var live = (InputCountingLevel)s.Gm.CurrentLevel!;
        s.Tap(s.Menu.openButton!);
        Assert.False(live.inputEnabled);
        s.Tap(s.Menu.closeButton!);
        Assert.True(live.inputEnabled);
    }

    // ---- playing meta levels ----

    [Fact]
    public void A_meta_level_saved_at_stage_two_plays_stage_two_then_three_then_finishes()
    {
        // Stages count from 0, so a saved 2 means the third of four. The run goes through stages 2
        // and 3 and then ends.
        using var s = new MetaTestScene(beforeStart: () =>
        {
            PlayerPrefs.SetInt("totalCompletedLevels", 4);
            MetaTestScene.SaveRecord("alpha", false, 2);
        });
        s.Tap(s.Menu.openButton!);
        s.Tap(s.Entry("alpha").levelOppener!);

        Assert.Equal(MetaTestScene.StageName("alpha", 2), s.LiveName);
        Assert.Equal(PlayMode.Meta, s.Gm.currentPlayMode);
        Assert.False(s.Menu.gameObject.activeSelf);

        s.CompleteLive();
        Assert.Equal(4, s.Gm.TotalCompletedLevels); // meta stages never count as regular levels
        // NextMetaLevel both loads the following stage and stores its index, here 2 to 3, so
        // leaving at this point would resume at stage 3.
        s.Gm.NextMetaLevel();
        Assert.Equal(MetaTestScene.StageName("alpha", 3), s.LiveName);
        Assert.Equal(3, MetaTestScene.Stored("alpha")!.currentStage);

        s.CompleteLive();
        // With no stage after 3, the same call marks the record as completed and brings back a
        // regular level in place of another stage.
        s.Gm.NextMetaLevel();
        s.Host.Step();
        Assert.Equal(PlayMode.Regular, s.Gm.currentPlayMode);
        Assert.StartsWith("Regular_", s.LiveName);
        Assert.True(MetaTestScene.Stored("alpha")!.comleted);
        // the menu that came back with the regular level already lists it as done
        Assert.True(s.Menu.gameObject.activeSelf);
        Assert.Equal("alpha", s.EntryOrder()[^1]);
        Assert.Equal(1f / 3f, s.Menu.progressBar!.fillAmount, 4);
    }

    /// <summary>
    /// Never played doesn't mean that no record exists: set-up has already stored one, unlocked and
    /// at stage 0.
    /// </summary>
    [Fact]
    public void A_never_played_meta_level_starts_at_its_first_stage()
    {
        using var s = new MetaTestScene(beforeStart: () => PlayerPrefs.SetInt("totalCompletedLevels", 3));
        Assert.Equal(0, MetaTestScene.Stored("gamma")!.currentStage);
        s.Tap(s.Menu.openButton!);
        s.Tap(s.Entry("gamma").levelOppener!);
        Assert.Equal(MetaTestScene.StageName("gamma", 0), s.LiveName);
        s.CompleteLive();
        s.Gm.NextMetaLevel();
        Assert.Equal(MetaTestScene.StageName("gamma", 1), s.LiveName);
    }

    [Fact]
    public void Leaving_halfway_and_relaunching_resumes_at_the_saved_stage()
    {
        // The store outlives both scenes, which is what makes the second one a relaunch. The block
        // disposes the first scene before the second is created.
        var store = PreferenceStore.InMemory();
        using (var first = new MetaTestScene(store, () => PlayerPrefs.SetInt("totalCompletedLevels", 3)))
        {
            first.Tap(first.Menu.openButton!);
            first.Tap(first.Entry("beta").levelOppener!);
            first.CompleteLive();
            first.Gm.NextMetaLevel();
            Assert.Equal(MetaTestScene.StageName("beta", 1), first.LiveName);
            first.Gm.NextLevel(); // the exit button of a meta stage
            // Leaving this way must not touch the meta record: the 1 stored by NextMetaLevel is
            // what the second run resumes from.
            first.Host.Step();
            Assert.Equal(PlayMode.Regular, first.Gm.currentPlayMode);
        }

        // No seeding here: the three completed levels and the opened badge have to come from the
        // store.
        using var again = new MetaTestScene(store);
        Assert.True(again.Menu.gameObject.activeSelf);
        Assert.False(again.Menu.newElement!.activeSelf); // it was opened in the first run
        // Set-up unlocks the meta levels again at each launch, so this checks that doing so kept
        // the saved stage.
        Assert.Equal("""{"comleted":false,"unlocked":true,"currentStage":1}""", PlayerPrefs.GetString("meta_level_beta"));
        again.Tap(again.Menu.openButton!);
        again.Tap(again.Entry("beta").levelOppener!);
        Assert.Equal(MetaTestScene.StageName("beta", 1), again.LiveName);
    }

    [Fact]
    public void A_stage_saved_beyond_the_last_restarts_the_run_from_the_first()
    {
        using var s = new MetaTestScene(beforeStart: () =>
        {
            PlayerPrefs.SetInt("totalCompletedLevels", 3);
            // The stages run from 0 to 3, so 9 points past the end, while the record isn't marked
            // as completed.
            MetaTestScene.SaveRecord("alpha", false, 9);
        });
        // The capture must be open before the entry is tapped, since the warning is logged when
        // the saved stage is looked up.
        using var log = Log.Capture();
        s.Tap(s.Menu.openButton!);
        s.Tap(s.Entry("alpha").levelOppener!);
        Assert.Equal(MetaTestScene.StageName("alpha", 0), s.LiveName);
        Assert.True(log.Has(LogLevel.Warning, "PlayMetaWithSave"));
        s.CompleteLive();
        s.Gm.NextMetaLevel();
        // Reaching stage 1 shows that the run really counts from the restart and does not go on
        // from the saved 9.
        Assert.Equal(MetaTestScene.StageName("alpha", 1), s.LiveName);
    }
}
