/*
 * Runs a looping alpha fade on a sprite and suspends it while the player presses. Update decides
 * each frame which state holds, and fadeCoroutine is the shared marker: non-null means a pulse was
 * started and not stopped, null lets Update or Init start one. Init supplies the level whose
 * IsEnabled is consulted; without a level, a press doesn't interrupt the pulse.
 */
namespace MissingPiece.Game.Levels;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;

/// <summary>
/// The erase hint: makes a right target pulse (alpha 1 → 0.4 → 1 ...) while the player isn't rubbing,
/// and holds it fully visible while the finger is down on the live level.
/// </summary>
public sealed class Fader : Behaviour
{
    private const float LowAlpha = 0.4f;

    /// <summary>Seconds per half pulse.</summary>
    public float fadeSpeed = 0.5f;
    public Level? level;
    public SpriteRenderer? spriteRenderer;
    [NonSerialized] public Coroutine? fadeCoroutine;

    public void Init(Level level)
    {
        this.level = level;
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (fadeCoroutine == null) StartPulse();
    }

    /// <summary>
    /// The pulse starts from whatever alpha the sprite has, since disabling stops the fade without
    /// restoring the colour.
    /// </summary>
    protected override void OnEnable() => StartPulse();

    protected override void OnDisable() => StopPulse();

    protected override void OnDestroy() => StopPulse();

    protected override void Update()
    {
        if (Input.GetMouseButton(0) && level && level!.IsEnabled)
        {
            StopPulse();
            SetAlpha(1f);
        }
        else if (fadeCoroutine == null) StartPulse();
    }

    /// <summary>
    /// Stops any earlier routine first, so two never write the same colour. On an inactive object
    /// nothing starts and the handle stays null, leaving the start to OnEnable.
    /// </summary>
    private void StartPulse()
    {
        StopPulse();
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (!isActiveAndEnabled) return;
        fadeCoroutine = StartCoroutine(Pulse());
    }

    private void StopPulse()
    {
        if (fadeCoroutine != null) StopCoroutine(fadeCoroutine);
        fadeCoroutine = null;
    }

    private void SetAlpha(float a)
    {
        if (!spriteRenderer) return;
        var c = spriteRenderer!.color;
        c.a = a;
        spriteRenderer.color = c;
    }

    /// <summary>One routine for both legs, so the pulse allocates nothing once running.</summary>
    private IEnumerator Pulse()
    {
        float target = LowAlpha;
        while (true)
        {
            if (!spriteRenderer) yield break;
            // Read afresh for each leg, so the fade continues from the current colour. From alpha
            // 1 with fadeSpeed 0.5, the sprite is at 0.7 after 0.25 seconds.
            var from = spriteRenderer!.color;
            var to = from;
            to.a = target;
            float t = 0f;
            while (t < fadeSpeed)
            {
                t += Time.deltaTime;
                if (spriteRenderer) spriteRenderer.color = Color.Lerp(from, to, t / fadeSpeed);
                yield return null;
            }
            if (spriteRenderer) spriteRenderer.color = to;
            // With no duration the loop above is skipped, and without this yield the outer loop
            // would spin forever within one frame.
            if (fadeSpeed <= 0f) yield return null;
            // Exact float comparison works because target is only ever assigned LowAlpha or 1.
            target = target == LowAlpha ? 1f : LowAlpha;
        }
    }
}
