/*
 * Implements the audio backend with empty bodies; AudioSource tracks play state itself, so its
 * isPlaying and time work the same without sound.
 */
namespace MissingPiece.Engine.Audio;

/// <summary>Silent output for tests, headless runs and machines without sound.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>
    /// Can be shared by any number of callers, as the class holds no instance state.
    /// </summary>
    public static readonly NullAudioBackend Instance = new();

    /// <summary>
    /// Reports nothing back: a clip's end is found by AudioSource.Advance.
    /// </summary>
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
