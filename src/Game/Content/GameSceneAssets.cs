namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;

/// <summary>
/// The game scene's designer-set references (content/data/game_scene.json): what the erase levels
/// borrow from the session controller, and the eraser that follows the finger.
/// </summary>
public sealed class GameSceneAssets : DataAsset
{
    /// <summary>The scratch card each erase target becomes.</summary>
    public GameObject? cardPrefab;
    /// <summary>The brush stamp of the regular erase mode.</summary>
    public Texture2D? EraseTextureBase;
    /// <summary>The stamp of the eraser mode (remote flag "eraser_enabled").</summary>
    public Texture2D? EraseTexture;
    public Shader? MaskShader;
    public Shader? BrushShader;
    public Shader? MaskProgressShader;
    public Shader? MaskProgressCutOffShader;
    public float BrushScale = 0.3f;
    public Vector2 offsetBrush;
    /// <summary>Copied into the scene as the input handler's pointer; shown on erase levels only.</summary>
    public GameObject? eraserPointer;
    public Vector2 eraserOffset;

    /// <summary>Hands the erase set-up to the session controller.</summary>
    public void ApplyTo(GameManager gm)
    {
        gm.cardPrefab = cardPrefab;
        gm.EraseTextureBase = EraseTextureBase;
        gm.EraseTexture = EraseTexture;
        gm.MaskShader = MaskShader;
        gm.BrushShader = BrushShader;
        gm.MaskProgressShader = MaskProgressShader;
        gm.MaskProgressCutOffShader = MaskProgressCutOffShader;
        gm.BrushScale = BrushScale;
        gm.offsetBrush = offsetBrush;
    }
}
