/*
 * Builds a scratch-off level and judges it. Init copies the brush, shaders and card template from
 * the game manager, loads the level data and then calls SetupLevel, in that order because InitCard
 * makes its materials from the copied assets. SetupLevel makes one card per entry in
 * objectsToEraser and files its meter under eraseProgress or nonEraseProgress. Those two lists
 * carry the level's state from then on: CheckLevels reads them for the verdict, and
 * RestoreProgress walks them to reset both the meters and their cards.
 */
namespace MissingPiece.Game.Levels;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels.Scratch;

/// <summary>
/// Erase level: every target picture becomes a scratch card; at the end of each move the level is
/// judged on how much of each right target was rubbed away and how little of each wrong one. A
/// failed move puts every card back, so each attempt starts from untouched pictures.
/// </summary>
public sealed class Eraser : Level, IInputControl, IRestorableOnScreenOpen
{
    /// <summary>
    /// CheckLevels gives only HideObjectEasy a rule of its own; the other three values are judged
    /// alike. The numbers are explicit, so reordering the names leaves each value unchanged.
    /// </summary>
    public enum LevelMode
    {
        HideObjectEasy = 0,
        DeletePart = 1,
        DeleteObject = 2,
        HideObjectHard = 3,
    }

    /// <summary>Name of the alpha cut-off property of the progress material.</summary>
    public const string MaskProgressCutOffField = "_CutOff";

    /// <summary>A percent this close to the bar counts as reaching it (the fraction is a float).</summary>
    private const float PercentTolerance = 1e-3f;

    /// <summary>
    /// Picks the pass rule in CheckLevels. It is separate from Mode, which differs only in case and
    /// is handed to each card as its scratch mode.
    /// </summary>
    public LevelMode mode;
    public int percentToComplete = 90;
    public int admissiblePercent = 10;
    public float brushSize = 0.3f;
    public int ScaleFactor = 2;
    public bool ScratchSurfaceSpriteHasAlpha = true;
    public float MaskProgressCutOffValue = 0.33f;
    public Vector2 EraseTextureScale = Vector2.one;
    public ScratchMode Mode = ScratchMode.Erase;
    public List<EraseProgress> eraseProgress = new();
    public List<EraseProgress> nonEraseProgress = new();
    public List<ScratchCard> cards = new();
    public Texture2D? EraseTexture;
    public GameObject? cardPrefab;
    public Shader? MaskShader;
    public Shader? BrushShader;
    public Shader? MaskProgressShader;
    public Shader? MaskProgressCutOffShader;
    /// <summary>
    /// InitCard overwrites this each time it creates a brush material, so with several cards it
    /// refers to the latest one only.
    /// </summary>
    public Material? eraserMaterial;
    public Vector2 offsetBrush;
    public List<EraserObject> objectsToEraser = new();

    private Coroutine? moverRoutine;

    public override void Init(GameManager gameManager)
    {
        base.Init(gameManager);
        // The manager's BrushScale and texture apply in eraser mode, the level's own brushSize and
        // the base texture otherwise. Both sizes are multiplied by 12, so the default brushSize of
        // 0.3 gives a scale of 3.6 on each axis.
        if (gameManager.isEraserMode)
        {
            EraseTextureScale = new Vector2(gameManager.BrushScale * 12f, gameManager.BrushScale * 12f);
            EraseTexture = gameManager.EraseTexture;
        }
        else
        {
            EraseTextureScale = new Vector2(brushSize * 12f, brushSize * 12f);
            EraseTexture = gameManager.EraseTextureBase;
        }
        cardPrefab = gameManager.cardPrefab;
        MaskShader = gameManager.MaskShader;
        BrushShader = gameManager.BrushShader;
        MaskProgressShader = gameManager.MaskProgressShader;
        MaskProgressCutOffShader = gameManager.MaskProgressCutOffShader;
        offsetBrush = gameManager.offsetBrush;
        data = Load();
        SetupLevel();
    }

