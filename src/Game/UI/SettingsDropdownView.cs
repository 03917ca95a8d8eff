/*
 * Connects the settings widgets to the sound manager, the vibration switch and the application.
 * Init has to run first: it stores the two managers and subscribes the handlers that the buttons
 * and sliders call. The music, sound and vibration buttons change the setting where it is kept and
 * then call RefreshIcons, which reads it back, so the panel holds no copy of its own. Open swaps
 * the open button for the panel and turns the game's input off while the panel is up.
 */
namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Services;

/// <summary>
/// The settings panel of the in-game screen: music and sound switches (icon full when on, half
/// transparent when off, and the word beside it) with their volume sliders, vibration where a
/// device can vibrate, fullscreen, credits and quit.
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
    public Text? hapticState, musicState, soundState;
    /// <summary>The vibration row: shown only where a device can vibrate.</summary>
    public GameObject? hapticRow;
    public VolumeSlider? musicVolume, soundVolume;
    public Button? fullscreen;
    public Button? credits;
    public Button? quit;
    public GameObject? creditsPanel;
    public Button? creditsBack;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public SoundManager? soundManager;

    /// <summary>
    /// Created on the first Init and reused, so a repeated Init removes the same delegate it adds
    /// and a click is handled once.
    /// </summary>
    private Action? hapticHandler, musicHandler, soundHandler, fullscreenHandler, creditsHandler, backHandler, quitHandler;
    private Action<float>? musicVolumeHandler, soundVolumeHandler;

    public void Init(GameManager gm, SoundManager? sm)
    {
        gameManager = gm;
        soundManager = sm;
        Wire(haptic, hapticHandler ??= ToggleHaptic);
        Wire(music, musicHandler ??= ToggleMusic);
        Wire(sound, soundHandler ??= ToggleSound);
        Wire(fullscreen, fullscreenHandler ??= ToggleFullscreen);
        Wire(credits, creditsHandler ??= () => ShowCredits(true));
        Wire(creditsBack, backHandler ??= () => ShowCredits(false));
        Wire(quit, quitHandler ??= Quit);
        if (musicVolume != null)
        {
            // The handler is assigned inside this argument, so it is set when AddListener reads
            // it. It looks up soundManager when the slider moves, so it follows a manager replaced
            // by a later Init. The flag true addresses the music volume; the sound slider passes
            // false.
            musicVolume.onValueChanged.RemoveListener(musicVolumeHandler ??= v => soundManager?.SetVolume(true, v));
            musicVolume.onValueChanged.AddListener(musicVolumeHandler);
        }
        if (soundVolume != null)
        {
            soundVolume.onValueChanged.RemoveListener(soundVolumeHandler ??= v => soundManager?.SetVolume(false, v));
            soundVolume.onValueChanged.AddListener(soundVolumeHandler);
        }
        // a window can switch to fullscreen; the headless host can't
        if (fullscreen != null) fullscreen.gameObject.SetActive(Application.CanToggleFullscreen);
        RefreshIcons();
    }

    private void ToggleFullscreen()
    {
        Sound();
        Application.RequestFullscreenToggle();
    }

    public void ShowCredits(bool show)
    {
        Sound();
        if (creditsPanel) creditsPanel!.SetActive(show);
    }

    private void Quit()
    {
        Sound();
        Log.Info("Settings: quit");
        Application.Quit();
    }

    private static void Wire(Button? b, Action handler)
    {
        if (b == null) return;
        b.onClick.RemoveListener(handler);
        b.onClick.AddListener(handler);
    }

    public void Show(bool show) => gameObject.SetActive(show);

    /// <summary>
    /// Open(true) hides the open button and shows the content and the close button; Open(false)
    /// does the reverse. Each widget is optional and skipped when missing.
    /// </summary>
    public void Open(bool open)
    {
        if (openButton != null) openButton.gameObject.SetActive(!open);
        if (content) content!.gameObject.SetActive(open);
        if (closePanel != null) closePanel.gameObject.SetActive(open);
        // Hidden in both directions, so credits left open don't reappear with the next opening.
        if (creditsPanel) creditsPanel!.SetActive(false);
        if (hapticRow) hapticRow!.SetActive(Vibration.HasDevice);
        // Needed on opening because the settings can change while the panel is closed; on closing
        // nobody would see the result.
        if (open) RefreshIcons();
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
        // The click sound is requested before the switch flips, so the request is made under the
        // old setting.
        Sound();
        // Without a manager nothing changes, and the refresh below shows the stored switch again.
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

    /// <summary>
    /// Reads every state from its source: the live manager if there is one, otherwise the stored
    /// settings, so the panel shows sensible values even before Init. A volume that was never
    /// stored reads as 1.
    /// </summary>
    public void RefreshIcons()
    {
        SetIcon(haptic, hapticState, Vibration.Enabled);
        SetIcon(music, musicState, soundManager != null ? soundManager.music : StoredKeys.SwitchOn(StoredKeys.Music));
        SetIcon(sound, soundState, soundManager != null ? soundManager.sound : StoredKeys.SwitchOn(StoredKeys.Sound));
        if (musicVolume != null) musicVolume.Value = soundManager != null ? soundManager.musicVolume : PlayerPrefs.GetFloat(StoredKeys.MusicVolume, 1f);
        if (soundVolume != null) soundVolume.Value = soundManager != null ? soundManager.soundVolume : PlayerPrefs.GetFloat(StoredKeys.SoundVolume, 1f);
    }

    /// <summary>The toggle's icon is the image on its first child.</summary>
    public static Image? Icon(Button? toggle)
    {
        // A toggle without children has no icon; GetChild(0) is reached only when a first child
        // exists.
        if (toggle == null || toggle.transform.childCount == 0) return null;
        return toggle.transform.GetChild(0).gameObject.GetComponent<Image>();
    }

    private static void SetIcon(Button? toggle, Text? state, bool on)
    {
        // The word is set before the icon is looked up, so a toggle without an icon still shows On
        // or Off.
        if (state != null) state.text = on ? "On" : "Off";
        var icon = Icon(toggle);
        if (icon == null) return;
        // Only alpha is replaced and the tint stays: switching off gives 0.5, switching on gives 1
        // again.
        var c = icon.color;
        c.a = on ? OnAlpha : OffAlpha;
        icon.color = c;
    }
}
