/*
 * Follows a picture of nine pieces, stored under special0, from piece reveal to special level
 * offer. Scene prepares the stored record with a chosen number of pieces already revealed. A test
 * then either completes the live level and lets the game open the screens itself, or opens a
 * screen directly, and checks the screen, the preferences and the saved record. Pieces fill from
 * slot 0, so the number revealed is also the index of the next one.
 */
namespace MissingPiece.Game.Tests.UI;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Services;
using MissingPiece.Game.UI;
using MissingPiece.Game.Tests.Support;

/// <summary>The piece reveal screen and the special level offer, driven through the session.</summary>
public class PuzzleScreenTests
{
    /// <summary>
    /// The record is written first and the extra set-up runs after it, so a test can add
    /// preferences on top. With levelsGetPuzzle at 1, a single completed level already earns a
    /// piece.
    /// </summary>
    private static CollectionTestScene Scene(int revealed, Action? more = null) =>
        new(CollectionTestScene.RegularLevels(3), () => { CollectionTestScene.StoreRevealed("special0", revealed); more?.Invoke(); }, levelsGetPuzzle: 1);

    [Fact]
    public void With_two_pieces_left_the_reveal_keeps_regular_play()
    {
        using var s = Scene(7);
        s.CompleteLive(1.2f);
        Assert.True(s.PuzzleScreen.IsOpen);
        // Seven revealed pieces fill slots 0 to 6, which makes slot 7 the next one.
        Assert.Equal(7, s.PuzzleScreen.nextUnlockable);
        s.Host.StepSeconds(0.3f); // pop-in, then the reveal
        var slot = s.PuzzleScreen.Puzzle[7];
        Assert.True(slot.activeSelf);
        Assert.True(slot.GetComponent<Animation>()!.isPlaying);
        Assert.True(s.PuzzleScreen.next!.gameObject.activeSelf);
        // Next is visible during the reveal but refuses clicks until the piece has popped in, so
        // the player can't leave halfway through.
        Assert.False(s.PuzzleScreen.next.Interactable);
        s.Host.StepSeconds(1.5f);
        Assert.Equal(1f, slot.transform.localScale.x, 3); // popped 0 → 1.1 → 1
        Assert.True(s.PuzzleScreen.next.Interactable);
        Assert.Equal(0, PlayerPrefs.GetInt("lastBonusLevel", 0));
        Assert.Equal(PlayMode.Regular, s.Gm.currentPlayMode);
        Assert.False(s.BonusScreen.IsOpen);
        var stored = CollectionTestScene.Stored("special0")!;
        // The stored count goes from 7 to 8 of 9. Slot 8 is still missing, so the picture stays
        // locked and no offer follows.
        Assert.Equal(8, stored.itsUncloked.Count(u => u));
        Assert.False(stored.unlocked);

        s.Click(s.PuzzleScreen.next);
        Assert.StartsWith("regular", s.Gm.CurrentLevel!.name);
    }

    [Fact]
    public void With_one_piece_left_the_finishing_routine_offers_the_special_level_a_second_later()
    {
        using var s = Scene(8);
        s.CompleteLive(1.1f);
        Assert.True(s.PuzzleScreen.IsOpen);
        // The last piece and the unlocked flag are saved while the offer is still closed, so
        // neither depends on the offer ever being shown.
        var stored = CollectionTestScene.Stored("special0")!;
        Assert.True(stored.itsUncloked[8]);
        Assert.True(stored.unlocked);
        Assert.False(s.BonusScreen.IsOpen);
        Assert.Equal(0, PlayerPrefs.GetInt("lastBonusLevel", 0));

        // The extra 0.1 s carries the clock past the one-second wait. The offer then replaces the
        // puzzle screen, and the bonus counter and play mode change along with it.
        s.Host.StepSeconds(1.1f);
        Assert.True(s.BonusScreen.IsOpen);
        Assert.False(s.PuzzleScreen.IsOpen);
        Assert.Equal(1, PlayerPrefs.GetInt("lastBonusLevel", 0));
        Assert.Equal(PlayMode.Bonus, s.Gm.currentPlayMode);
        Assert.Equal("Special level", s.BonusScreen.levelLabel!.text);
    }

    [Theory]
    [InlineData(0, "New Puzzle")]
    [InlineData(3, "Put the puzzle together")]
    [InlineData(9, "Put the puzzle together")]
    public void The_headline_names_a_new_puzzle_only_when_piece_0_is_the_next(int revealed, string headline)
    {
        using var s = Scene(revealed);
        // No level is completed here, so the collection is loaded by hand before the screen that
        // shows it opens.
        s.Collection.Load();
        s.UI.ShowScreen<LevelCompleteScreenAndShowPuzzle>(0f);
        s.Host.Step(2);
        Assert.Equal(headline, s.PuzzleScreen.toper!.text);
        Assert.Equal("Special 0", s.PuzzleScreen.levelName!.text);
        // Slot i is on exactly when i < revealed: for 3, slots 0 to 2 show and 3 to 8 stay hidden;
        // for 9, the whole picture shows.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i < revealed).ToArray(), s.PuzzleScreen.Puzzle.Select(p => p.activeSelf).ToArray());
    }

