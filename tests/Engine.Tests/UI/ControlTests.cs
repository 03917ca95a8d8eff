/*
 * Tests the button, toggle, input field and text controls by feeding pointer, key and text input
 * into a UI fixture and stepping its host. Input and property changes are followed by a step
 * before most results are read, because the controls react during a frame. With the default
 * fixture, the point (540, 960) is the screen centre, where a control placed at Vector2.zero lies.
 * The text tests use no input and check line breaking and placement by arithmetic on character
 * width and line height.
 */
namespace MissingPiece.Engine.Tests.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

public class ControlTests
{
    [Theory]
    [InlineData(true, true, 1)]    // press and release over the button
    [InlineData(false, true, 0)]   // released elsewhere
    [InlineData(true, false, 0)]   // not interactable
    public void Button_clicks_on_release_over_itself_when_interactable(bool releaseOver, bool interactable, int expectedClicks)
    {
        // a half-size screen, so the canvas scale (0.5) is part of the mapping
        using var ui = new UIFixture(540, 960);
        var button = UIFixture.MakeButton("Play", ui.Root, new Vector2(0, -400), new Vector2(400, 160));
        var label = new GameObject("Label", true).AddComponent<Text>();
        label.transform.SetParent(button.transform, false);
        label.text = "Play";
        button.interactable = interactable;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();

        // The canvas offset of -400 becomes -200 pixels at scale 0.5, measured from the middle of
        // the 960 pixel high screen, so the button's centre is at y 280.
        var center = new Vector2(270, 480 - 200);
        Assert.Equal(center.x, ui.ScreenCenter((RectTransform)button.transform).x, 3);
        ui.Tap(center, releaseOver ? null : new Vector2(270, 900));
        Assert.Equal(expectedClicks, clicks);

        // a button that can't click still blocks what lies under it
        var hits = new List<RaycastResult>();
        EventSystem.Raycast(center, hits);
        // The first hit has to be the button, not the label that is its child, whether or not the
        // button is interactable.
        Assert.Equal("Play", hits[0].gameObject.name);
    }

