namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.UI;

/// <summary>
/// Esc closes the topmost open panel by clicking its close button: whatever that button does (sounds,
/// answers sent, input given back) happens the same way. A close button that is hidden or not yet
/// clickable (the rating prompt's pops in late) is not there for Esc either, and with no panel open
/// Esc does nothing.
/// </summary>
public sealed class EscapeKey : Behaviour
{
    /// <summary>Close buttons, topmost panel first.</summary>
    public List<Button> closeButtons = new();

    private readonly PointerEventData click = new();

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var button = Topmost();
        if (button == null) return;
        click.Reset();
        button.OnPointerClick(click);
    }

    /// <summary>The close button Esc would click now, or null.</summary>
    public Button? Topmost()
    {
        for (int i = 0; i < closeButtons.Count; i++)
        {
            var b = closeButtons[i];
            if (b != null && b.IsActive() && b.IsInteractable()) return b;
        }
        return null;
    }
}
