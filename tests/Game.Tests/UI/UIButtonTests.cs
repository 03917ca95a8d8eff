/*
 * Drives a game button through a headless host, with real presses and frame steps, and checks when
 * its click events fire and how its look changes. Each test builds a Rig, which loads a scene
 * holding one button, counts the button's own clicks and the global ones, and must be disposed to
 * take its listener off the shared UI event. Time moves only when a test steps the host, so delays
 * and animations are measured in stepped seconds.
 */
namespace MissingPiece.Game.Tests.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Scene;
using MissingPiece.Game.UI;
using MissingPiece.Headless;
using MissingPiece.Game.Tests.Support;

public class UIButtonTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public UIButton Button = null!;
        public int Clicks, GlobalClicks;
        /// <summary>
        /// Held in a field because RemoveListener needs the same delegate that was added; a second
        /// lambda with the same body would not match it.
        /// </summary>
        private readonly Action countGlobal;

        public Rig(float delay)
        {
            Host = Fresh.Host();
            Host.LoadScene("Button", _ =>
            {
                new GameObject("EventSystem").AddComponent<EventSystem>();
                var root = new GameObject("Canvas", true);
                root.AddComponent<Canvas>();
                root.AddComponent<CanvasScaler>();
                Button = UIKit.GameButton("Go", root.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 160), Palette.Mint,
                    face => UIKit.Label("Text", face, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(380, 140), "Go", 60));
                Button.delay = delay;
            });
            Button.OnClick.AddListener(() => Clicks++);
            countGlobal = () => GlobalClicks++;
            UI.OnButtonClick.AddListener(countGlobal);
            Host.Step();
        }

        /// <summary>
        /// Press and release each get a frame of their own, so the event system sees both states.
        /// The point has to fall on the button, which is anchored at the canvas centre with no
        /// offset.
        /// </summary>
        public void Tap()
        {
            Host.Press(new Vector2(540, 960));
            Host.Step();
            Host.Release();
            Host.Step();
        }

        /// <summary>
        /// UI.OnButtonClick is static and outlives the rig; without the removal, later tests would
        /// go on counting into this one.
        /// </summary>
        public void Dispose()
        {
            UI.OnButtonClick.RemoveListener(countGlobal);
            Host.Dispose();
        }
    }

    /// <summary>
    /// The global event fires at once and the button's own event waits for the delay, so one
    /// accepted tap reads as 1 global and 0 own until 0.5 s have passed.
    /// </summary>
    [Fact]
    public void Delayed_button_clicks_once_half_a_second_after_the_first_click_and_blocks_the_second()
    {
        using var rig = new Rig(0.5f);
        rig.Tap();
        rig.Host.StepSeconds(0.15f);
        rig.Tap(); // within the delay: blocked
        Assert.Equal(1, rig.GlobalClicks);
        Assert.Equal(0, rig.Clicks);

        rig.Host.StepSeconds(0.25f); // 0.45 s after the first click
        Assert.Equal(0, rig.Clicks);
        rig.Host.StepSeconds(0.1f);
        Assert.Equal(1, rig.Clicks);

        // the delay is over: the button takes clicks again
        rig.Tap();
        Assert.Equal(2, rig.GlobalClicks);
    }

    [Fact]
    public void Immediate_button_raises_the_global_click_before_its_own()
    {
        using var rig = new Rig(0f);
        var order = new List<string>();
        // Kept in a variable so that the finally block can take it off the static event even when
        // an assertion throws.
        Action global = () => order.Add("global");
        UI.OnButtonClick.AddListener(global);
        rig.Button.OnClick.AddListener(() => order.Add("own"));
        try
        {
            rig.Tap();
            Assert.Equal(new[] { "global", "own" }, order);
            Assert.Equal(1, rig.Clicks);
        }
        finally { UI.OnButtonClick.RemoveListener(global); }
    }

    [Fact]
    public void Click_squashes_the_button_and_restores_its_scale()
    {
        using var rig = new Rig(0f);
        rig.Host.Press(new Vector2(540, 960));
        rig.Host.Step();
        rig.Host.Release();
        rig.Host.Step();
        rig.Host.StepSeconds(0.05f);
        // Caught in mid-animation: the scale is below 1 but has not dropped under 0.91.
        Assert.InRange(rig.Button.transform.localScale.x, 0.91f, 0.99f);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(1f, rig.Button.transform.localScale.x, 3);
        Assert.Equal(1f, rig.Button.transform.localScale.y, 3);
    }

    [Fact]
    public void Images_are_collected_once_across_disable_and_enable()
    {
        using var rig = new Rig(0f);
        // its own image, again as the first image on the object and below, then the face
        Assert.Equal(3, rig.Button.images.Count);
        Assert.Same(rig.Button.images[0], rig.Button.images[1]);
        Assert.Single(rig.Button.txts);

        rig.Button.gameObject.SetActive(false);
        rig.Host.Step();
        rig.Button.gameObject.SetActive(true);
        rig.Host.Step();
        Assert.Equal(3, rig.Button.images.Count);

        // and the click handler is wired once
        rig.Tap();
        Assert.Equal(1, rig.Clicks);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void Interactable_sets_the_widget_and_the_alpha_of_every_image(bool interactable, float alpha)
    {
        using var rig = new Rig(0f);
        // Setting the opposite value first makes the next assignment a real change in both cases.
        rig.Button.Interactable = !interactable;
        rig.Button.Interactable = interactable;
        Assert.Equal(interactable, rig.Button.button!.interactable);
        foreach (var img in rig.Button.images) Assert.Equal(alpha, img.color.a);
        Assert.Equal(Palette.Mint.g, rig.Button.images[2].color.g, 3); // the face keeps its colour
        Assert.Equal(1f, rig.Button.txts[0].color.a); // texts are left alone

        rig.Tap();
        // A tap on a non-interactable button must not reach its listener.
        Assert.Equal(interactable ? 1 : 0, rig.Clicks);
    }
}
