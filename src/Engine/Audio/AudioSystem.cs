/*
 * Moves the play position of sounding sources forward each frame and passes their requests to one
 * static, replaceable backend. AudioSource.Play adds itself to the list here, Update advances it,
 * and StopInternal takes it out again. The static wrappers catch what the backend throws, so the
 * tracked state carries on whether or not a sound was heard.
 */
namespace MissingPiece.Engine.Audio;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>
/// Tracks the playing sources in unscaled time and routes sound to <see cref="Backend"/>.
/// Backend failures are logged and swallowed, so a broken sound device never stops the game.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private static IAudioBackend backend = NullAudioBackend.Instance;

    /// <summary>Where sound goes; silent unless the desktop backend installs itself. Null restores the silent one.</summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? NullAudioBackend.Instance;
            // A new backend knows nothing of the current master volume and pause, so they are sent
            // at once; the field is set first because Call uses it.
            Call(static b => b.SetListener(AudioListener.volume, AudioListener.pause), "SetListener");
        }
    }

    private readonly SteppedList<AudioSource> playing = new(32);

    /// <summary>
    /// Counts main clips, including paused ones, which stay in the list; one-shots are never added.
    /// </summary>
    public int PlayingCount => playing.Live;

    internal void Add(AudioSource s) => playing.Add(s);
    internal void Remove(AudioSource s) => playing.Remove(s);

    protected internal override void Update()
    {
        if (AudioListener.pause) return;
        float dt = Time.unscaledDeltaTime;
        // Advance can end a clip, which removes its source from this list in mid-loop. Hence the
        // null test, and Compact only once the loop is over.
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            if (s == null) continue;
            if (s.IsDestroyed) { playing.Remove(s); continue; }
            s.Advance(dt);
        }
        playing.Compact();
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            // This is the static backend call, not the source's own Stop, so the list isn't
            // altered while it is walked; Clear empties it afterwards.
            if (s != null) Stop(s);
        }
        playing.Clear();
    }

    // ---- guarded backend calls ----

    internal static void Call(Action<IAudioBackend> call, string what)
    {
        // Callers get no sign of a failure. AudioSource.Play, for one, sets its state before
        // calling the backend, so a clip whose Play threw still runs to its end and stops.
        try { call(backend); }
        catch (Exception e) { Log.Exception(e, $"audio backend {what}"); }
    }

    internal static void Play(AudioSource s, AudioClip clip, float volume, float pitch, bool loop)
    {
        try { backend.Play(s, clip, volume, pitch, loop); }
        catch (Exception e) { Log.Exception(e, $"audio backend Play '{clip.name}' on '{s.name}'"); }
    }

    internal static void Stop(AudioSource s)
    {
        try { backend.Stop(s); }
        catch (Exception e) { Log.Exception(e, $"audio backend Stop on '{s.name}'"); }
    }

    internal static void Pause(AudioSource s)
    {
        try { backend.Pause(s); }
        catch (Exception e) { Log.Exception(e, $"audio backend Pause on '{s.name}'"); }
    }

    internal static void Resume(AudioSource s)
    {
        try { backend.Resume(s); }
        catch (Exception e) { Log.Exception(e, $"audio backend Resume on '{s.name}'"); }
    }

    internal static void SetVolume(AudioSource s, float volume)
    {
        try { backend.SetVolume(s, volume); }
        catch (Exception e) { Log.Exception(e, $"audio backend SetVolume on '{s.name}'"); }
    }

    internal static void SetPitch(AudioSource s, float pitch)
    {
        try { backend.SetPitch(s, pitch); }
        catch (Exception e) { Log.Exception(e, $"audio backend SetPitch on '{s.name}'"); }
    }

    internal static void Seek(AudioSource s, float time)
    {
        try { backend.Seek(s, time); }
        catch (Exception e) { Log.Exception(e, $"audio backend Seek on '{s.name}'"); }
    }

    /// <summary>
    /// The volume already includes mute and the caller's scale, which has no upper limit: a source
    /// at 0.5 with scale 3 passes 1.5.
    /// </summary>
    internal static void PlayOneShot(AudioSource s, AudioClip clip, float volume, float pitch)
    {
        try { backend.PlayOneShot(s, clip, volume, pitch); }
        catch (Exception e) { Log.Exception(e, $"audio backend PlayOneShot '{clip.name}' on '{s.name}'"); }
    }
}