    [Fact]
    public void A_reveal_outside_the_slots_only_logs()
    {
        using var s = Scene(0);
        using var log = Log.Capture();
        s.Collection.Load();
        s.PuzzleScreen.puzzleData = s.Collection.puzzleData;
        // The valid slots are 0 to 8, so -1 and 9 are the nearest misses on either side. Each logs
        // one warning, and no stored piece changes.
        s.PuzzleScreen.SetAnim(-1);
        s.PuzzleScreen.SetAnim(9);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Counter is out of Puzzle array bounds")));
        Assert.All(CollectionTestScene.Stored("special0")!.itsUncloked, u => Assert.False(u));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_offer_always_shows_play_marks_the_level_opened_and_shows_skip_after_two_seconds(bool startedBefore)
    {
        using var s = Scene(0, () =>
        {
            PlayerPrefs.SetInt("lastBonusLevel", 1);
            if (startedBefore) PlayerPrefs.SetInt("first_special_open_started", 1);
        });
        // the record says not opened, whatever the set-up wrote
        var rec = CollectionTestScene.Stored("special0")!;
        rec.buttonUnlocked = false;
        // Saved before the screen opens, so the true read back further down can only have been
        // written by the offer.
        PlayerPrefs.SetString("puzzle_special0", JsonRecords.ToJson(rec));

        s.UI.ShowScreen<BonusLevelCompleteScreen>(0f);
        s.Host.Step(2);
        // The offer counts as the first only if the started key was absent when it opened. The
        // screen then writes that key itself, so a later offer no longer counts as first.
        Assert.Equal(!startedBefore, s.BonusScreen.fistFreeLevels);
        Assert.True(s.BonusScreen.nextFree!.gameObject.activeSelf);
        Assert.False(s.BonusScreen.next!.gameObject.activeSelf);
        Assert.True(CollectionTestScene.Stored("special0")!.buttonUnlocked);
        Assert.True(PlayerPrefs.HasKey("first_special_open_started"));

        Assert.False(s.BonusScreen.lose!.gameObject.activeSelf);
        // Two frames and 1.8 s stay below the two-second mark; another 0.3 s goes past it.
        s.Host.StepSeconds(1.8f);
        Assert.False(s.BonusScreen.lose.gameObject.activeSelf);
        s.Host.StepSeconds(0.3f);
        Assert.True(s.BonusScreen.lose.gameObject.activeSelf);
    }

    [Fact]
    public void The_first_offer_reads_first_special_open_once_and_keeps_it()
    {
        using var s = Scene(0, () => PlayerPrefs.SetInt("lastBonusLevel", 1));
        s.BonusScreen.SetFirstLevel();
        Assert.True(s.BonusScreen.fistFreeLevels);
        Assert.Equal(1, PlayerPrefs.GetInt("first_special_open"));
        // The remote default turns false only after the first read has stored 1. The second call
        // still yields true, so the stored value wins over a later remote one.
        RemoteTuning.UseDefaults(new TableRemoteValues(new Dictionary<string, object> { ["first_special_open"] = false }));
        s.BonusScreen.SetFirstLevel();
        Assert.True(s.BonusScreen.fistFreeLevels);
    }

    [Fact]
    public void Playing_the_offer_sends_a_free_reward_and_plays_part_0()
    {
        using var s = Scene(0, () => PlayerPrefs.SetInt("lastBonusLevel", 1));
        s.UI.ShowScreen<BonusLevelCompleteScreen>(0f);
        s.Host.Step(2);
        s.Click(s.BonusScreen.nextFree!);
        s.Host.Step();

        // Single also fails on a second event, so one tap must report exactly one reward.
        var e = Assert.Single(s.Sent, x => x.Name == "special_level_reward_watch");
        Assert.Equal("free", Assert.IsType<string>(e.Data!["reward"]));
        Assert.Equal("bonus_panel", e.Data["source"]);
        Assert.Equal("special0", e.Data["bonus_level_name"]);
        Assert.Equal("special0_part0", s.Gm.CurrentLevel!.name);
        Assert.Equal(PlayMode.Bonus, s.Gm.currentPlayMode);
        Assert.Equal(1, s.Gm.bonusLevelCount);
    }

    [Fact]
    public void Skipping_the_offer_reports_it_and_goes_back_to_regular_play()
    {
        using var s = Scene(0, () => PlayerPrefs.SetInt("lastBonusLevel", 1));
        s.UI.ShowScreen<BonusLevelCompleteScreen>(0f);
        // Skip appears only after two seconds, so the wait has to be longer than that before the
        // click.
        s.Host.StepSeconds(2.2f);
        s.Click(s.BonusScreen.lose!);
        var e = Assert.Single(s.Sent, x => x.Name == "special_level_skip");
        // This event carries the display name, "Special 0", where the reward event carries the
        // record's id, "special0".
        Assert.Equal("Special 0", e.Data!["level_name"]);
        Assert.Equal(PlayMode.Regular, s.Gm.currentPlayMode);
        Assert.StartsWith("regular", s.Gm.CurrentLevel!.name);
    }
}