    /// <summary>
    /// Stops at the first target for which no card can be made: cards built before it stay
    /// registered, but later targets get none and the slide-in isn't started.
    /// </summary>
    public void SetupLevel()
    {
        // cards belong to the level, so they go when it is destroyed even without a holder object
        var holder = erasersHolder ? erasersHolder!.transform : transform;
        for (int i = 0; i < objectsToEraser.Count; i++)
        {
            var entry = objectsToEraser[i];
            ScratchCard? card = null;
            if (cardPrefab)
            {
                var copy = Instantiate(cardPrefab!, Vector3.zero, Quaternion.identity, holder);
                if (copy) card = copy.GetComponent<ScratchCard>();
                // The template was copied but carries no ScratchCard, so the copy is removed
                // before the error below rather than left in the scene.
                if (card == null && copy) Destroy(copy);
            }
            if (card == null)
            {
                Log.Error($"Eraser '{name}': SetupLevel: the card is missing (no card template with a ScratchCard for target {i}); the level is not set up further");
                return;
            }
            cards.Add(card);
            InitCard(card, entry?.TargetEraser ? entry!.TargetEraser!.transform : null, entry?.customSize ?? 0);
            if (gameManager != null && gameManager.isEraserMode) card.BrushOffset = offsetBrush;
            var meter = card.ProgressMeter ?? card.gameObject.AddComponent<EraseProgress>();
            // A null entry lands among the wrong targets, as does one whose trueEraser is off, so
            // its meter is held to admissiblePercent.
            if (entry != null && entry.trueEraser) eraseProgress.Add(meter);
            else nonEraseProgress.Add(meter);
        }
        // Two slides running at once would both move the picture, so an earlier one is stopped
        // first.
        if (moverRoutine != null) StopCoroutine(moverRoutine);
        moverRoutine = StartCoroutine(Mover());
    }

