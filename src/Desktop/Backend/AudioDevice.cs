namespace MissingPiece.Desktop.Backend;

using System.Runtime.InteropServices;
using Raylib_cs;

#pragma warning disable RS0030 // the backend's GL and device faults are plain stderr lines, without the log's prefix

/// <summary>
/// Owns Raylib's audio device. Machines without sound (CI, Xvfb, muted VMs) get one warning and
/// silent no-op playback, never an error, so the game runs the same with or without speakers.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    private readonly List<Sound> sounds = new();
    private readonly List<(Music Music, IntPtr Data)> music = new();
    private bool initCalled;
    private bool warned;

    public bool IsReady { get; private set; }

    public bool Init()
    {
        if (initCalled) return IsReady;
        initCalled = true;
        QuietAlsa();
        try
        {
            // without a sound card the audio library and ALSA print some thirty lines; the one below says it
            AlsaMessages.Silence();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            IsReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            IsReady = false;
            Console.Error.WriteLine($"Audio: InitAudioDevice failed: {e.Message}");
            warned = true;
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!IsReady) WarnOnce();
        return IsReady;
    }

    // ALSA prints its own lines (about thirty on a machine without a sound card) straight to stderr;
    // the one line below says the same, so its messages go nowhere
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    private delegate void AlsaErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);
    private static readonly AlsaErrorHandler Silent = (_, _, _, _, _) => { };

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(Silent)); }
        catch (DllNotFoundException) { }       // no ALSA: nothing of it to quieten
        catch (EntryPointNotFoundException) { }
    }

    private void WarnOnce()
    {
        if (warned) return;
        warned = true;
        Console.Error.WriteLine("Audio: no audio device, running silent");
    }

    /// <summary>Loads a WAV held in memory as a one-shot sound; a default (silent) handle when audio is off.</summary>
    public Sound LoadSound(byte[] wav)
    {
        if (!IsReady) return default;
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (wave.SampleCount == 0)
        {
            Console.Error.WriteLine("AudioDevice.LoadSound: WAV data could not be decoded");
            return default;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (sound.FrameCount > 0) sounds.Add(sound);
        return sound;
    }

    /// <summary>Streams a WAV held in memory, looping by default. Call <see cref="Update"/> every frame.</summary>
    public Music LoadMusic(byte[] wav, bool loop = true)
    {
        if (!IsReady) return default;
        // The decoder streams from this buffer for the music's lifetime, so it must not move:
        // copy it to native memory and free it on unload.
        IntPtr data = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        Music music;
        unsafe
        {
            fixed (byte* ext = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, wav.Length);
        }
        if (music.FrameCount == 0)
        {
            Marshal.FreeHGlobal(data);
            Console.Error.WriteLine("AudioDevice.LoadMusic: WAV data could not be decoded");
            return default;
        }
        music.Looping = loop;
        this.music.Add((music, data));
        return music;
    }

    public void Play(Sound sound)
    {
        if (!IsReady || sound.FrameCount == 0) return;
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(Music music)
    {
        if (!IsReady || music.FrameCount == 0) return;
        Raylib.PlayMusicStream(music);
    }

    public void StopMusic(Music music)
    {
        if (!IsReady || music.FrameCount == 0) return;
        Raylib.StopMusicStream(music);
    }

    /// <summary>Feeds streaming music; once per frame.</summary>
    public void Update()
    {
        if (!IsReady) return;
        for (int i = 0; i < music.Count; i++)
            Raylib.UpdateMusicStream(music[i].Music);
    }

    public void SetMasterVolume(float volume)
    {
        if (!IsReady) return;
        Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void Close()
    {
        if (IsReady)
        {
            foreach (var s in sounds) Raylib.UnloadSound(s);
            foreach (var (m, data) in music)
            {
                Raylib.UnloadMusicStream(m);
                Marshal.FreeHGlobal(data);
            }
            Raylib.CloseAudioDevice();
        }
        sounds.Clear();
        music.Clear();
        IsReady = false;
    }

    public void Dispose() => Close();
}
