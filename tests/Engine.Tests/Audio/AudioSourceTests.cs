/*
 * Checks AudioSource by comparing the calls it makes on a recording output with the state it
 * reports itself. The constructor installs the recorder, builds a scene with one silent-at-start
 * source, runs a step and clears the record, so each test sees only its own calls. Clip positions
 * advance with host steps, not with a real device, so 30 steps mean 0.5 s. The backend and
 * listener are static state, which Dispose puts back.
 */
namespace MissingPiece.Engine.Tests.Audio;

using MissingPiece.Engine.Audio;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;

/// <summary>Writes down what the engine asks of the sound output.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public readonly List<string> Calls = new();
    public bool Throw;

    /// <summary>
    /// The call is recorded before the throw, so a failing device still leaves a trace in Calls.
    /// </summary>
    private void Add(string s) { Calls.Add(s); if (Throw) throw new InvalidOperationException("device gone"); }

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop) => Add($"Play {clip.name} v={volume:0.##} loop={loop}");
    public void Stop(AudioSource source) => Add("Stop");
    public void Pause(AudioSource source) => Add("Pause");
    public void Resume(AudioSource source) => Add("Resume");
    public void SetVolume(AudioSource source, float volume) => Add($"Volume {volume:0.##}");
    public void SetPitch(AudioSource source, float pitch) => Add($"Pitch {pitch:0.##}");
    public void Seek(AudioSource source, float time) => Add($"Seek {time:0.##}");
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) => Add($"OneShot {clip.name} v={volume:0.##}");
    /// <summary>
    /// Left out of the record, because listener updates would otherwise break the tests that
    /// compare the whole call list.
    /// </summary>
    public void SetListener(float masterVolume, bool paused) { }
}

public sealed class AudioSourceTests : IDisposable
{
    private readonly RecordingBackend backend = new();
    private readonly HeadlessHost host = new();
    private AudioSource source = null!;

    /// <summary>
    /// The listener is reset and the backend set before the scene loads, so the source meets the
    /// recorder from its first frame.
    /// </summary>
    public AudioSourceTests()
    {
        AudioListener.Reset();
        AudioSystem.Backend = backend;
        host.LoadScene("Audio", _ =>
        {
            source = new GameObject("Speaker").AddComponent<AudioSource>();
            source.playOnAwake = false;
        });
        host.Step();
        backend.Calls.Clear();
    }

