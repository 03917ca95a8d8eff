/*
 * Plays shipped levels in a headless host with synthetic wheel notches and key strokes. The
 * helpers feed the input and then step, since input takes effect only when a frame runs. The wheel
 * test measures the list's offset against the top noted at the start, while the key test solves a
 * level from its script and follows the result screen until the next level is live.
 */
namespace MissingPiece.Game.Tests.UI;

using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.UI;
using MissingPiece.Game.Tests.Support;
using MissingPiece.Headless;

/// <summary>The mouse wheel scrolls what scrolls; Enter and Space press the topmost screen's primary button.</summary>
public class KeysAndWheelTests
{
    private static void Press(HeadlessHost host, KeyCode key)
    {
        Input.FeedKey(key, true);
        host.Step();
        Input.FeedKey(key, false);
        host.Step();
    }

    private static void Wheel(HeadlessHost host, Vector2 at, float notches)
    {
        // The pointer moves first because the wheel acts on whatever lies under it.
        host.MovePointer(at);
        Input.FeedScroll(notches);
        host.Step();
    }

    [Fact]
    public void The_wheel_scrolls_the_collection_under_the_pointer_inside_its_limits()
    {
        using var host = Fresh.Host();
        var gm = GameSession.StartShipped(host, "levels/drawing/flower.json");
        gm.collectionWiew!.Show(true);
        gm.collectionWiew.Open(true);
        host.Step(3);
        var content = (RectTransform)gm.collectionWiew.content!;
        var middle = new Vector2(540f, 960f);
        float top = content.anchoredPosition.y;

        Wheel(host, middle, 1f);                 // up at the top: nothing above
        Assert.Equal(top, content.anchoredPosition.y, 2);
        Wheel(host, middle, -2f);                // two notches down
        // Scrolling down raises the content's y, so -2 notches give top + 2 * WheelStep.
        Assert.Equal(top + 2 * ScrollRect.WheelStep, content.anchoredPosition.y, 2);
        Wheel(host, new Vector2(540f, 5f), -1f); // below the panel: not over the list
        Assert.Equal(top + 2 * ScrollRect.WheelStep, content.anchoredPosition.y, 2);
        Wheel(host, middle, -100f);              // far past the end: stops at the last card
        float end = content.anchoredPosition.y;
        // Without a limit, 100 notches would add 100 steps to the offset; the stop must lie past
        // the two steps already made and short of that.
        Assert.True(end > top + 2 * ScrollRect.WheelStep && end < top + 100 * ScrollRect.WheelStep);
        Wheel(host, middle, 1f);
        // One notch back moves a whole step at once, which shows that the overshoot was dropped
        // and not stored up.
        Assert.Equal(end - ScrollRect.WheelStep, content.anchoredPosition.y, 2);
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.Space)]
    public void Enter_and_Space_press_Next_once_it_shows(KeyCode key)
    {
        using var host = Fresh.Host();
        const string Level = "levels/move/move_book.json";
        var gm = GameSession.StartShipped(host, Level);
        string first = gm.CurrentLevel!.name;
        var screen = gm.ui!.GetScreen<LevelCompleteScreen>()!;

        // nothing to press while playing
        Press(host, key);
        Assert.Equal(first, gm.CurrentLevel!.name);
        host.PlayStrokes(GameSession.Script(Level).solution);
        Assert.True(screen.IsOpen);
        Assert.False(screen.next!.gameObject.activeInHierarchy);
        Press(host, key); // Next has not popped in yet
        Assert.True(screen.IsOpen);

        Assert.True(host.StepUntil(() => screen.next.gameObject.activeInHierarchy));
        // The button shows before it can be pressed. Waiting out its pop-in makes sure that Alt,
        // and not an unready button, is why the next Enter does nothing.
        host.StepSeconds(0.5f);
        // Alt+Enter switches the window to fullscreen; it presses nothing
        Input.FeedKey(KeyCode.LeftAlt, true);
        Press(host, KeyCode.Enter);
        Input.FeedKey(KeyCode.LeftAlt, false);
        host.Step();
        Assert.True(screen.IsOpen);
        Press(host, key);
        // The next level slides in after the press, so its name and the game screen are read only
        // when those frames have passed.
        host.Step(GameSession.SlideInFrames);
        Assert.NotEqual(first, gm.CurrentLevel!.name);
        Assert.True(gm.ui.GetScreen<GameScreen>()!.IsOpen);
    }
}
