namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.UI;

/// <summary>
/// Enter and Space press the primary button of the topmost screen (Next, Play, Retry) by clicking it,
/// so its sound, squash and action are the pointer's. A button hidden or not yet clickable (Next pops
/// in after the solved picture) is not there for the keys; while a panel with a close button is
/// open the keys leave the screen below alone.
/// </summary>
public sealed class PrimaryKey : Behaviour
{
    /// <summary>Primary buttons, topmost screen first.</summary>
    public List<Button> primaryButtons = new();
    /// <summary>The open panels, as Esc knows them.</summary>
    public EscapeKey? panels;

    private readonly PointerEventData click = new();

    protected override void Update()
    {
        // Alt+Enter is the window's fullscreen switch, not a press
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (!(Input.GetKeyDown(KeyCode.Enter) && !alt) && !Input.GetKeyDown(KeyCode.Space)) return;
        var button = Topmost();
        if (button == null) return;
        click.Reset();
        button.OnPointerClick(click);
    }

    /// <summary>The button Enter or Space would press now, or null.</summary>
    public Button? Topmost()
    {
        if (panels != null && panels.Topmost() != null) return null;
        for (int i = 0; i < primaryButtons.Count; i++)
        {
            var b = primaryButtons[i];
            if (b != null && b.IsActive() && b.IsInteractable()) return b;
        }
        return null;
    }
}
