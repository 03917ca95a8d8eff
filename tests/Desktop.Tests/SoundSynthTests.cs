/*
 * Checks generated sounds as 16-bit samples, and the WAV header that ToWav puts before such
 * samples. Effects hands each generator to one theory with a name for the failure messages, so a
 * new sound is covered only once it has a row there. The container test brings its own four
 * samples and depends on no generator.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;

public class SoundSynthTests
{
    /// <summary>
    /// Passes delegates, not samples, so a sound is made inside its own test case and an exception
    /// fails only that case.
    /// </summary>
    public static IEnumerable<object[]> Effects() => new[]
    {
        new object[] { "chime", (Func<short[]>)SoundSynth.Chime },
        new object[] { "click", (Func<short[]>)SoundSynth.Click },
        new object[] { "pop", (Func<short[]>)SoundSynth.Pop },
        new object[] { "sparkle", (Func<short[]>)SoundSynth.Sparkle },
        new object[] { "tick", (Func<short[]>)SoundSynth.Tick },
        new object[] { "fail", (Func<short[]>)SoundSynth.FailBuzz },
        new object[] { "whoosh", (Func<short[]>)SoundSynth.Whoosh },
        new object[] { "music loop", (Func<short[]>)SoundSynth.MusicLoop },
        new object[] { "music", (Func<short[]>)SoundSynth.Music },
        new object[] { "miss", (Func<short[]>)SoundSynth.Miss },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Audible_unclipped_and_starts_and_ends_quietly(string name, Func<short[]> make)
    {
        var pcm = make();
        // At a rate of 22050 this asks for more than 220 samples; it also guarantees that the
        // first and last sample read below exist.
        Assert.True(pcm.Length > SoundSynth.SampleRate / 100, $"{name} is too short");
        int peak = 0;
        // Widened to int because Math.Abs throws on the short -32768; as an int it gives 32768 and
        // fails the clipping check.
        foreach (var s in pcm) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.True(peak > 3000, $"{name} is nearly silent (peak {peak})");
        Assert.True(peak < 32767, $"{name} clips (peak {peak})");
        // A loud first/last sample is an audible click (and a seam when the music loops).
        Assert.True(Math.Abs((int)pcm[0]) < 1000, $"{name} starts with a click ({pcm[0]})");
        Assert.True(Math.Abs((int)pcm[^1]) < 1000, $"{name} ends with a click ({pcm[^1]})");
    }

    [Fact]
    public void Wav_container_describes_the_pcm()
    {
        // Four samples of two bytes make the 8 data bytes expected at offset 40, and 22050 x 2
        // gives the byte rate of 44100.
        var pcm = new short[] { 0, 1000, -1000, 32767 };
        var wav = SoundSynth.ToWav(pcm, 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(wav, 20));        // PCM
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));        // mono
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(44100, BitConverter.ToInt32(wav, 28));    // byte rate
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        // Data starts at byte 44, so the fourth sample lies 3 x 2 = 6 bytes further on.
        Assert.Equal(32767, BitConverter.ToInt16(wav, 44 + 6));
    }
}
