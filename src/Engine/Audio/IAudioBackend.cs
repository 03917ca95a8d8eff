namespace MissingPiece.Engine.Audio;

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
