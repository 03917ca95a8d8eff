/*
 * Keeps the sound and music switches and both volumes in PlayerPrefs and mirrors them in fields
 * and on two audio sources. Toggles and volume changes write the store first, then LoadSettings
 * reads everything back and applies it to whichever sources are wired. Playing needs the clip
 * arrays filled beforehand, as SoundBank.Fill does; until then every index is refused with a
 * warning.
 */
namespace MissingPiece.Game.Services;

using MissingPiece.Engine.Audio;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Plays the short effects (by index) and the music on two sources, and keeps the "sound" and
/// "music" switches. One instance lives for the whole run.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? Instance { get; private set; }

    [NonSerialized] public object? analytics;
    public AudioClip[] _sounds = Array.Empty<AudioClip>();
    public AudioClip[] _musicTracks = Array.Empty<AudioClip>();
    public AudioSource? soundSource;
    public AudioSource? musicSource;
    public List<int> _popSoundIDs = new();
    public int _popSoundsCount;
    public bool music;
    public bool sound;
    /// <summary>The volumes the settings' sliders set, 0 to 1; the switches still mute.</summary>
    public float musicVolume = 1f;
    public float soundVolume = 1f;
    public int nextTrackCount;

    protected override void Awake()
    {
        // A second manager destroys its own object and leaves before touching the stored settings,
        // so the first stays in charge.
        if (Instance != null && Instance != this && Instance) { Destroy(gameObject); return; }
        Instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
        sound = false;
        // An absent key is written as 1, so a first run starts with both switches on, while a
        // stored 0 is kept.
        if (!PlayerPrefs.HasKey(StoredKeys.Sound)) PlayerPrefs.SetInt(StoredKeys.Sound, 1);
        if (!PlayerPrefs.HasKey(StoredKeys.Music)) PlayerPrefs.SetInt(StoredKeys.Music, 1);
        PlayerPrefs.Save();
        LoadSettings();
    }

    // sources are usually wired after the component wakes, so the switches are applied again here
    protected override void Start() => LoadSettings();

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the live manager.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The store wins here: a switch changed only in its field is overwritten, so StoreSwitches has
    /// to run before this.
    /// </summary>
    private void LoadSettings()
    {
        sound = StoredKeys.SwitchOn(StoredKeys.Sound);
        music = StoredKeys.SwitchOn(StoredKeys.Music);
        musicVolume = Mathf.Clamp01(PlayerPrefs.GetFloat(StoredKeys.MusicVolume, 1f));
        soundVolume = Mathf.Clamp01(PlayerPrefs.GetFloat(StoredKeys.SoundVolume, 1f));
        if (soundSource != null) { soundSource.mute = !sound; soundSource.volume = soundVolume; }
        if (musicSource != null) { musicSource.mute = !music; musicSource.volume = musicVolume; }
    }

    /// <summary>Sets and stores a volume (0 to 1) from the settings' sliders.</summary>
    public void SetVolume(bool ofMusic, float volume)
    {
        // Only the store is written, clamped, so 1.3 is kept as 1; the field and the source get
        // the value through LoadSettings.
        PlayerPrefs.SetFloat(ofMusic ? StoredKeys.MusicVolume : StoredKeys.SoundVolume, Mathf.Clamp01(volume));
        PlayerPrefs.Save();
        LoadSettings();
    }

    private void StoreSwitches()
    {
        PlayerPrefs.SetInt(StoredKeys.Sound, sound ? 1 : 0);
        PlayerPrefs.SetInt(StoredKeys.Music, music ? 1 : 0);
        PlayerPrefs.Save();
    }

    public void ToggleSound()
    {
        sound = !sound;
        EventSender.Instance?.Sound(sound);
        StoreSwitches();
        LoadSettings();
    }

    public void ToggleMusic()
    {
        music = !music;
        EventSender.Instance?.Music(music);
        StoreSwitches();
        LoadSettings();
    }

    public void PlaySound(int index)
    {
        // The cast turns -1 into 4294967295, so one comparison refuses negative and too large
        // indexes; with six clips, 0 to 5 pass.
        if ((uint)index >= (uint)_sounds.Length || _sounds[index] == null)
        {
            Log.Warning($"SoundManager: no sound {index} ({_sounds.Length} loaded)");
            return;
        }
        PlaySound(_sounds[index]);
    }

    public void PlaySound(AudioClip clip)
    {
        if (soundSource == null || clip == null) return;
        // Effects share one source, so a new one replaces the clip of the one before.
        soundSource.clip = clip;
        soundSource.Play();
    }

    public void PlayMusic(int track)
    {
        if (musicSource == null) return;
        if ((uint)track >= (uint)_musicTracks.Length || _musicTracks[track] == null)
        {
            Log.Warning($"SoundManager: no music track {track}");
            return;
        }
        musicSource.Stop();
        musicSource.clip = _musicTracks[track];
        musicSource.loop = true;
        // The music switch is not checked: a switched-off track is started on a muted source, and
        // ToggleMusic only has to unmute it.
        musicSource.Play();
    }

    public void StopMusic() => musicSource?.Stop();
    public void StopSound() => soundSource?.Stop();
    public bool IsMusicPlaying() => musicSource != null && musicSource.isPlaying;
}
