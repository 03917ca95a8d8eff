namespace MissingPiece.Engine.Audio;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Plays an <see cref="AudioClip"/> from this object. One main clip at a time (a new one cuts off the
/// old); any number of one-shots over it. Play state is tracked by the engine in unscaled time, as
/// sound carries on when the game is paused with timeScale.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clip_;
    [SerializeField] private float volume_ = 1f;
    [SerializeField] private float pitch_ = 1f;
    [SerializeField] private bool loop_;
    [SerializeField] private bool mute_;
    public bool playOnAwake = true;

    private bool playing;
    private bool paused;
    private bool everPlayed;
    private float position;
    private int playFrame = -1;

    /// <summary>The main clip. Assigning a different clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => clip_;
        set
        {
            if (ReferenceEquals(clip_, value)) return;
            if (playing) StopInternal();
            clip_ = value;
        }
    }

    public float volume
    {
        get => volume_;
        set
        {
            volume_ = float.IsFinite(value) ? Mathf.Clamp01(value) : 1f;
            if (playing) AudioSystem.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>Playback rate (1 = normal; 2 plays twice as fast and an octave up).</summary>
    public float pitch
    {
        get => pitch_;
        set
        {
            pitch_ = float.IsFinite(value) && value > 0f ? value : 1f;
            if (playing) AudioSystem.SetPitch(this, pitch_);
        }
    }

    public bool loop
    {
        get => loop_;
        set => loop_ = value;
    }

    /// <summary>Silences the source without stopping it: it keeps its place.</summary>
    public bool mute
    {
        get => mute_;
        set
        {
            if (mute_ == value) return;
            mute_ = value;
            if (playing) AudioSystem.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>Playing the main clip and not paused.</summary>
    public bool isPlaying => playing && !paused;
    public bool isPaused => playing && paused;

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => playing ? position : 0f;
        set
        {
            float len = clip_?.length ?? 0f;
            position = float.IsFinite(value) ? Mathf.Clamp(value, 0f, len) : 0f;
            if (playing) AudioSystem.Seek(this, position);
        }
    }

    internal float EffectiveVolume => mute_ ? 0f : volume_;

    /// <summary>Plays the main clip from the start, cutting off what it played before.</summary>
    public void Play()
    {
        if (destroyed) return;
        if (clip_ == null) { Log.Warning($"AudioSource.Play on '{DescribePath()}': no clip assigned"); return; }
        if (!isActiveAndEnabled) { Log.Warning($"AudioSource.Play on '{DescribePath()}': the source is inactive, so '{clip_.name}' can't play"); return; }
        if (playing) StopInternal();
        playing = true;
        paused = false;
        everPlayed = true;
        position = 0f;
        playFrame = Time.frameCount;
        Runtime.Current?.GetSystem<AudioSystem>().Add(this);
        AudioSystem.Play(this, clip_, EffectiveVolume, pitch_, loop_);
    }

    public void Stop()
    {
        if (playing) StopInternal();
        else AudioSystem.Stop(this); // one-shots may still be sounding
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        AudioSystem.Pause(this);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        AudioSystem.Resume(this);
    }

    /// <summary>Plays a clip over the main one without stopping it (volume scaled by <paramref name="volumeScale"/>).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (destroyed) return;
        if (oneShot == null) { Log.Warning($"AudioSource.PlayOneShot on '{DescribePath()}': no clip given"); return; }
        if (!isActiveAndEnabled) { Log.Warning($"AudioSource.PlayOneShot on '{DescribePath()}': the source is inactive, so '{oneShot.name}' can't play"); return; }
        float scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f;
        AudioSystem.PlayOneShot(this, oneShot, EffectiveVolume * scale, pitch_);
    }

    protected internal override void OnEnable()
    {
        // a source switched back on plays again, like one that has just woken
        if (playOnAwake && clip_ != null && everPlayed) Play();
    }

    protected internal override void Start()
    {
        if (playOnAwake && clip_ != null && !everPlayed) Play();
    }

    // also runs when the object is destroyed
    protected internal override void OnDisable() => Stop();

    /// <summary>Advances the play position; a clip that isn't looping stops at its end.</summary>
    internal void Advance(float dt)
    {
        if (!playing || paused) return;
        // the sound started during this frame, so none of the frame's time has played yet
        if (playFrame == Time.frameCount) return;
        float len = clip_?.length ?? 0f;
        position += dt * pitch_;
        if (position < len) return;
        if (loop_ && len > 0f) position = Mathf.Repeat(position, len);
        else StopInternal();
    }

    private void StopInternal()
    {
        playing = false;
        paused = false;
        position = 0f;
        Runtime.Current?.FindSystem<AudioSystem>()?.Remove(this);
        AudioSystem.Stop(this);
    }
}
