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

    /// <summary>Shows the stage bar for stage 0, 1 or 2 (a third, two thirds, full) shortly after the screen opened.</summary>
    public IEnumerator SetProgressBar(int count)
    {
        yield return new WaitForSeconds(0.05f);
        float fill;
        switch (count)
        {
            case 0: fill = 0.33f; break;
            case 1: fill = 0.66f; break;
            case 2: fill = 1f; break;
            default: yield break;
        }
        if (progressBar) progressBar!.SetActive(true);
        if (filledBar != null) filledBar.fillAmount = fill;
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