    [Fact]
    public void Button_tints_its_graphic_while_pressed_and_fades_to_selected_after()
    {
        using var ui = new UIFixture();
        var button = UIFixture.MakeButton("B", ui.Root, Vector2.zero, new Vector2(200, 200));
        var image = (Image)button.targetGraphic!;
        ui.Host.Press(new Vector2(540, 960));
        // Ten frames give the tint time to fade, so the check sees the settled colour rather than
        // a blend.
        ui.Host.Step(10);
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(button.colors.pressedColor.r, image.tintColor.r, 3);
        // Releasing far outside the button ends the press without a click but does not take the
        // selection away.
        ui.Host.Release(new Vector2(10, 10));
        ui.Host.Step(10);
        // the press selected it, so it settles on the selected tint, not the pressed one
        Assert.Equal(Selectable.SelectionState.Selected, button.currentSelectionState);
        Assert.Equal(button.colors.selectedColor.r, image.tintColor.r, 3);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_mark()
    {
        using var ui = new UIFixture();
        var bg = UIFixture.MakeImage("Toggle", ui.Root, Vector2.zero, new Vector2(100, 100));
        var check = UIFixture.MakeImage("Check", bg.transform, Vector2.zero, new Vector2(60, 60));
        // Keeps the mark out of hit tests, so a tap in the middle reaches the background that
        // carries the Toggle.
        check.raycastTarget = false;
        var toggle = bg.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        ui.Host.Step();
        Assert.Equal(0f, check.drawColor.a);

        ui.Tap(new Vector2(540, 960));
        ui.Host.Step(10);
        Assert.True(toggle.isOn);
        Assert.Equal(1f, check.drawColor.a, 3);
        ui.Tap(new Vector2(540, 960));
        // Listeners hear the two flips in order and nothing from the set-up, so assigning the
        // graphic must not raise a change.
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Input_field_focuses_on_click_types_deletes_and_ends_on_enter()
    {
        using var ui = new UIFixture();
        var box = UIFixture.MakeImage("Name", ui.Root, Vector2.zero, new Vector2(600, 100));
        var textGo = new GameObject("Text", true);
        textGo.transform.SetParent(box.transform, false);
        var text = textGo.AddComponent<Text>();
        var placeholderGo = new GameObject("Placeholder", true);
        placeholderGo.transform.SetParent(box.transform, false);
        var placeholder = placeholderGo.AddComponent<Text>();
        placeholder.text = "Age";
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 3;
        string? ended = null;
        var changes = new List<string>();
        field.onEndEdit.AddListener(s => ended = s);
        field.onValueChanged.AddListener(changes.Add);
        ui.Host.Step();

        // typing before focus goes nowhere
        Input.FeedText('9');
        // Steps while the field has no focus, so the 9 is dropped instead of waiting to be typed
        // once the field is focused.
        ui.Host.Step();
        Assert.Equal("", field.text);

        ui.Tap(new Vector2(540, 960));
        Assert.True(field.isFocused);
        // The letter is filtered out by the integer content type, and the three digits that remain
        // exactly fill the limit of 3.
        foreach (var c in "4a27") Input.FeedText(c);
        ui.Host.Step();
        Assert.Equal("427", field.text); // a letter refused, the limit stops the fourth digit
        Assert.Equal("427", text.text);
        Assert.False(placeholder.enabled);
        Assert.True(field.caretVisible);

        // The key is down for a single frame, which deletes one character; the release is fed
        // afterwards so that the next key starts clean.
        Input.FeedKey(KeyCode.Backspace, true);
        ui.Host.Step();
        Input.FeedKey(KeyCode.Backspace, false);
        ui.Host.Step();
        Assert.Equal("42", field.text);

        Input.FeedKey(KeyCode.Enter, true);
        ui.Host.Step();
        Input.FeedKey(KeyCode.Enter, false);
        Assert.False(field.isFocused);
        Assert.Equal("42", ended);
        // Four characters fed in one frame raise one change, not one per character. The 9 typed
        // before focus and the Enter key raise none.
        Assert.Equal(new[] { "427", "42" }, changes);
    }

    /// <summary>
    /// A character is 0.55 of the font size wide, 11 units at size 20. A width of 110 holds ten:
    /// "one two three" needs 143 and breaks, while "three four" fits exactly. At 44 wide, the
    /// ten-letter word splits into 4, 4 and 2 characters.
    /// </summary>
    [Theory]
    [InlineData("", 200f, 0)]
    [InlineData("Hello", 200f, 1)]
    [InlineData("one two three four", 10f * 0.55f * 20f, 2)]  // ten characters a line: "one two" / "three four"
    [InlineData("one two three four", 5f * 0.55f * 20f, 4)]
    [InlineData("abcdefghij", 4f * 0.55f * 20f, 3)]          // a long word breaks by characters
    [InlineData("first\nsecond", 1000f, 2)]
    public void Text_wraps_to_the_rect_with_the_default_measurer(string s, float width, int expectedLines)
    {
        using var ui = new UIFixture();
        // The extra 0.01 keeps lines that fit exactly from wrapping through float rounding.
        var rt = UIFixture.Rect("Label", ui.Root, Vector2.zero, new Vector2(width + 0.01f, 1000));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = s;
        ui.Host.Step();
        Assert.Equal(expectedLines, text.lineCount);
        // Lines are 24 tall at size 20, so the height is 24 times the line count, and 0 for empty
        // text.
        Assert.Equal(expectedLines == 0 ? 0f : (expectedLines - 1) * 24f + 24f, text.preferredHeight, 3);
        for (int i = 0; i < text.lineCount; i++) Assert.True(text.lines[i].width <= width + 0.01f);
    }

    [Fact]
    public void Text_alignment_and_truncation_place_the_lines()
    {
        using var ui = new UIFixture();
        var rt = UIFixture.Rect("Label", ui.Root, Vector2.zero, new Vector2(200, 50));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 20;              // lines 24 tall: two fit in 50
        text.text = "a\nbb\nccc";
        text.alignment = TextAnchor.LowerRight;
        ui.Host.Step();
        Assert.Equal(2, text.lineCount);
        // The preferred height still counts the line that was cut off: 3 * 24 = 72, although two
        // lines are shown.
        Assert.Equal(72f, text.preferredHeight, 3);
        // right aligned: "bb" is 22 wide, its left edge 22 in from the right (local x 100)
        Assert.Equal(100 - 22, text.lines[1].x, 3);
        // bottom aligned: the block of 48 ends at the rect's bottom (local -25)
        Assert.Equal(-25 + 48, text.lines[0].y, 3);
        var screenTop = text.GetLineScreenPosition(0);
        // A line's y is its top edge. The local value of 23 is added to the screen centre at 960,
        // giving 983, as this canvas has a scale of 1.
        Assert.Equal(960 - 25 + 48, screenTop.y, 3);
    }
}
