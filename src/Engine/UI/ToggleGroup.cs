/*
 * Tracks registered toggles and turns the others off when one goes on. Toggle.Set calls in here,
 * and NotifyToggleOn sets isOn on the others, so their listeners run before the new toggle's own.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        // Looks at the others only; the caller already knows that t is on.
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != t && toggles[i].isOn) return false;
        return true;
    }

    internal void NotifyToggleOn(Toggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].isOn) toggles[i].isOn = false;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        bool old = allowSwitchOff;
        // Otherwise Set would refuse to turn the last one off.
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++) toggles[i].isOn = false;
        allowSwitchOff = old;
    }
}
