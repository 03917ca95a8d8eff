namespace MissingPiece.Desktop.Backend;

using MissingPiece.Engine.Audio;
using MissingPiece.Engine.Services;
using Raylib_cs;

/// <summary>
/// Plays the engine's audio through Raylib. Each clip becomes one Raylib sound the first time it
/// plays (kept on <see cref="AudioClip.backendHandle"/>); each source plays through its own alias
/// of that sound, so two sources can play the same clip at once. Raylib sounds do not loop, so
/// looping sources are restarted from <see cref="Update"/> when they run out.
/// Without an audio device every call is a silent no-op (the device already warned once).
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>One-shots a source may have sounding at once; a further one reuses the oldest.</summary>
    public const int MaxOneShotsPerSource = 4;

    /// <summary>
    /// Failed entries are kept as well, so a clip that cannot be loaded is tried and logged once,
    /// then rejected from the cache.
    /// </summary>
    private sealed class ClipSound
    {
        public Sound Sound;
        public bool Failed;
    }

    /// <summary>
    /// One source's main sound plus its overlapping one-shots. Alias may be used only while
    /// HasAlias is true, because releasing it leaves the old struct value behind.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public bool Loop;
        /// <summary>
        /// Means started and not stopped, not audible: a sound that runs out leaves this true,
        /// which is how Update recognises a loop to restart.
        /// </summary>
        public bool Playing;
        public bool Paused;
        public float Volume = 1f;
        public float Pitch = 1f;
        public readonly List<(AudioClip Clip, Sound Alias)> OneShots = new();
        public int NextOneShot;
    }

    private readonly AudioDevice device;
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> clips = new();
    private readonly HashSet<string> warned = new();
    private bool listenerPaused;

    public RaylibAudioBackend(AudioDevice device) => this.device = device;

    public bool IsReady => device.IsReady;
    public int VoiceCount => voices.Count;

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsReady || source == null) return;
        var v = GetVoice(source);
        if (!ReferenceEquals(v.Clip, clip) || !v.HasAlias)
        {
            ReleaseAlias(v);
            if (!TryGetSound(clip, out var sound)) return;
            v.Alias = Raylib.LoadSoundAlias(sound);
            v.HasAlias = true;
            v.Clip = clip;
        }
        v.Loop = loop;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Playing = true;
        v.Paused = false;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Alias, SafePitch(pitch));
        Raylib.PlaySound(v.Alias);
        if (listenerPaused) Raylib.PauseSound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!IsReady || source == null || !voices.TryGetValue(source, out var v)) return;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        for (int i = 0; i < v.OneShots.Count; i++) Raylib.StopSound(v.OneShots[i].Alias);
        v.Playing = false;
        v.Paused = false;
    }

    public void Pause(AudioSource source)
    {
        if (!IsReady || source == null || !voices.TryGetValue(source, out var v) || !v.HasAlias) return;
        v.Paused = true;
        Raylib.PauseSound(v.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (!IsReady || source == null || !voices.TryGetValue(source, out var v) || !v.HasAlias) return;
        v.Paused = false;
        if (!listenerPaused && v.Playing) Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!IsReady || source == null || !voices.TryGetValue(source, out var v)) return;
        v.Volume = volume;
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (!IsReady || source == null || !voices.TryGetValue(source, out var v)) return;
        v.Pitch = pitch;
        if (v.HasAlias) Raylib.SetSoundPitch(v.Alias, SafePitch(pitch));
    }

    public void Seek(AudioSource source, float time)
    {
        if (!IsReady || source == null || !voices.TryGetValue(source, out var v) || !v.HasAlias) return;
        // Raylib sounds only play from the start; a seek back to 0 is a restart, others are ignored.
        if (time <= 0f)
        {
            if (v.Playing) { Raylib.StopSound(v.Alias); Raylib.PlaySound(v.Alias); }
            return;
        }
        WarnOnce("seek", $"RaylibAudioBackend.Seek: '{source.name}' asked for {time:0.##} s; sounds can only restart, position kept");
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        // The clip is resolved before GetVoice, so an unusable clip does not create a voice.
        if (!IsReady || source == null || !TryGetSound(clip, out var sound)) return;
        var v = GetVoice(source);
        Sound alias = default;
        bool found = false;
        // Reuse a finished alias of the same clip before making another.
        for (int i = 0; i < v.OneShots.Count; i++)
        {
            var (c, a) = v.OneShots[i];
            if (ReferenceEquals(c, clip) && !Raylib.IsSoundPlaying(a)) { alias = a; found = true; break; }
        }
        if (!found)
        {
            if (v.OneShots.Count < MaxOneShotsPerSource)
            {
                alias = Raylib.LoadSoundAlias(sound);
                v.OneShots.Add((clip, alias));
            }
            else
            {
                // With all slots taken, they are replaced in rotation: 0, 1, 2, 3, then 0 again.
                // The alias is rebuilt because the slot may hold another clip.
                int k = v.NextOneShot++ % MaxOneShotsPerSource;
                Raylib.StopSound(v.OneShots[k].Alias);
                Raylib.UnloadSoundAlias(v.OneShots[k].Alias);
                alias = Raylib.LoadSoundAlias(sound);
                v.OneShots[k] = (clip, alias);
            }
        }
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, SafePitch(pitch));
        Raylib.PlaySound(alias);
    }

    public void SetListener(float masterVolume, bool paused)
    {
        if (!IsReady) return;
        Raylib.SetMasterVolume(Math.Clamp(masterVolume, 0f, 1f));
        if (paused == listenerPaused) return;
        listenerPaused = paused;
        foreach (var kv in voices)
        {
            var v = kv.Value;
            if (paused)
            {
                if (v.HasAlias) Raylib.PauseSound(v.Alias);
                for (int i = 0; i < v.OneShots.Count; i++) Raylib.PauseSound(v.OneShots[i].Alias);
            }
            else
            {
                if (v.HasAlias && v.Playing && !v.Paused) Raylib.ResumeSound(v.Alias);
                for (int i = 0; i < v.OneShots.Count; i++) Raylib.ResumeSound(v.OneShots[i].Alias);
            }
        }
    }

    /// <summary>Once per frame: restarts looping sources that ran out, forgets destroyed ones.</summary>
    public void Update()
    {
        if (!IsReady || listenerPaused) return;
        AudioSource? gone = null;
        foreach (var kv in voices)
        {
            var v = kv.Value;
            if (!kv.Key) { gone = kv.Key; continue; }
            if (v.Loop && v.Playing && !v.Paused && v.HasAlias && !Raylib.IsSoundPlaying(v.Alias))
                Raylib.PlaySound(v.Alias);
        }
        // One per frame is plenty: sources are destroyed far less often than frames go by.
        if (gone != null && voices.Remove(gone, out var dead)) ReleaseVoice(dead);
    }

    /// <summary>The Raylib sound for a clip, made from its samples the first time.</summary>
    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        sound = default;
        if (clip == null) return false;
        if (clip.backendHandle is ClipSound cached)
        {
            sound = cached.Sound;
            return !cached.Failed;
        }
        var entry = new ClipSound();
        clip.backendHandle = entry;
        clips.Add(clip);
        int channels = Math.Max(1, clip.channels);
        if (clip.samples <= 0 || clip.frequency <= 0 || clip.data.Length < clip.samples * channels)
        {
            entry.Failed = true;
            Log.Warning($"RaylibAudioBackend: clip '{clip.name}' has no usable samples ({clip.samples} x {channels} ch at {clip.frequency} Hz, {clip.data.Length} values); it stays silent");
            return false;
        }
        unsafe
        {
            fixed (float* data = clip.data)
            {
                // 32-bit float samples: Raylib converts them to the device format when it loads the sound.
                var wave = new Wave
                {
                    SampleCount = (uint)clip.samples, // Raylib's frameCount: samples per channel
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = (uint)channels,
                    Data = data,
                };
                entry.Sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        if (entry.Sound.FrameCount == 0)
        {
            entry.Failed = true;
            Log.Warning($"RaylibAudioBackend: Raylib could not load clip '{clip.name}'; it stays silent");
            return false;
        }
        sound = entry.Sound;
        return true;
    }

    private Voice GetVoice(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            voices[source] = v;
        }
        return v;
    }

    /// <summary>
    /// Safe to call without an alias; clearing HasAlias prevents a second unload.
    /// </summary>
    private static void ReleaseAlias(Voice v)
    {
        if (!v.HasAlias) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.HasAlias = false;
        v.Clip = null;
    }

    private static void ReleaseVoice(Voice v)
    {
        ReleaseAlias(v);
        for (int i = 0; i < v.OneShots.Count; i++)
        {
            Raylib.StopSound(v.OneShots[i].Alias);
            Raylib.UnloadSoundAlias(v.OneShots[i].Alias);
        }
        v.OneShots.Clear();
    }

    /// <summary>
    /// Zero, negative, NaN, infinite and tiny pitches up to 0.01 become normal speed: 0 gives 1,
    /// while 0.5 stays 0.5.
    /// </summary>
    private static float SafePitch(float pitch) => float.IsFinite(pitch) && pitch > 0.01f ? pitch : 1f;

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }

    /// <summary>Frees every alias and clip sound; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (IsReady)
        {
            foreach (var kv in voices) ReleaseVoice(kv.Value);
            for (int i = 0; i < clips.Count; i++)
                if (clips[i].backendHandle is ClipSound cs && !cs.Failed) Raylib.UnloadSound(cs.Sound);
        }
        for (int i = 0; i < clips.Count; i++) clips[i].backendHandle = null;
        clips.Clear();
        voices.Clear();
    }
}
