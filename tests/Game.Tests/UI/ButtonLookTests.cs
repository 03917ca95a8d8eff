/*
 * Points at or presses the settings gear through the headless host, then compares the red channel
 * of its face image with the expected tint once twelve frames have let the tint settle.
 */
namespace MissingPiece.Game.Tests.UI;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Tests.Support;

public class ButtonLookTests
{
    [Theory]
    // pointer over the gear, held down, gear enabled, the face's tint
    [InlineData(false, false, true, 1f)]
    [InlineData(true, false, true, 0.92f)]
    [InlineData(true, true, true, 0.8f)]
    [InlineData(true, false, false, 1f)]
    [InlineData(true, true, false, 1f)]
    public void A_button_face_darkens_under_the_pointer_and_more_while_held_but_never_when_disabled(bool over, bool held, bool enabled, float tint)
    {
        using var rig = new GameRig();
        var gear = rig.Gm.settingsView!.openButton!;
        gear.interactable = enabled;
        var face = gear.transform.Find("Face")!.GetComponent<Image>()!;
        // A UI pass runs before the gear's rectangle is read, so the pointer aims at its laid-out
        // place; the point (5, 5) stands for "not over the gear".
        rig.Host.Runtime.GetSystem<UISystem>().RunPass();
        var at = over ? ((RectTransform)gear.transform).GetScreenRect().center : new Vector2(5, 5);
        if (held) rig.Host.Press(at);
        else rig.Host.MovePointer(at);
        rig.Host.Step(12);
        Assert.Equal(tint, face.tintColor.r, 2);
    }
}
