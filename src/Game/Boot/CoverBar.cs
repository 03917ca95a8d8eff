namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

/// <summary>Fills the first-launch cover's bar over the cover's time on screen.</summary>
public sealed class CoverBar : Behaviour
{
    public Image? fill;
    private float shown;

    protected override void Update()
    {
        shown += Time.deltaTime;
        if (fill != null) fill.fillAmount = Mathf.Clamp01(shown / FakeLoader.FirstLaunchSeconds);
    }
}
