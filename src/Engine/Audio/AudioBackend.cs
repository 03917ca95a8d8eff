namespace MissingPiece.Engine.Audio;

using MissingPiece.Engine.Math;

/// <summary>
/// Sound output. The engine tracks what plays (so game logic behaves the same with or without
/// speakers) and tells the backend; the desktop backend turns these calls into Raylib sounds.
/// Volumes passed here already include the source's mute; the listener's master volume and pause
/// come through <see cref="SetListener"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's main clip from the beginning.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>Stops the source's main clip and its one-shots.</summary>
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void SetPitch(AudioSource source, float pitch);
    /// <summary>Moves the main clip's play position.</summary>
    void Seek(AudioSource source, float time);
    /// <summary>Plays a clip over whatever the source plays, without stopping it.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch);
    void SetListener(float masterVolume, bool paused);
}

/// <summary>Silent output for tests, headless runs and machines without sound.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetPitch(AudioSource source, float pitch) { }
    public void Seek(AudioSource source, float time) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) { }
    public void SetListener(float masterVolume, bool paused) { }
}

/// <summary>The player's ears: master volume and a global pause (sources keep their place while paused).</summary>
public static class AudioListener
{
    private static float masterVolume = 1f;
    private static bool paused;

    public static float volume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Mathf.Clamp01(value) : 1f;
            AudioSystem.Call(static b => b.SetListener(masterVolume, paused), "SetListener");
        }
    }

    public static bool pause
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            AudioSystem.Call(static b => b.SetListener(masterVolume, paused), "SetListener");
        }
    }

    internal static void Reset() { masterVolume = 1f; paused = false; }
}
