/*
 * Follows a special level's picture from its stored record to the collection screen. Most tests
 * build a CollectionTestScene, whose callback seeds preferences before the scene starts, then
 * complete levels or click buttons and compare the stored records, the entries and the game state.
 * A record lives under "puzzle_" plus the level name and holds one flag per piece, while
 * lastBonusLevel points at the picture being filled. Preferences are static and survive the scene,
 * which lets the quit and kill tests read them after disposal or open them again in a new scene.
 */
namespace MissingPiece.Game.Tests.Progression;

using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Progression;
using MissingPiece.Game.Tests.Support;

/// <summary>The collection's records, set-up, entries and progress display.</summary>
public class CollectionTests
{
    private static Sprite MakeSprite() => Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Nine equal flags as compact JSON, to be compared with stored text character by character.
    /// </summary>
    private static string Nine(bool value) => "[" + string.Join(",", Enumerable.Repeat(value ? "true" : "false", 9)) + "]";

    /// <summary>
    /// Comparing raw text pins field names, their order and the odd spelling too, since saved
    /// records depend on those names to be read back.
    /// </summary>
    [Fact]
    public void The_first_start_writes_an_opened_record_for_every_special_level_in_its_exact_form()
    {
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3));
        Assert.Equal(1, PlayerPrefs.GetInt(StoredKeys.FirstInitCollection));
        foreach (var blc in s.Specials.bonusLevels)
            Assert.Equal($"{{\"unlocked\":false,\"buttonUnlocked\":true,\"itsBlurred\":{Nine(false)},\"itsUncloked\":{Nine(false)}}}",
                PlayerPrefs.GetString("puzzle_" + blc.levelName));
    }

    [Fact]
    public void A_template_piece_marked_blurred_is_cleared_by_the_set_up_and_won_like_any_other()
    {
        var specials = CollectionTestScene.CodeSpecials(1);
        // Piece 0 is marked because it is the first to be won, so the single completion below
        // lands on the marked piece.
        specials.bonusLevels[0].puzzleElements[0].itsBlurred = true;
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), specials: specials, levelsGetPuzzle: 1);
        var stored = CollectionTestScene.Stored("special0")!;
        Assert.All(stored.itsBlurred, b => Assert.False(b));
        s.CompleteLive();
        Assert.True(CollectionTestScene.Stored("special0")!.itsUncloked[0]);
    }

    /// <summary>
    /// The first text fails to parse at all. The second parses but leaves the arrays null, so a
    /// successful parse alone doesn't make a record usable.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "not json", "{\"unlocked\":tru" },
        { "null arrays", "{\"unlocked\":false,\"buttonUnlocked\":true,\"itsBlurred\":null,\"itsUncloked\":null}" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_loads_as_the_default_and_is_overwritten_cleanly(string why, string text)
    {
        using var log = Log.Capture();
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () =>
        {
            // Marks the first start as done, so the damaged record meets the set-up of a later
            // start.
            PlayerPrefs.SetInt(StoredKeys.FirstInitCollection, 1);
            PlayerPrefs.SetString("puzzle_special0", text);
        });
        // the set-up rewrote it as a fresh, opened record of nine pieces
        Assert.True(s.Specials.bonusLevels.Count > 0, why);
        Assert.Equal($"{{\"unlocked\":false,\"buttonUnlocked\":true,\"itsBlurred\":{Nine(false)},\"itsUncloked\":{Nine(false)}}}",
            PlayerPrefs.GetString("puzzle_special0"));

        // read straight after damage again: the default record, with Load's warning
        PlayerPrefs.SetString("puzzle_special0", text);
        var loaded = s.Collection.Load();
        Assert.True(log.Has(LogLevel.Warning, "Cannot load puzzle_special0 data!"), why);
        Assert.Equal(9, loaded.itsUncloked.Length);
        Assert.All(loaded.itsUncloked, u => Assert.False(u));
        Assert.False(loaded.unlocked);
        // Saving after the fallback must write a full nine-piece record over the damaged text.
        s.Collection.Save();
        Assert.Equal(9, CollectionTestScene.Stored("special0")!.itsUncloked.Length);
        Assert.False(log.Has(LogLevel.Error, ""));
    }

    private static string Bools(int count, bool value) => "[" + string.Join(",", Enumerable.Repeat(value ? "true" : "false", count)) + "]";

    /// <summary>
    /// Twelve won pieces are cut to nine, which fills the picture, so it becomes complete although
    /// stored as not. Three won pieces stored as complete leave six open, so the flag is taken
    /// back.
    /// </summary>
    public static TheoryData<int, bool, int, bool> RecutPictures => new()
    {
        // pieces stored (all won), stored as complete, pieces won after the picture has nine, complete then
        { 8, false, 8, false }, { 2, false, 2, false }, { 12, false, 9, true }, { 3, true, 3, false }, { 8, true, 8, false },
    };

    [Theory]
    [MemberData(nameof(RecutPictures))]
    public void A_record_cut_for_another_piece_count_keeps_the_won_pieces_that_still_fit_and_complete_follows_them(int stored, bool storedComplete, int won, bool complete)
    {
        using var log = Log.Capture();
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () =>
        {
            PlayerPrefs.SetInt(StoredKeys.FirstInitCollection, 1);
            PlayerPrefs.SetString("puzzle_special0", $"{{\"unlocked\":{(storedComplete ? "true" : "false")},\"buttonUnlocked\":{(storedComplete ? "true" : "false")},\"itsBlurred\":{Bools(stored, false)},\"itsUncloked\":{Bools(stored, true)}}}");
        });
        Assert.True(log.Has(LogLevel.Warning, "Cannot load puzzle_special0 data!"));

        var record = CollectionTestScene.Stored("special0")!;
        Assert.Equal(9, record.itsUncloked.Length);
        Assert.Equal(won, record.itsUncloked.Count(u => u));
        Assert.All(record.itsUncloked.Take(won), Assert.True);
        // Won pieces fill the slots from 0, so the next free index equals their number: 8 won
        // gives index 8. With all nine won there is no free slot and the result is -1.
        Assert.Equal(won == 9 ? -1 : won, s.Collection.Load().NextFree());
        // the collection's play button follows this flag
        Assert.Equal(complete, record.unlocked);
    }

    /// <summary>
    /// Shared by the quit and the kill test. Starting from 8 pieces, the win makes 9, which
    /// completes special0 and moves lastBonusLevel from 0 to 1.
    /// </summary>
    public static TheoryData<int, float, int> QuitsMidReveal => new()
    {
        // pieces revealed before, seconds after the solving stroke the game quits, lastBonusLevel after
        { 0, 0.5f, 0 },    // in the completion wait
        { 0, 1.1f, 0 },    // the result button popping in, before the piece is stored
        { 8, 0.5f, 1 },    // the last piece: the picture is finished and the next one becomes current
        { 8, 1.3f, 1 },    // in the pause before the special level is offered
    };

    [Theory]
    [MemberData(nameof(QuitsMidReveal))]
    public void Quitting_while_a_piece_is_being_won_still_stores_the_piece(int revealed, float after, int lastBonus)
    {
        // No using here: Dispose is the quit being tested and has to run before the record is
        // read.
        var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () => CollectionTestScene.StoreRevealed("special0", revealed), levelsGetPuzzle: 1);
        s.Gm.CompleteLevel(true);
        s.Host.StepSeconds(after);
        s.Dispose();

        var record = CollectionTestScene.Stored("special0")!;
        Assert.Equal(revealed + 1, record.itsUncloked.Count(u => u));
        Assert.Equal(revealed + 1 == 9, record.unlocked);
        Assert.Equal(lastBonus, StoredKeys.LastBonusLevelValue);
        // The level itself must be counted once, not again when the quit finishes the pending win.
        Assert.Equal(1, PlayerPrefs.GetInt(StoredKeys.TotalCompletedLevels));
    }

    [Theory]
    [MemberData(nameof(QuitsMidReveal))]
    public void A_kill_while_a_piece_is_being_won_wins_it_once_at_the_next_start(int revealed, float after, int lastBonus)
    {
        string dir = Directory.CreateTempSubdirectory("mp-piece-kill-").FullName;
        try
        {
            string prefs = Path.Combine(dir, "prefs.json"), killed = Path.Combine(dir, "killed.json");
            var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () =>
            {
                // The file store must be in place before the revealed pieces are written, or they
                // would miss the file that is copied later.
                PlayerPrefs.Store = PreferenceStore.Open(prefs);
                CollectionTestScene.StoreRevealed("special0", revealed);
            }, levelsGetPuzzle: 1);
            s.Gm.CompleteLevel(true);
            s.Host.StepSeconds(after);
            PlayerPrefs.Save();
            // The copy has to be taken before Dispose, because a proper quit stores the pending
            // piece and would leave nothing for the next start to recover.
            File.Copy(prefs, killed);   // what a kill leaves on disk
            s.Dispose();

            // The first start must award the pending piece, and the second, on the same file, must
            // not award it again. From 0 revealed, both starts end with exactly 1.
            for (int start = 0; start < 2; start++)
            {
                using var next = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () => PlayerPrefs.Store = PreferenceStore.Open(killed), levelsGetPuzzle: 1);
                var record = CollectionTestScene.Stored("special0")!;
                Assert.Equal(revealed + 1, record.itsUncloked.Count(u => u));
                Assert.Equal(revealed + 1 == 9, record.unlocked);
                Assert.Equal(lastBonus, StoredKeys.LastBonusLevelValue);
                Assert.Equal(1, PlayerPrefs.GetInt(StoredKeys.TotalCompletedLevels));
            }
        }
        finally
        {
            // The static store still points into the temporary folder, so it is replaced before
            // the folder goes.
            PlayerPrefs.Store = PreferenceStore.InMemory();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// With a pace of 3, the third and sixth completions open the puzzle screen. Six completions
    /// win at most six of nine pieces, so the first picture stays the current one throughout.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { false, false, true, false, false, true })]
    [InlineData(1, new[] { true, true, true, true, true, true })]
    public void A_piece_is_won_every_levelToShowBonus_regular_levels(int pace, bool[] expectedPuzzleScreens)
    {
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(4), levelsGetPuzzle: pace);
        Assert.Equal(pace, s.Gm.levelToShowBonus);
        for (int i = 0; i < expectedPuzzleScreens.Length; i++)
        {
            s.CompleteLive();
            Assert.Equal(expectedPuzzleScreens[i], s.PuzzleScreen.IsOpen);
            // The stored pieces must match the number of puzzle screens expected so far: at pace 3
            // that is 0, 0, 1, 1, 1, 2.
            Assert.Equal(expectedPuzzleScreens.Take(i + 1).Count(x => x), CollectionTestScene.Stored("special0")!.itsUncloked.Count(u => u));
            s.Gm.NextLevel();
            s.Host.Step();
        }
    }

    [Fact]
    public void The_open_button_shows_the_picture_completion_counting_the_piece_about_to_be_won()
    {
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () => CollectionTestScene.StoreRevealed("special0", 4));
        s.Host.StepSeconds(1.2f);
        // 4 of 9 is 44.4 percent. The later 5 of 9 is 55.6 and shows as 55, so the text cuts the
        // fraction off rather than rounding.
        Assert.Equal("44 %", s.Collection.percentText!.text);
        Assert.Equal(4f / 9f, s.Collection.percentPuzzleImage!.fillAmount, 3);

        // Going to 100 means a piece is about to be won, so the picture's figure counts five
        // pieces although no level has been completed here.
        s.Collection.UpdatePercent(66.7f, 100f, false);
        Assert.Equal("55 %", s.Collection.percentText.text);
        s.Host.StepSeconds(0.5f);
        float half = s.Collection.percentImage!.fillAmount;
        Assert.InRange(half, 0.7f, 0.99f); // on its way from 2/3 to full over one second
        // 1.1 seconds in total, just past the one-second fill, so the bar must have arrived.
        s.Host.StepSeconds(0.6f);
        Assert.Equal(1f, s.Collection.percentImage.fillAmount, 3);
        Assert.Equal(5f / 9f, s.Collection.percentPuzzleImage.fillAmount, 3);

        s.Collection.DisableText();
        Assert.False(s.Collection.percentText.gameObject.activeSelf);
        Assert.False(s.Collection.barPuzzles!.activeSelf);
    }

    [Fact]
    public void Entries_show_lock_preview_pieces_and_the_right_play_button()
    {
        var specials = CollectionTestScene.CodeSpecials(3);
        // Three separate sprites let the identity checks below tell which picture an entry shows.
        var blurred = MakeSprite();
        var complete = MakeSprite();
        var piece = MakeSprite();
        foreach (var b in specials.bonusLevels)
        {
            b.blurred = blurred; b.complete = complete;
            foreach (var p in b.puzzleElements) p.complete = piece;
        }
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () =>
        {
            // Makes special1 the current picture, so the three entries cover one finished, one in
            // progress and one still locked.
            PlayerPrefs.SetInt("lastBonusLevel", 1);
            CollectionTestScene.StoreRevealed("special1", 2);
            var done = new PuzzleData { unlocked = true, buttonUnlocked = true, itsBlurred = new bool[9], itsUncloked = Enumerable.Repeat(true, 9).ToArray() };
            PlayerPrefs.SetString("puzzle_special0", JsonRecords.ToJson(done));
        }, specials);
        s.Click(s.Collection.openButton!);
        Assert.True(s.Collection.IsOpen);
        Assert.Contains(s.Sent, e => e.Name == "open_collection");
        var e = s.Collection.elements;
        Assert.Equal(3, e.Count);

        // complete picture: open, full preview, no pieces over it, the working play button
        Assert.False(e[0].Lock!.activeSelf);
        Assert.Same(complete, e[0].ImagePrewiew!.sprite);
        Assert.All(e[0].puzzleElement, p => Assert.False(p.activeSelf));
        Assert.Same(e[0].btnSpites[0], e[0].Play);
        Assert.True(e[0].btnSpites[0].gameObject.activeSelf);
        Assert.Equal("1", e[0].LevelNumer!.text);

        // current picture: open, blurred preview, its two won pieces, the inactive play button
        Assert.False(e[1].Lock!.activeSelf);
        Assert.Same(blurred, e[1].ImagePrewiew!.sprite);
        Assert.Equal(new[] { true, true, false, false, false, false, false, false, false }, e[1].puzzleElement.Select(p => p.activeSelf).ToArray());
        Assert.Same(piece, e[1].puzzleElement[0].GetComponent<Image>()!.sprite);
        // A won piece has its first child switched off.
        Assert.False(e[1].puzzleElement[0].transform.GetChild(0).gameObject.activeSelf);
        Assert.Same(e[1].btnSpites[2], e[1].Play);

        // beyond the current picture: locked, blurred, no pieces, inactive play button
        Assert.True(e[2].Lock!.activeSelf);
        Assert.Same(blurred, e[2].ImagePrewiew!.sprite);
        Assert.All(e[2].puzzleElement, p => Assert.False(p.activeSelf));
        // Just one of the three play buttons may be active, so the other two are checked as well.
        Assert.True(e[2].btnSpites[2].gameObject.activeSelf);
        Assert.False(e[2].btnSpites[0].gameObject.activeSelf);
        Assert.False(e[2].btnSpites[1].gameObject.activeSelf);

        // the words beside each picture: its piece count and how to get the rest
        Assert.Equal("9/9 pieces: finished", e[0].Status!.text);
        Assert.Equal("2/9 pieces\nSolve levels to win the rest", e[1].Status!.text);
        Assert.StartsWith("Locked:", e[2].Status!.text);
        Assert.Equal("Win all 9 pieces", e[2].LockedLabel!.text);
        // the lock sits on the picture, not on the words or the button; the number badge clear of the pieces
        s.Host.Runtime.GetSystem<UISystem>().RunPass();
        var lockRect = ((RectTransform)e[2].Lock!.transform).GetScreenRect();
        Assert.False(lockRect.Overlaps(((RectTransform)e[2].btnSpites[2].transform).GetScreenRect()));
        Assert.False(lockRect.Overlaps(((RectTransform)e[2].Status!.transform).GetScreenRect()));
        var badge = ((RectTransform)e[1].LevelNumer!.transform).GetScreenRect();
        Assert.All(e[1].puzzleElement, p => Assert.False(badge.Overlaps(((RectTransform)p.transform).GetScreenRect())));
    }

    [Fact]
    public void PlayCustom_from_the_collection_plays_the_special_level_from_its_first_part()
    {
        var specials = CollectionTestScene.CodeSpecials(2);
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () =>
        {
            // The current picture is already special1, so playing special0 shows that the clicked
            // entry decides what is played, not lastBonusLevel.
            PlayerPrefs.SetInt("lastBonusLevel", 1);
            PlayerPrefs.SetInt(StoredKeys.FirstInitCollection, 1);
            var done = new PuzzleData { unlocked = true, buttonUnlocked = true, itsBlurred = new bool[9], itsUncloked = Enumerable.Repeat(true, 9).ToArray() };
            PlayerPrefs.SetString("puzzle_special0", JsonRecords.ToJson(done));
        }, specials);
        s.Click(s.Collection.openButton!);
        s.Click(s.Collection.elements[0].Play!);
        s.Host.Step(2);

        Assert.Equal("special0_part0", s.Gm.CurrentLevel!.name);
        Assert.Equal(PlayMode.Bonus, s.Gm.currentPlayMode);
        Assert.True(s.Gm.playFromCollection);
        // The count is already 1 while the first part is in play.
        Assert.Equal(1, s.Gm.bonusLevelCount);
        Assert.False(s.Collection.gameObject.activeSelf);
        Assert.Contains(s.Sent, e => e.Name == "play_from_collection" && (string)e.Data!["level"] == "special0");

        // the result screen's next plays the second part, then regular play resumes
        s.CompleteLive();
        s.Gm.NextBonusLevel();
        s.Host.Step();
        Assert.Equal("special0_part1", s.Gm.CurrentLevel!.name);
        s.CompleteLive();
        // Both parts are done, so this call finds no further part and returns the game to regular
        // levels.
        s.Gm.NextBonusLevel();
        s.Host.Step();
        Assert.Equal(PlayMode.Regular, s.Gm.currentPlayMode);
        Assert.StartsWith("regular", s.Gm.CurrentLevel!.name);
    }

    [Fact]
    public void Closing_the_menu_brings_the_meta_button_back_but_hiding_a_closed_menu_does_not()
    {
        // the meta menu only shows once three regular levels are done
        using var s = new CollectionTestScene(CollectionTestScene.RegularLevels(3), () => PlayerPrefs.SetInt("totalCompletedLevels", 3));
        s.Click(s.Collection.openButton!);
        Assert.False(s.Meta.gameObject.activeSelf);
        s.Click(s.Collection.closeButton!);
        Assert.False(s.Collection.IsOpen);
        Assert.True(s.Meta.gameObject.activeSelf);

        // The meta button is hidden by hand while the collection is already closed. If Show(false)
        // reacted without checking that the menu was open, it would bring the button back here.
        s.Meta.Show(false);
        s.Collection.Show(false);
        Assert.False(s.Meta.gameObject.activeSelf);
    }
}
