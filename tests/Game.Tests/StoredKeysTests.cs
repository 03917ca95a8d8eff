/*
 * Guards the preference keys by comparing each string constant in the key catalogues with a
 * literal copy kept in a table. One test runs once per table row and reads the constant by
 * reflection; the other walks the catalogues the opposite way, so a constant missing from the
 * table fails as well. Together they make the table and the catalogues match one to one, with no
 * string used twice.
 */
namespace MissingPiece.Game.Tests;

using System.Reflection;
using MissingPiece.SDK;

/// <summary>
/// Saved data is found by these strings: a rename (even a "fix" of a misspelling) loses every
/// player's progress. Changing a row here needs a migration, not a test edit.
/// </summary>
public sealed class StoredKeysTests
{
    /// <summary>
    /// The third column must stay a typed literal: taking it from the constant would compare the
    /// value with itself. The second column uses nameof, so renaming a constant in code is harmless
    /// as long as its string stays, and removing one stops the build. Values ending in an
    /// underscore, such as level_, are prefixes that a level's name is added to.
    /// </summary>
    private static readonly (Type owner, string name, string stored)[] Pinned =
    {
        (typeof(StoredKeys), nameof(StoredKeys.LevelIndex), "levelIndex"),
        (typeof(StoredKeys), nameof(StoredKeys.TotalCompletedLevels), "totalCompletedLevels"),
        (typeof(StoredKeys), nameof(StoredKeys.GameSession), "gameSession"),
        (typeof(StoredKeys), nameof(StoredKeys.FirstPlayAppOpen), "first_play_appopen"),
        (typeof(StoredKeys), nameof(StoredKeys.PendingCompletion), "pending_completion"),
        (typeof(StoredKeys), nameof(StoredKeys.LastBonusLevel), "lastBonusLevel"),
        (typeof(StoredKeys), nameof(StoredKeys.SpecialLevelList), "special_level_v1"),
        (typeof(StoredKeys), nameof(StoredKeys.FirstSpecialOpen), "first_special_open"),
        (typeof(StoredKeys), nameof(StoredKeys.FirstSpecialOpenStarted), "first_special_open_started"),
        (typeof(StoredKeys), nameof(StoredKeys.FirstInitCollection), "first_init_collection_v1"),
        (typeof(StoredKeys), nameof(StoredKeys.OldPercent), "oldPercent"),
        (typeof(StoredKeys), nameof(StoredKeys.FirstOpenMetaLevel), "first_open_meta_level"),
        (typeof(StoredKeys), nameof(StoredKeys.FirstStart), "first_start"),
        (typeof(StoredKeys), nameof(StoredKeys.FirstFakeLoader), "FirstFakeLoader"),
        (typeof(StoredKeys), nameof(StoredKeys.ColdStartAppOpenDelay), "cold_start_app_open_delay"),
        (typeof(StoredKeys), nameof(StoredKeys.LastReviewLevel), "lastReviewLevel"),
        (typeof(StoredKeys), nameof(StoredKeys.Sound), "sound"),
        (typeof(StoredKeys), nameof(StoredKeys.Music), "music"),
        (typeof(StoredKeys), nameof(StoredKeys.MusicVolume), "music_volume"),
        (typeof(StoredKeys), nameof(StoredKeys.SoundVolume), "sound_volume"),
        (typeof(StoredKeys), nameof(StoredKeys.Vibration), "vibration"),
        (typeof(StoredKeys), nameof(StoredKeys.LevelPrefix), "level_"),
        (typeof(StoredKeys), nameof(StoredKeys.PuzzlePrefix), "puzzle_"),
        (typeof(StoredKeys), nameof(StoredKeys.MetaLevelPrefix), "meta_level_"),
        (typeof(StoredKeys), nameof(StoredKeys.AppOpenLoad), "appopen_load"),
        (typeof(StoredKeys), nameof(StoredKeys.AppOpenShow), "appopen_show"),
        (typeof(StoredKeys), nameof(StoredKeys.AppOpenSkip), "appopen_skip"),
        (typeof(StoredKeys), nameof(StoredKeys.AppOpenComplete), "appopen_complete"),
        (typeof(StoredKeys), nameof(StoredKeys.BannerLoad), "banner_load"),
        (typeof(StoredKeys), nameof(StoredKeys.BannerShow), "banner_show"),
        (typeof(StoredKeys), nameof(StoredKeys.BannerSkip), "banner_skip"),
        (typeof(StoredKeys), nameof(StoredKeys.BannerComplete), "banner_complete"),
        (typeof(StoredKeys), nameof(StoredKeys.InterstitialLoad), "interstitial_load"),
        (typeof(StoredKeys), nameof(StoredKeys.InterstitialShow), "interstitial_show"),
        (typeof(StoredKeys), nameof(StoredKeys.InterstitialSkip), "interstitial_skip"),
        (typeof(StoredKeys), nameof(StoredKeys.InterstitialComplete), "interstitial_complete"),
        (typeof(StoredKeys), nameof(StoredKeys.RewardedLoad), "rewarded_load"),
        (typeof(StoredKeys), nameof(StoredKeys.RewardedShow), "rewarded_show"),
        (typeof(StoredKeys), nameof(StoredKeys.RewardedSkip), "rewarded_skip"),
        (typeof(StoredKeys), nameof(StoredKeys.RewardedComplete), "rewarded_complete"),
        (typeof(StoredKeys), nameof(StoredKeys.RewardedInterstitialLoad), "rewardedinterstitial_load"),
        (typeof(StoredKeys), nameof(StoredKeys.RewardedInterstitialShow), "rewardedinterstitial_show"),
        (typeof(StoredKeys), nameof(StoredKeys.RewardedInterstitialSkip), "rewardedinterstitial_skip"),
        (typeof(StoredKeys), nameof(StoredKeys.RewardedInterstitialComplete), "rewardedinterstitial_complete"),
        (typeof(StoredKeys), nameof(StoredKeys.MRecLoad), "mrec_load"),
        (typeof(StoredKeys), nameof(StoredKeys.MRecShow), "mrec_show"),
        (typeof(StoredKeys), nameof(StoredKeys.MRecSkip), "mrec_skip"),
        (typeof(StoredKeys), nameof(StoredKeys.MRecComplete), "mrec_complete"),
        (typeof(SdkStoredKeys), nameof(SdkStoredKeys.InAppReviewComplete), "inAppReviewComplete"),
    };

