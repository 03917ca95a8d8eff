/*
 * Turns the output of ToneSynth's generators into 16-bit samples and can wrap samples as an
 * in-memory WAV file. The sound methods hold no state and cache nothing here. ToWav doesn't depend
 * on them: it accepts PCM from elsewhere, with channels interleaved.
 */
namespace MissingPiece.Desktop.Backend;

using MissingPiece.Engine.Audio;

/// <summary>
/// The engine's procedural sounds (<see cref="ToneSynth"/>) as mono 16-bit PCM at
/// <see cref="SampleRate"/>, and a WAV wrapper so Raylib can load them from memory.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = ToneSynth.SampleRate;

    public static short[] Chime() => ToneSynth.ToPcm(ToneSynth.Chime());
    public static short[] Click() => ToneSynth.ToPcm(ToneSynth.Click());
    public static short[] Pop() => ToneSynth.ToPcm(ToneSynth.Pop());
    public static short[] Sparkle() => ToneSynth.ToPcm(ToneSynth.Sparkle());
    public static short[] Tick() => ToneSynth.ToPcm(ToneSynth.Tick());
    public static short[] FailBuzz() => ToneSynth.ToPcm(ToneSynth.FailBuzz());
    public static short[] Whoosh() => ToneSynth.ToPcm(ToneSynth.Whoosh());
    public static short[] MusicLoop() => ToneSynth.ToPcm(ToneSynth.MusicLoop());
    public static short[] Music() => ToneSynth.ToPcm(ToneSynth.Music());
    public static short[] Miss() => ToneSynth.ToPcm(ToneSynth.Miss());

    /// <summary>Wraps PCM in a RIFF/WAVE container so Raylib can load it from memory.</summary>
    public static byte[] ToWav(short[] samples, int sampleRate = SampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        // The header takes 44 bytes: 12 for RIFF, 24 for fmt and 8 for data. 100 samples make 200
        // data bytes, so 244 in total.
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        WriteAscii(s, 0, "RIFF");
        // The RIFF size leaves out the first 8 bytes, hence 44 - 8 = 36 plus the data.
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        WriteAscii(s, 8, "WAVE");
        WriteAscii(s, 12, "fmt ");
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1); // PCM
        BitConverter.TryWriteBytes(s[22..], (short)channels);
        BitConverter.TryWriteBytes(s[24..], sampleRate);
        // Bytes per second; at 44100 Hz, mono gives 88200 and stereo 176400.
        BitConverter.TryWriteBytes(s[28..], sampleRate * channels * 2);
        BitConverter.TryWriteBytes(s[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(s[34..], (short)16);
        WriteAscii(s, 36, "data");
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        // BlockCopy counts bytes, not elements, so the length is dataBytes.
        Buffer.BlockCopy(samples, 0, wav, 44, dataBytes);
        return wav;
    }

    /// <summary>
    /// Writes one byte per character with no terminator, so a four-letter tag fills its field
    /// exactly.
    /// </summary>
    private static void WriteAscii(Span<byte> dst, int at, string text)
    {
        for (int i = 0; i < text.Length; i++) dst[at + i] = (byte)text[i];
    }
}
