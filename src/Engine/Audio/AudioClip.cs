namespace MissingPiece.Engine.Audio;

using MissingPiece.Engine.Services;

/// <summary>
/// A sound: interleaved PCM samples in [-1, 1]. <see cref="samples"/> counts frames (one sample per
/// channel), so <see cref="length"/> is samples / frequency seconds.
/// </summary>
public sealed class AudioClip
{
    public string name = "";
    public int samples;
    public int channels = 1;
    public int frequency = 44100;
    /// <summary>Interleaved samples, <c>samples * channels</c> long.</summary>
    public float[] data = Array.Empty<float>();

    /// <summary>Whatever the audio backend made from this clip (a loaded sound); it owns and frees it.</summary>
    [NonSerialized] public object? backendHandle;

    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>
    /// Makes a clip from samples. Bad sizes are reported and give an empty (silent) clip, so a broken
    /// sound never stops the game.
    /// </summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, float[]? data)
    {
        var clip = new AudioClip { name = name ?? "" };
        if (samples < 0 || channels < 1 || frequency < 1)
        {
            Log.Error($"AudioClip.Create '{name}': needs samples >= 0, channels >= 1 and frequency >= 1 (got {samples}, {channels}, {frequency}); the clip is silent");
            return clip;
        }
        clip.channels = channels;
        clip.frequency = frequency;
        long needed = (long)samples * channels;
        if (data == null || data.Length < needed)
        {
            Log.Error($"AudioClip.Create '{name}': {samples} samples x {channels} channels needs {needed} values, got {data?.Length ?? 0}; the clip is silent");
            return clip;
        }
        clip.samples = samples;
        clip.data = data.Length == needed ? data : data.AsSpan(0, (int)needed).ToArray();
        return clip;
    }

    public override string ToString() => $"{name} (AudioClip, {length:0.###} s)";
}