    /// <summary>
    /// A new class of keys has to be added here as well, or its constants are not checked for a
    /// missing row or a shared string.
    /// </summary>
    private static readonly Type[] Catalogues = { typeof(StoredKeys), typeof(SdkStoredKeys) };

    /// <summary>
    /// Each case carries the owner and constant name joined by a dot, such as StoredKeys.LevelIndex
    /// with levelIndex, so a failing case names the constant whose string changed.
    /// </summary>
    public static IEnumerable<object[]> Rows() => Pinned.Select(p => new object[] { p.owner.Name + "." + p.name, p.stored });

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_key_keeps_the_string_saved_data_was_written_under(string constant, string stored)
    {
        // Finds the row again from the joined name to get the owner type back. Single throws when
        // two rows name the same constant, so a duplicated row fails here.
        var (owner, name, _) = Pinned.Single(p => p.owner.Name + "." + p.name == constant);
        // GetField finds public fields only, and GetRawConstantValue reads the literal compiled
        // into the constant. Turning a key into a static readonly field would therefore make this
        // throw instead of comparing.
        Assert.Equal(stored, owner.GetField(name)!.GetRawConstantValue());
    }

    /// <summary>
    /// Both name lists are sorted before they are compared, so the order of rows and declarations
    /// does not matter, but an extra, missing or repeated name on either side does.
    /// </summary>
    [Fact]
    public void Every_key_in_the_catalogues_is_pinned_and_no_two_share_a_string()
    {
        // IsLiteral keeps const fields and leaves out static readonly ones, and the binding flags
        // leave out constants that are not public. Each entry pairs the joined name, in the same
        // form as in Rows, with its string.
        var declared = Catalogues
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (t.Name + "." + f.Name, (string)f.GetRawConstantValue()!)))
            .ToList();
        // a new key is added to the table above, so a later rename shows up as a failing row
        Assert.Equal(Pinned.Select(p => p.owner.Name + "." + p.name).Order(), declared.Select(d => d.Item1).Order());
        // Groups across both catalogues, because a key in one class would overwrite the value of
        // an equal key in the other. The comparison is case-sensitive, and a string held by two
        // constants gives a group of 2 and is listed in the failure.
        var shared = declared.GroupBy(d => d.Item2).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(shared);
    }
}
