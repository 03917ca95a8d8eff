/*
 * Checks when the input handler starts, moves and ends a move, by counting its three events while
 * a test host presses and releases the pointer. Session builds a one-level session in the wanted
 * mode and subscribes the counters before any input happens.
 */
namespace MissingPiece.Game.Tests.Levels;

using MissingPiece.Engine.Math;
using MissingPiece.Game.Tests.Support;

public class InputHandlerTests
{
    private sealed class Counts { public int start, move, end; }

    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which each test does through a
    /// using local.
    /// </summary>
    private static (SessionFixture f, Counts c) Session(levelModeGlobal mode = levelModeGlobal.Mover)
    {
        var t = SessionFixture.TestLevelTemplate("L");
        t.levelMode = mode;
        var f = new SessionFixture(new Level[] { t });
        var c = new Counts();
        f.Input.OnStartMove.AddListener(() => c.start++);
        f.Input.OnMove.AddListener(() => c.move++);
        f.Input.OnEndMove.AddListener(() => c.end++);
        return (f, c);
    }

    [Fact]
    public void APressOnAButtonStartsNoMove()
    {
        var (f, c) = Session();
        using var _ = f;
        f.Host.Press(f.ButtonCenter());
        f.Host.Step(3);
        Assert.Equal(0, c.start);
        Assert.False(f.Live.IsEnabled);
    }

    [Fact]
    public void AStillPointerMovesOnlyOnItsFirstSample()
    {
        var (f, c) = Session();
        using var _ = f;
        f.Host.PressWorld(new Vector2(1f, 1f));
        f.Host.Step(10);
        Assert.True(f.Live.IsEnabled);
        f.Host.Release();
        f.Host.Step();
        // Ten frames without motion still give a single move event, because only the first sample
        // counts as one.
        Assert.Equal((1, 1, 1), (c.start, c.move, c.end));
        Assert.True(Vector2.Distance(new Vector2(1f, 1f), f.Input.CurrentPosition) < 1e-4f);
    }

    [Theory]
    [InlineData(levelModeGlobal.Drawer, false)]
    [InlineData(levelModeGlobal.Mover, false)]
    [InlineData(levelModeGlobal.Eraser, true)]
    public void ThePointerVisualShowsOnEraseLevelsOnly(levelModeGlobal mode, bool shows)
    {
        var (f, _) = Session(mode);
        using var __ = f;
        f.Input.eraserOffset = new Vector2(0.5f, 0f);
        f.Host.PressWorld(new Vector2(1f, 1f));
        f.Host.Step(3);
        Assert.Equal(shows, f.PointerVisual.activeSelf);
        // The press at x = 1 plus the offset of 0.5 puts the visual at 1.5.
        if (shows) Assert.Equal(1.5f, f.PointerVisual.transform.position.x, 3);
        f.Host.Release();
        f.Host.Step();
        Assert.False(f.PointerVisual.activeSelf);
    }

    [Fact]
    public void AReleaseWhileDisabledEndsTheMoveOnceWhenEnabledAgain()
    {
        var (f, c) = Session();
        using var _ = f;
        f.Host.PressWorld(new Vector2(1f, 1f));
        f.Host.Step(2);
        f.Input.Enabled = false;
        f.Host.Step(2);
        f.Host.Release();
        f.Host.Step(3);
        // A release made while disabled isn't reported yet. Once enabled, the handler finds the
        // pointer up and ends the move, and the extra frames show that it does so only once.
        Assert.Equal(0, c.end);
        f.Input.Enabled = true;
        f.Host.Step(5);
        Assert.Equal(1, c.end);
        Assert.False(f.Input.Moving);
    }
}
