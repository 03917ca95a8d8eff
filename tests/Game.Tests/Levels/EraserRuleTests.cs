/*
 * Checks how an Eraser level judges, sets up, slides in and hints, first on a fixture of small
 * targets and then in a shipped level. EraserFixture.Build makes a level from a mode and one tuple
 * per target, and a callback may change the level's fields. The verdict tests wipe pixels off a
 * card directly and call CheckLevels themselves, while the others step the host so that frames,
 * drags and fades run. Indexes passed to Targets, Card and Percent follow the order of the tuples.
 */
namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels;
using MissingPiece.Game.Levels.Scratch;
using MissingPiece.Headless;
using MissingPiece.Game.Tests.Support;
using Mode = MissingPiece.Game.Levels.Eraser.LevelMode;

public class EraserRuleTests
{
    /// <summary>
    /// The parts are: should be erased, custom size, has a sprite renderer. Size 1 gives a surface
    /// of 10 by 10, so one erased pixel is one percent.
    /// </summary>
    private static readonly (bool, int, bool) Right = (true, 1, true);
    private static readonly (bool, int, bool) Wrong = (false, 1, true);

    [Theory]
    [InlineData(90)]
    [InlineData(59)]  // 59 of 100 reads 58.999996 as a float
    public void Easy_mode_passes_when_any_one_right_target_is_done(int bar)
    {
        using var host = new HeadlessHost();
        // The bar doubles as the number of erased pixels, so the first target lands exactly on it.
        // A plain float comparison would refuse the 59 row, since 58.999996 is below 59.
        var f = EraserFixture.Build(host, Mode.HideObjectEasy, new[] { Right, Right }, e => e.percentToComplete = bar);
        f.ErasePixels(0, bar);
        Assert.True(f.Level.CheckLevels());
        // The second target is still untouched, so the pass came from the first one alone.
        Assert.Equal(0f, f.Percent(1));
    }

    /// <summary>
    /// Both bars are inclusive: 90 passes and 89 fails for the right target, 10 passes and 11 fails
    /// for the wrong one. These rows leave out the bars, so the test's defaults of 90 and 10 apply.
    /// </summary>
    public static TheoryData<Mode, int, int, bool> Thresholds => new()
    {
        // mode, right erased, wrong erased (pixels of 100 = percent), verdict
        { Mode.DeletePart, 90, 10, true },      // both exactly at their bars
        { Mode.DeletePart, 89, 0, false },
        { Mode.DeleteObject, 100, 11, false },  // right done, wrong just over
        { Mode.HideObjectHard, 95, 11, false },
        { Mode.HideObjectHard, 90, 10, true },
        { Mode.DeleteObject, 90, 10, true },
    };

