namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Services;

/// <summary>
/// The settings drop-down of the in-game screen: haptics, music and sound toggles whose icons are
/// full when on and half transparent when off.
/// </summary>
public sealed class SettingsDropdownView : Behaviour
{
    public const float OnAlpha = 1f;
    public const float OffAlpha = 0.5f;

    public Button? closePanel;
    public Button? openButton;
    public Transform? content;
    public Button? haptic;
    public Button? music;
    public Button? sound;
    public GameObject? dropDown;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public SoundManager? soundManager;

    private Action? hapticHandler, musicHandler, soundHandler;

    public void Init(GameManager gm, SoundManager? sm)
    {
        gameManager = gm;
        soundManager = sm;
        Wire(haptic, hapticHandler ??= ToggleHaptic);
        Wire(music, musicHandler ??= ToggleMusic);
        Wire(sound, soundHandler ??= ToggleSound);
        RefreshIcons();
    }

    private static void Wire(Button? b, Action handler)
    {
        if (b == null) return;
        b.onClick.RemoveListener(handler);
        b.onClick.AddListener(handler);
    }

    public void Show(bool show) => gameObject.SetActive(show);

    public void Open(bool open)
    {
        if (openButton != null) openButton.gameObject.SetActive(!open);
        if (content) content!.gameObject.SetActive(open);
        if (closePanel != null) closePanel.gameObject.SetActive(open);
        // scratching freezes while the drop-down covers the card
        gameManager?.InputHandler(!open);
    }

    public void Sound() => soundManager?.PlaySound(SoundBank.Toggle);

    private void ToggleHaptic()
    {
        Sound();
        Vibration.Enabled = !Vibration.Enabled;
        RefreshIcons();
    }

    private void ToggleMusic()
    {
        Sound();
        if (soundManager != null) soundManager.ToggleMusic();
        else Log.Warning("SettingsDropdownView: no sound manager; music can't be switched");
        RefreshIcons();
    }

    private void ToggleSound()
    {
        Sound();
        if (soundManager != null) soundManager.ToggleSound();
        else Log.Warning("SettingsDropdownView: no sound manager; sound can't be switched");
        RefreshIcons();
    }

    public void RefreshIcons()
    {
        SetIcon(haptic, Vibration.Enabled);
        SetIcon(music, soundManager != null ? soundManager.music : StoredKeys.SwitchOn(StoredKeys.Music));
        SetIcon(sound, soundManager != null ? soundManager.sound : StoredKeys.SwitchOn(StoredKeys.Sound));
    }

    /// <summary>The toggle's icon is the image on its first child.</summary>
    public static Image? Icon(Button? toggle)
    {
        if (toggle == null || toggle.transform.childCount == 0) return null;
        return toggle.transform.GetChild(0).gameObject.GetComponent<Image>();
    }

    private static void SetIcon(Button? toggle, bool on)
    {
        var icon = Icon(toggle);
        if (icon == null) return;
        var c = icon.color;
        c.a = on ? OnAlpha : OffAlpha;
        icon.color = c;
    }
}