    /// <summary>
    /// Prepares one card and, if the target has a usable sprite, swaps that sprite for a
    /// scratchable copy. Materials already present on the card are kept; only missing ones are
    /// created. A customSize of 0 falls back to ScaleFactor.
    /// </summary>
    public void InitCard(ScratchCard Card, Transform? textureTrans, int customSize)
    {
        if (customSize == 0) customSize = ScaleFactor;
        if (!Card.MainCamera) Card.MainCamera = MainCamera ? MainCamera : Camera.main;

        var renderer = textureTrans ? textureTrans!.GetComponent<SpriteRenderer>() : null;
        var texture = renderer != null && renderer.sprite != null ? TextureConverter.GetTextureFrom(renderer.sprite, customSize) : null;
        Sprite? sprite = null;
        if (texture != null)
        {
            // For example, a sprite 100 pixels wide at 100 pixels per unit whose texture comes out
            // 200 wide gets 100 * 200 / 100 = 200 pixels per unit, so both span 1 unit. The lower
            // bound of 1 avoids dividing by zero when the width rounds to 0.
            var original = renderer!.sprite!;
            // keep the picture's world size and pivot: the surface has customSize times the pixels
            float ppu = original.pixelsPerUnit * texture.width / Math.Max(1, Mathf.RoundToInt(original.rect.width));
            sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), original.normalizedPivot, ppu);
            sprite.name = original.name;
        }

        if (Card.ScratchSurface == null) Card.ScratchSurface = new Material(MaskShader) { mainTexture = texture };
        if (Card.Eraser == null)
        {
            Card.Eraser = new Material(BrushShader) { mainTexture = EraseTexture };
            eraserMaterial = Card.Eraser;
        }
        Card.BrushScale = EraseTextureScale;
        Card.Mode = Mode;
        if (Card.Progress == null)
        {
            if (ScratchSurfaceSpriteHasAlpha)
            {
                Card.Progress = new Material(MaskProgressCutOffShader);
                Card.Progress.SetFloat(MaskProgressCutOffField, MaskProgressCutOffValue);
            }
            else Card.Progress = new Material(MaskProgressShader);
        }
        Card.Surface = textureTrans;

        // The card is fully configured by now; the two checks below protect only the target, whose
        // sprite and material are replaced together or not at all.
        if (renderer == null)
        {
            Log.Error($"Eraser '{name}': InitCard: target '{(textureTrans ? textureTrans!.name : "(none)")}' has no sprite renderer; it stays as it is");
            return;
        }
        if (sprite == null)
        {
            Log.Error($"Eraser '{name}': InitCard: target '{textureTrans!.name}' has no sprite to scratch; it stays as it is");
            return;
        }
        renderer.sprite = sprite;
        renderer.material = Card.ScratchSurface;
    }

    /// <summary>The picture slides in from the right in 0.4 seconds, then the tutorial hand may show.</summary>
    public IEnumerator Mover()
    {
        // stepped inline, so the tutorial may start on the very frame the slide ends
        var slide = SlideIn();
        while (slide.MoveNext()) yield return slide.Current;
        enableMover = true;
    }

    /// <summary>
    /// Passes the switch on to the cards, skipping destroyed ones. Cards made after the call aren't
    /// affected by it.
    /// </summary>
    public void InputControl(bool enabled)
    {
        for (int i = 0; i < cards.Count; i++)
            if (cards[i]) cards[i].InputEnabled = enabled;
    }

    /// <summary>
    /// Only right targets get the hint. A Fader already on the target is reused, and its Init
    /// leaves a running pulse alone, so asking for the hint again doesn't restart it.
    /// </summary>
    public override void SetRewardFade()
    {
        for (int i = 0; i < objectsToEraser.Count; i++)
        {
            var entry = objectsToEraser[i];
            if (entry == null || !entry.trueEraser || !entry.TargetEraser) continue;
            var fader = entry.TargetEraser!.GetComponent<Fader>() ?? entry.TargetEraser.AddComponent<Fader>();
            fader.Init(this);
        }
    }

    /// <summary>
    /// Gives the verdict and, on failure, also wipes the attempt through RestoreProgress, so
    /// calling it is not a mere query.
    /// </summary>
    public override bool CheckLevels()
    {
        bool result;
        // One right target at the bar is enough here, and wrong targets aren't looked at. With no
        // right targets the verdict is false.
        if (mode == LevelMode.HideObjectEasy)
        {
            result = false;
            for (int i = 0; i < eraseProgress.Count; i++)
                if (Percent(eraseProgress[i]) + PercentTolerance >= percentToComplete) { result = true; break; }
        }
        else
        {
            // Starts as passed and looks for a breach: a right target below percentToComplete or a
            // wrong one above admissiblePercent. With the defaults, 89.9995 percent still passes
            // as 90, and 10.0005 still passes as 10, because the tolerance of 0.001 favours the
            // player on both sides.
            result = true;
            for (int i = 0; i < eraseProgress.Count && result; i++)
                if (Percent(eraseProgress[i]) + PercentTolerance < percentToComplete) result = false;
            for (int i = 0; i < nonEraseProgress.Count && result; i++)
                if (Percent(nonEraseProgress[i]) - PercentTolerance > admissiblePercent) result = false;
        }
        if (result)
        {
            Log.Info("TRUE");
            return true;
        }
        Log.Info("FALSE");
        RestoreProgress();
        return false;
    }

    /// <summary>
    /// Turns the meter's fraction into a percent. A missing meter counts as 0, which fails a right
    /// target with a positive bar.
    /// </summary>
    private static float Percent(EraseProgress? meter) => meter ? meter!.GetProgress() * 100f : 0f;

    public override Data GetLevelData() => data;
    public override string GetLevelText() => levelText;

    public override void RestoreProgress()
    {
        Restore(eraseProgress);
        Restore(nonEraseProgress);
    }

    /// <summary>
    /// The card is reached through its meter, so a destroyed meter is skipped along with its card.
    /// The card is cleared first, so the meter's reset and update run against a surface already
    /// wiped.
    /// </summary>
    private static void Restore(List<EraseProgress> meters)
    {
        for (int i = 0; i < meters.Count; i++)
        {
            var meter = meters[i];
            if (!meter) continue;
            meter.Card?.ClearInstantly();
            meter.ResetProgress();
            meter.UpdateProgress();
        }
    }
}