    /// <summary>
    /// The neighbouring rows limit how much tolerance the comparison may have: 59 passes at a bar
    /// of 59 but 58 fails, and 30 wrong pixels pass at a bar of 30 but 31 fail. Rounding slack must
    /// therefore stay below one pixel.
    /// </summary>
    public static TheoryData<Mode, int, int, bool, int, int> BarsFloatsMiss => new()
    {
        // mode, right erased, wrong erased, verdict, right bar, wrong bar: exactly at bars whose
        // percent reads just off as a float (59 of 100 reads 58.999996, 30 reads 30.000002)
        { Mode.DeletePart, 59, 0, true, 59, 10 },
        { Mode.DeleteObject, 90, 30, true, 90, 30 },
        { Mode.DeletePart, 58, 0, false, 59, 10 },
        { Mode.DeleteObject, 90, 31, false, 90, 30 },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    [MemberData(nameof(BarsFloatsMiss))]
    public void Strict_modes_need_every_right_done_and_every_wrong_mostly_intact(Mode mode, int right, int wrong, bool expected,
        int rightBar = 90, int wrongBar = 10)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var f = EraserFixture.Build(host, mode, new[] { Right, Wrong }, e => { e.percentToComplete = rightBar; e.admissiblePercent = wrongBar; });
        f.ErasePixels(0, right);
        f.ErasePixels(1, wrong);
        Assert.Equal(expected, f.Level.CheckLevels());
        Assert.True(log.Has(LogLevel.Info, expected ? "TRUE" : "FALSE"));
        // What follows describes the state after a refusal, so rows that pass stop here.
        if (expected) return;

        // a failed move puts every card back: mask, pixels and meters
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(0f, f.Percent(i));
            Assert.Equal(0f, f.Card(i).ErasedFraction);
            var tex = f.Card(i).ScratchSurface!.mainTexture!;
            // Alpha back at 1 shows that the surface itself was repainted, which the two zero
            // readings above can't prove.
            Assert.Equal(1f, tex.GetPixel(0, 0).a, 3);
        }
    }

    [Theory]
    [InlineData(Mode.HideObjectEasy, false)]
    [InlineData(Mode.DeletePart, true)]
    [InlineData(Mode.DeleteObject, true)]
    [InlineData(Mode.HideObjectHard, true)]
    public void Without_right_targets_only_the_easy_mode_is_unsolvable(Mode mode, bool solvedOnFirstRelease)
    {
        using var host = new HeadlessHost();
        var f = EraserFixture.Build(host, mode, new[] { Wrong });
        // With no right target, the demand that every right one is done holds trivially, so the
        // strict modes pass before anything is rubbed. The easy mode needs at least one done right
        // target and finds none.
        Assert.Equal(solvedOnFirstRelease, f.Level.CheckLevels());
        f.ErasePixels(0, 100);
        // Even a fully erased wrong target doesn't count towards the easy verdict.
        if (mode == Mode.HideObjectEasy) Assert.False(f.Level.CheckLevels());
    }

    [Theory]
    [InlineData(0, 3, 30)]  // 0 falls back to the level's ScaleFactor
    [InlineData(2, 3, 20)]
    [InlineData(1, 3, 10)]
    public void Surface_is_upscaled_by_custom_size_or_the_scale_factor(int customSize, int scaleFactor, int expectedSide)
    {
        using var host = new HeadlessHost();
        // The side is ten pixels times the factor: custom size 0 takes the scale factor 3 and
        // gives 30, while custom size 2 wins over it and gives 20.
        var f = EraserFixture.Build(host, Mode.DeletePart, new[] { (true, customSize, true) }, e => e.ScaleFactor = scaleFactor);
        var sprite = f.Targets[0].GetComponent<SpriteRenderer>()!.sprite!;
        Assert.Equal(expectedSide, sprite.texture.width);
        Assert.Equal(expectedSide, sprite.texture.height);
        // Card and renderer must share one material instance, or scratches on the card would not
        // show on the target.
        Assert.Same(f.Card(0).ScratchSurface, f.Targets[0].GetComponent<SpriteRenderer>()!.material);
        // the picture keeps its world size whatever the surface resolution
        Assert.Equal(1f, sprite.worldSize.x, 4);
    }

    [Fact]
    public void Set_up_hands_every_card_its_brush_progress_material_and_surface()
    {
        using var host = new HeadlessHost();
        var f = EraserFixture.Build(host, Mode.DeletePart, new[] { Right, Wrong }, e => { e.brushSize = 0.5f; e.Mode = ScratchMode.Restore; });
        // A brush size of 0.5 gives 6, and the session brush of 0.25 in the next test gives 3, so
        // the scale here is 12 times the size.
        Assert.Equal(new Vector2(6f, 6f), f.Level.EraseTextureScale);
        for (int i = 0; i < 2; i++)
        {
            var card = f.Card(i);
            Assert.Same(f.Targets[i].transform, card.Surface);
            Assert.Equal(f.Level.EraseTextureScale, card.BrushScale);
            Assert.Equal(ScratchMode.Restore, card.Mode);
            Assert.Equal(0.33f, card.Progress!.GetFloat(Eraser.MaskProgressCutOffField));
            Assert.Same(f.Level.erasersHolder!.transform, card.transform.parent);
        }
        // One right and one wrong target went in, so each ends up in its own list.
        Assert.Single(f.Level.eraseProgress);
        Assert.Single(f.Level.nonEraseProgress);
    }

    [Fact]
    public void Eraser_mode_uses_the_session_brush_and_offset()
    {
        using var host = new HeadlessHost();
        // Init is held back because it reads the session's brush fields, which have to be filled
        // in first.
        var f = EraserFixture.Build(host, Mode.DeletePart, new[] { Right }, init: false);
        var brush = new Texture2D(4, 4, "eraser");
        f.Manager.isEraserMode = true;
        f.Manager.BrushScale = 0.25f;
        f.Manager.EraseTexture = brush;
        f.Manager.offsetBrush = new Vector2(0.1f, 0.4f);
        f.Level.Init(f.Manager);
        Assert.Equal(new Vector2(3f, 3f), f.Level.EraseTextureScale);
        Assert.Same(brush, f.Card(0).Eraser!.mainTexture);
        Assert.Equal(new Vector2(0.1f, 0.4f), f.Card(0).BrushOffset);
    }

    [Fact]
    public void Target_without_sprite_renderer_is_reported_and_the_rest_still_plays()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var f = EraserFixture.Build(host, Mode.DeletePart, new[] { (true, 1, false), Right });
        Assert.True(log.Has(LogLevel.Error, "target 'Target0' has no sprite renderer"));
        // The broken target keeps its slot in the list, so card 1 still belongs to target 1.
        Assert.Equal(2, f.Level.cards.Count);
        // The drag below is aimed at a world position, so frames are run before the target's
        // position is read.
        host.Step(30);
        // the good card still scratches, and judging doesn't trip over the broken one
        var at = (Vector2)f.Targets[1].transform.position;
        host.DragWorld(at + new Vector2(-0.6f, 0f), at + new Vector2(0.6f, 0f), 10);
        host.Step();
        Assert.True(f.Card(1).ErasedFraction > 0.2f);
        Assert.False(f.Level.CheckLevels());
    }

    [Fact]
    public void Missing_card_template_stops_the_set_up_with_an_error()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var f = EraserFixture.Build(host, Mode.DeletePart, new[] { Right }, init: false);
        // The template has no card component, and it has to be in place before Init asks for it.
        f.Manager.cardPrefab = GameObject.CreateTemplate("NotACard");
        f.Level.Init(f.Manager);
        Assert.True(log.Has(LogLevel.Error, "the card is missing"));
        Assert.Empty(f.Level.cards);
        host.Step(40);
        // Set-up stopped before the slide-in could finish its work, so input stays off however
        // many frames pass.
        Assert.False(f.Level.enableMover);
    }

    [Fact]
    public void Slide_in_ends_at_rest_and_lets_the_tutorial_start()
    {
        using var host = new HeadlessHost();
        var f = EraserFixture.Build(host, Mode.DeletePart, new[] { Right });
        Assert.False(f.Level.enableMover);
        host.StepSeconds(0.2f);
        Assert.False(f.Level.enableMover);
        // The slide ends somewhere between 0.2 and 0.5 seconds in, and only then does enableMover
        // turn on.
        host.StepSeconds(0.3f);
        Assert.True(f.Level.enableMover);
        Assert.True(f.Level.begin!.transform.position == new Vector3(0f, -2.57f, 0f));
    }

    [Fact]
    public void Hint_pulses_right_targets_and_holds_them_while_rubbing()
    {
        using var host = new HeadlessHost();
        var f = EraserFixture.Build(host, Mode.DeletePart, new[] { Right, Wrong });
        f.Level.SetRewardFade();
        Assert.NotNull(f.Targets[0].GetComponent<Fader>());
        Assert.Null(f.Targets[1].GetComponent<Fader>());
        var sr = f.Targets[0].GetComponent<SpriteRenderer>()!;
        host.StepSeconds(0.5f);
        // One pulse falls from 1 to 0.4 in half a second and climbs back in the next half.
        Assert.Equal(0.4f, sr.color.a, 2);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, sr.color.a, 2);
        host.StepSeconds(0.25f);
        Assert.True(sr.color.a < 0.9f);

        f.Level.Status(true);
        host.PressWorld(new Vector2(4f, 4f));
        host.Step(2);
        // Rubbing returns the target to full alpha and clears the coroutine but keeps the Fader,
        // so the pulse can start again after Status(false).
        Assert.Equal(1f, sr.color.a, 3);
        Assert.Null(f.Targets[0].GetComponent<Fader>()!.fadeCoroutine);
        host.Release();
        f.Level.Status(false);
        host.StepSeconds(0.25f);
        Assert.True(sr.color.a < 0.9f);
    }
}

