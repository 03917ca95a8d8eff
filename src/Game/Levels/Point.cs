namespace MissingPiece.Game.Levels;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;

/// <summary>One hidden checkpoint of a drawing level, or one vertex of its drawing area.</summary>
public sealed class Point : Behaviour
{
    public enum Type { Correct = 0, Wrong = 1 }

    public bool isOptional;
    public Type type;
    public float rangeMultiplier = 1f;
    public Animation? anim;
    public SpriteRenderer? rend;
    public SpriteRenderer? rendSecong;
    private bool isVisible;
    private bool isChecked;

    public bool IsOptional => isOptional;
    public Type pointType => type;
    public float RangeMultiplier => rangeMultiplier;

    public bool IsVisible
    {
        get => isVisible;
        set
        {
            isVisible = value;
            if (rend != null) rend.enabled = value;
            if (rendSecong != null) rendSecong.enabled = value;
        }
    }

    public bool IsChecked
    {
        get => isChecked;
        set => isChecked = value;
    }

    /// <summary>Tints the first sprite and puts both on the level layer, above the picture.</summary>
    public void SetColor(Color color)
    {
        if (rend != null)
        {
            rend.color = color;
            rend.sortingLayerName = "Level";
            rend.sortingOrder = 99;
        }
        if (rendSecong != null)
        {
            rendSecong.sortingLayerName = "Level";
            rendSecong.sortingOrder = 98;
        }
    }
}
