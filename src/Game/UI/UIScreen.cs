/*
 * Shows and hides a screen by switching its game object and its canvas together, with IsOpen
 * following along. OnClose listeners run as the last step of closing, so they already find IsOpen
 * false and the object inactive.
 */
namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.UI;

/// <summary>Base of every full-screen view: opening shows its object and canvas, closing hides both.</summary>
public abstract class UIScreen : Behaviour
{
    public Canvas? canvas;
    public CallbackList OnClose = new();
    public bool IsOpen { get; protected set; }

    public virtual void Open()
    {
        // An unassigned canvas is looked up at first use; a screen without one still toggles its
        // object.
        if (canvas == null) canvas = GetComponent<Canvas>();
        gameObject.SetActive(true);
        if (canvas != null) canvas.enabled = true;
        IsOpen = true;
    }

    public virtual void Close()
    {
        if (canvas == null) canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.enabled = false;
        gameObject.SetActive(false);
        IsOpen = false;
        OnClose.Invoke();
    }
}
