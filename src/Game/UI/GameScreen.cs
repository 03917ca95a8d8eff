namespace MissingPiece.Game.UI;

using System.Collections;
using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Services;

/// <summary>The in-game display: level number and caption, the stage bar of special and meta levels, the meta exit.</summary>
public sealed class GameScreen : UIScreen
{
    public Text? level;
    public Text? levelText;
    public SettingsDropdownView? settings;
    public Button? exitMeta;
    public GameObject? progressBar;
    public GameObject? modeObj;
    public Image? filledBar;
    /// <summary>The banner over the stage bar: which stage of how many.</summary>
    public Text? stageText;
    public Image? levelMode;
    public Text? levelModeText;
    public Sprite[] sprites = Array.Empty<Sprite>();
    [NonSerialized] public GameManager? gameManager;
    /// <summary>The centred notice for an empty catalogue or broken content.</summary>
    public Text? notice;

    private Action? exitHandler;

    public void Init(GameManager gm)
    {
        gameManager = gm;
        if (exitMeta != null)
        {
            exitHandler ??= ExitMeta;
            exitMeta.onClick.RemoveListener(exitHandler);
            exitMeta.onClick.AddListener(exitHandler);
        }
    }

    private void ExitMeta()
    {
        SoundManager.Instance?.PlaySound(SoundBank.GoOn);
        gameManager?.NextLevel();
    }

    /// <summary>Shows or hides the object without a screen request.</summary>
    public void Show(bool show) => gameObject.SetActive(show);

    public override void Open()
    {
        base.Open();
        if (settings != null)
        {
            settings.Show(true);
            settings.Open(false);
        }
        if (progressBar) progressBar!.SetActive(false);
        if (notice) notice!.gameObject.SetActive(false);
    }

    public void SetLevelNumber(int levelNumber, string? caption)
    {
        if (level != null) level.text = levelNumber.ToString(CultureInfo.InvariantCulture);
        if (levelText != null) levelText.text = caption ?? "";
    }

    /// <param name="mode">The level's mechanic.</param>
    /// <param name="active">The level is a special or meta stage: the stage bar takes the number's place.</param>
    public void SetMode(levelModeGlobal mode, bool active)
    {
        if (exitMeta != null) exitMeta.gameObject.SetActive(gameManager != null && gameManager.currentPlayMode == PlayMode.Meta);
        if (modeObj) modeObj!.SetActive(false);
        if (level != null) level.gameObject.SetActive(!active);
    }

    /// <summary>The bar's fill for a stage (from 0) of a run of <paramref name="stages"/>: its share of the run, the last one full.</summary>
    public static float StageFill(int stage, int stages) => stages > 0 ? Math.Clamp((stage + 1) / (float)stages, 0f, 1f) : 0f;

    /// <summary>
    /// Shows the stage bar, filled by the stage's share of the run, and its banner ("Stage 2 of 4")
    /// shortly after the screen opened; a stage outside the run leaves both hidden.
    /// </summary>
    public IEnumerator SetProgressBar(int stage, int stages)
    {
        yield return new WaitForSeconds(0.05f);
        if (stage < 0 || stage >= stages) yield break;
        if (progressBar) progressBar!.SetActive(true);
        if (filledBar != null) filledBar.fillAmount = StageFill(stage, stages);
        if (stageText != null) stageText.text = string.Format(CultureInfo.InvariantCulture, "Stage {0} of {1}", stage + 1, stages);
    }

    /// <summary>Opens the screen with only a centred notice (no level number, caption or settings).</summary>
    public void ShowMessage(string text)
    {
        if (!IsOpen || !gameObject.activeSelf) Open();
        if (level != null) level.gameObject.SetActive(false);
        if (levelText != null) levelText.text = "";
        if (progressBar) progressBar!.SetActive(false);
        if (settings != null) settings.Show(false);
        if (notice == null)
        {
            Log.Warning($"GameScreen.ShowMessage on '{name}': no notice text to show \"{text}\"");
            return;
        }
        notice.text = text ?? "";
        notice.gameObject.SetActive(true);
    }
}