    /// <summary>
    /// The host goes first, while the backend is still in place for anything its shutdown sends.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        AudioSystem.Backend = null!;
        AudioListener.Reset();
    }

    /// <summary>
    /// Makes a silent mono clip whose sample count sets its length: 0.5 s at 1000 Hz is 500
    /// samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int frequency = 1000)
        => AudioClip.Create(name, (int)(seconds * frequency), 1, frequency, new float[(int)(seconds * frequency)]);

    /// <summary>
    /// The 30 steps spent paused must not move the time from 0.5. Muting only sends volume 0 and
    /// keeps the clip playing, whereas Stop also rewinds.
    /// </summary>
    [Fact]
    public void PlayPauseMuteStop_Transitions()
    {
        source.clip = Tone("pop", 1f);
        source.Play();
        Assert.True(source.isPlaying);
        host.Step(30);
        Assert.Equal(0.5f, source.time, 3);

        source.Pause();
        Assert.False(source.isPlaying);
        host.Step(30);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);

        source.mute = true;
        Assert.True(source.isPlaying);
        source.mute = false;
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        Assert.Equal(new[] { "Play pop v=1 loop=False", "Pause", "Resume", "Volume 0", "Volume 1", "Stop" }, backend.Calls);
    }

    /// <summary>
    /// Replacing the clip of a playing source stops it and does not start the new one. Each restart
    /// sends Stop before Play.
    /// </summary>
    [Fact]
    public void NewClip_CutsOffTheOld()
    {
        source.clip = Tone("a", 1f);
        source.Play();
        source.clip = Tone("b", 1f);
        Assert.False(source.isPlaying);
        source.Play();
        source.Play(); // playing again restarts
        Assert.Equal(new[] { "Play a v=1 loop=False", "Stop", "Play b v=1 loop=False", "Stop", "Play b v=1 loop=False" }, backend.Calls);
    }

    /// <summary>
    /// The 0.5 s clip is still playing at 0.4 s and has ended by 0.6 s, which sends exactly one
    /// Stop. The looping case passes the end four times in 2.3 s without any Stop.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f, true)]
    [InlineData(false, 0.6f, false)]
    [InlineData(true, 2.3f, true)]
    public void ClipLength_EndsNonLooping_InUnscaledTime(bool loop, float seconds, bool playing)
    {
        source.clip = Tone("jingle", 0.5f);
        source.loop = loop;
        Time.timeScale = 0f; // the game is paused, the sound is not
        source.Play();
        host.StepSeconds(seconds);
        Assert.Equal(playing, source.isPlaying);
        if (loop) Assert.InRange(source.time, 0f, 0.5f);
        Assert.Equal(playing ? 0 : 1, backend.Calls.Count(c => c == "Stop"));
    }

    /// <summary>
    /// The source volume scales the one-shot: 0.5 * 0.5 = 0.25. The click is over after 0.1 s, yet
    /// the 20 steps add no further call.
    /// </summary>
    [Fact]
    public void PlayOneShot_LeavesTheMainClipPlaying()
    {
        source.clip = Tone("music", 5f);
        source.volume = 0.5f;
        source.Play();
        source.PlayOneShot(Tone("click", 0.1f), 0.5f);
        host.Step(20);
        Assert.True(source.isPlaying);
        Assert.Equal(new[] { "Play music v=0.5 loop=False", "OneShot click v=0.25" }, backend.Calls);
    }

    [Fact]
    public void DestroyingTheSource_StopsIt()
    {
        source.clip = Tone("music", 5f);
        source.loop = true;
        source.Play();
        EngineObject.Destroy(source.gameObject);
        host.Step();
        Assert.False(source.isPlaying);
        Assert.Equal("Stop", backend.Calls[^1]);
        Assert.Equal(0, host.Runtime.GetSystem<AudioSystem>().PlayingCount);
    }

    /// <summary>
    /// The clip is assigned after AddComponent and still plays, so playback begins in the next step
    /// and not when the component is added.
    /// </summary>
    [Fact]
    public void PlayOnAwake_PlaysAtStart()
    {
        AudioSource other = null!;
        var go = new GameObject("Jukebox");
        other = go.AddComponent<AudioSource>();
        other.clip = Tone("tune", 1f);
        host.Step();
        Assert.True(other.isPlaying);
    }

    [Fact]
    public void Problems_AreLogged_NotThrown()
    {
        using var cap = Log.Capture();
        source.Play(); // no clip
        Assert.True(cap.Has(LogLevel.Warning, "AudioSource.Play on 'Speaker': no clip"));

        // 100 samples in 2 channels need 200 values and only 50 are given, so the clip is logged
        // as an error and has length 0.
        var bad = AudioClip.Create("short", 100, 2, 1000, new float[50]);
        Assert.Equal(0f, bad.length);
        Assert.True(cap.Has(LogLevel.Error, "'short'"));

        backend.Throw = true;
        source.clip = Tone("boom", 1f);
        source.Play();
        Assert.True(source.isPlaying); // the engine's view is kept even when the device fails
        Assert.True(cap.Has(LogLevel.Error, "device gone"));
    }

    /// <summary>
    /// A full second under listener pause would outlast the 0.5 s clip if its time advanced. The
    /// source still counts as playing, and ends only once 0.6 s have run after the pause.
    /// </summary>
    [Fact]
    public void ListenerPause_HoldsEveryClipsPlace()
    {
        source.clip = Tone("jingle", 0.5f);
        source.Play();
        AudioListener.pause = true;
        host.StepSeconds(1f);
        Assert.True(source.isPlaying);
        AudioListener.pause = false;
        host.StepSeconds(0.6f);
        Assert.False(source.isPlaying);
    }
}
