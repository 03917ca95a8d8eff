namespace MissingPiece.Game.Session;

using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;

/// <summary>
/// Portrait phones narrower than 9:16 see a little more of the level; a desktop window can be
/// resized while playing, so the rule follows the new size.
/// </summary>
internal sealed class CameraFraming
{
    private (int Width, int Height) framedFor;

    /// <summary>A view less than a pixel off 9:16 (a window's whole-pixel rounding) is 9:16: it must not zoom out.</summary>
    public void Frame()
    {
        var cam = Camera.main;
        if (cam == null) return;
        framedFor = (Screen.width, Screen.height);
        float aspect = cam.aspect;
        Log.Info("Camera aspect: " + aspect.ToString(CultureInfo.InvariantCulture));
        float pixel = Screen.height > 0 ? 1f / Screen.height : 0f;
        cam.orthographicSize = aspect < ReferenceScreen.Aspect - pixel ? GameManager.NarrowScreenOrthographicSize : ReferenceScreen.OrthographicSize;
    }

    /// <summary>Every frame: frames again once the window has changed size since the last framing.</summary>
    public bool NeedsFraming() => framedFor != (Screen.width, Screen.height) && framedFor != default;
}
