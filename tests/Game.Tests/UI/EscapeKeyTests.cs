/*
 * Feeds the Escape key to a running game and checks what it closes. Open brings up one panel by
 * name through calls on the game's own views and returns a probe that reads the panel's live
 * state, so the theory can ask the same question before and after the key. PressEscape then plays
 * one full key stroke. The last test covers the cases where the key must change nothing.
 */
namespace MissingPiece.Game.Tests.UI;

using MissingPiece.Engine.Input;
using MissingPiece.Game.UI;
using MissingPiece.Game.Tests.Support;

public class EscapeKeyTests
{
    private static void PressEscape(GameRig rig)
    {
        // Down and up each get a frame of their own, so the game sees a complete press and the key
        // is no longer held when the asserts run.
        Input.FeedKey(KeyCode.Escape, true);
        rig.Host.Step();
        Input.FeedKey(KeyCode.Escape, false);
        rig.Host.Step();
    }

    public static IEnumerable<object[]> Panels() => new[]
    {
        new object[] { "settings" }, new object[] { "collection" }, new object[] { "meta menu" }, new object[] { "rating prompt" },
    };

    /// <summary>Opens a panel the way the game does; returns whether it is open now.</summary>
    private static Func<bool> Open(GameRig rig, string panel)
    {
        var gm = rig.Gm;
        switch (panel)
        {
            case "settings":
                gm.settingsView!.Open(true);
                return () => gm.settingsView.content!.gameObject.activeSelf;
            case "collection":
                gm.collectionWiew!.Show(true);
                gm.collectionWiew.Open(true);
                return () => gm.collectionWiew.IsOpen;
            case "meta menu":
                // the menu's button only shows from a later level on
                gm.metaLevelsWiew!.gameObject.SetActive(true);
                gm.metaLevelsWiew.Open(true);
                return () => gm.metaLevelsWiew.CollectionScreen!.activeSelf;
            default:
                gm.ShowRateScreen(true);
                // its close button pops in after a second and is clickable once full size
                rig.Host.StepSeconds(RateScreen.CloseDelay + 0.5f);
                return () => rig.Screen<RateScreen>().IsOpen;
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Escape_closes_the_open_panel_as_its_close_button_does(string panel)
    {
        using var rig = new GameRig();
        var isOpen = Open(rig, panel);
        rig.Host.Step(2);
        Assert.True(isOpen(), $"the {panel} did not open");

        PressEscape(rig);
        Assert.False(isOpen(), $"Esc left the {panel} open");
        Assert.True(rig.Screen<GameScreen>().IsOpen);
        // Closing must leave the same traces as the button would: the rating prompt records Skip,
        // and the settings panel gives its gear back.
        if (panel == "rating prompt") Assert.Equal(RateStatus.Skip, rig.Screen<RateScreen>().LastAnswer);
        if (panel == "settings") Assert.True(rig.Gm.settingsView!.openButton!.gameObject.activeSelf);
    }

    [Fact]
    public void Escape_waits_for_the_rating_prompts_close_button_and_is_harmless_with_nothing_open()
    {
        using var rig = new GameRig();
        string? level = UnityLike.LiveLevelName();
        PressEscape(rig);
        Assert.Equal("GameScreen", rig.UI.GetActiveScreens());
        Assert.Equal(level, UnityLike.LiveLevelName());
        Assert.False(rig.Gm.settingsView!.content!.gameObject.activeSelf);

        rig.Gm.ShowRateScreen(true);
        // Two frames fall far short of the close button's delay, so Escape finds no button to act
        // for and the prompt stays open and unanswered.
        rig.Host.Step(2);
        PressEscape(rig);
        Assert.True(rig.Screen<RateScreen>().IsOpen);
        Assert.Null(rig.Screen<RateScreen>().LastAnswer);
    }
}