public class EraserSessionTests
{
    [Fact]
    public void Menus_freeze_the_cards_until_they_close()
    {
        using var host = Fresh.Host();
        var gm = GameSession.StartShipped(host, "levels/erase/erase_dog_mud.json");
        var level = (Eraser)gm.CurrentLevel!;
        var mud = (Vector2)level.objectsToEraser[0].TargetEraser!.transform.position;

        gm.InputHandler(false);
        // The pointer stays down, so the second drag continues a press that began while input was
        // frozen. It starts at the same x of 0.8 where this one ends.
        host.DragWorld(mud + new Vector2(-0.8f, 0f), mud + new Vector2(0.8f, 0f), 10, release: false);
        Assert.Equal(0f, level.cards[0].ErasedFraction);

        gm.InputHandler(true);
        host.DragWorld(mud + new Vector2(0.8f, 0.2f), mud + new Vector2(-0.8f, 0.2f), 10, release: false);
        Assert.True(level.cards[0].ErasedFraction > 0.05f);
        Assert.True(gm.inputHandler!.pointer!.activeSelf, "the eraser follows the finger on erase levels");
        // Letting go brings the verdict, and this short swipe isn't enough to solve the level.
        host.Release();
        host.Step(2);
        Assert.False(level.isCompleted);
        Assert.Equal(0f, level.cards[0].ErasedFraction); // the failed move restored the card
    }
}
