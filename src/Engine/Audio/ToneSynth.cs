namespace MissingPiece.Engine.Audio;

using Math = System.Math;

/// <summary>
/// Procedural sound effects and a short music loop as mono float samples (-1..1) at
/// <see cref="SampleRate"/>. Generated in memory so the game ships without audio files; everything
/// is deterministic. Pure maths, so headless code and tests can use the same sounds as the desktop.
/// </summary>
public static class ToneSynth
{
    public const int SampleRate = 44100;

    /// <summary>Rising three-note chime (C6, E6, G6), bell-like decay.</summary>
    public static float[] Chime()
    {
        var buf = new float[Seconds(0.75f)];
        float[] notes = { 1046.50f, 1318.51f, 1567.98f };
        for (int n = 0; n < notes.Length; n++)
            AddBell(buf, Seconds(0.09f * n), notes[n], 0.28f, 5.5f);
        return buf;
    }

    /// <summary>Short, dry tick for buttons.</summary>
    public static float[] Click()
    {
        var buf = new float[Seconds(0.03f)];
        var rng = new Random(7);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // 1 ms attack: starting at full level would itself be a (harsher) click.
            float env = MathF.Min(1f, t * 1000f) * MathF.Exp(-t * 220f);
            buf[i] = env * (0.5f * MathF.Sin(2 * MathF.PI * 2200f * t) + 0.25f * (float)(rng.NextDouble() * 2 - 1));
        }
        return buf;
    }

    /// <summary>
    /// The answer to a miss: two soft low notes stepping down (G3, E3), rounded and quiet, so it
    /// reads as "not quite" and never as an alarm.
    /// </summary>
    public static float[] Miss()
    {
        var buf = new float[Seconds(0.42f)];
        float[] notes = { 196.00f, 164.81f };
        for (int n = 0; n < notes.Length; n++)
        {
            int start = Seconds(0.13f * n);
            for (int i = start; i < buf.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float env = MathF.Min(1f, t * 120f) * MathF.Exp(-t * 9f);
                buf[i] += 0.32f * env * (MathF.Sin(2 * MathF.PI * notes[n] * t) + 0.25f * MathF.Sin(4 * MathF.PI * notes[n] * t));
            }
        }
        FadeOut(buf, Seconds(0.05f));
        return buf;
    }

    /// <summary>Soft pop: a sine dropping quickly in pitch.</summary>
    public static float[] Pop()
    {
        var buf = new float[Seconds(0.12f)];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 260f + 520f * MathF.Exp(-t * 40f);
            phase += 2 * Math.PI * freq / SampleRate;
            float env = MathF.Min(1f, t * 800f) * MathF.Exp(-t * 30f);
            buf[i] = 0.6f * env * (float)Math.Sin(phase);
        }
        return buf;
    }

    /// <summary>Hint sparkle: quick rising glints (G6 to D7) with a shimmering bell tone.</summary>
    public static float[] Sparkle()
    {
        var buf = new float[Seconds(0.6f)];
        float[] notes = { 1567.98f, 1760.00f, 2093.00f, 2349.32f };
        for (int n = 0; n < notes.Length; n++)
            AddBell(buf, Seconds(0.05f * n), notes[n], 0.16f, 9f);
        FadeOut(buf, Seconds(0.05f));
        return buf;
    }

    /// <summary>Toggle tick: a softer, lower click than the button one, so switches sound different.</summary>
    public static float[] Tick()
    {
        var buf = new float[Seconds(0.05f)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t * 1000f) * MathF.Exp(-t * 140f);
            buf[i] = 0.55f * env * MathF.Sin(2 * MathF.PI * 1400f * t);
        }
        FadeOut(buf, Seconds(0.005f));
        return buf;
    }

    /// <summary>Low two-step buzz for a wrong move; kept soft so it never feels punishing.</summary>
    public static float[] FailBuzz()
    {
        var buf = new float[Seconds(0.38f)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = t < 0.17f ? 196f : 155.56f;
            float local = t < 0.17f ? t : t - 0.19f;
            float env = local < 0 ? 0 : MathF.Min(1f, local * 200f) * MathF.Exp(-local * 9f);
            // Odd harmonics give a gentle square-ish buzz without aliasing.
            float s = 0;
            for (int h = 1; h <= 7; h += 2) s += MathF.Sin(2 * MathF.PI * freq * h * t) / h;
            buf[i] = 0.35f * env * s;
        }
        FadeOut(buf, Seconds(0.04f));
        return buf;
    }

    /// <summary>Whoosh: filtered noise swelling and fading, with a sweeping low-pass.</summary>
    public static float[] Whoosh()
    {
        var buf = new float[Seconds(0.45f)];
        var rng = new Random(11);
        float lp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float u = i / (float)buf.Length;
            float env = MathF.Sin(MathF.PI * u);
            env *= env;
            float cutoff = 0.02f + 0.25f * MathF.Sin(MathF.PI * u);
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += cutoff * (noise - lp);
            buf[i] = 0.9f * env * lp;
        }
        return buf;
    }

    /// <summary>
    /// Gentle four-bar loop (I–vi–IV–V in C at 96 bpm): soft plucked arpeggios over a sine bass.
    /// Notes decay to silence before the loop point, so it repeats without a click.
    /// </summary>
    public static float[] MusicLoop()
    {
        const float Bpm = 96f;
        float beat = 60f / Bpm;
        int bars = 4;
        var buf = new float[Seconds(bars * 4 * beat)];
        // Chord roots and tones (Hz): C, Am, F, G.
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f, 523.25f },
            new[] { 220.00f, 261.63f, 329.63f, 440.00f },
            new[] { 174.61f, 220.00f, 261.63f, 349.23f },
            new[] { 196.00f, 246.94f, 293.66f, 392.00f },
        };
        int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 3 };
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            int barStart = Seconds(bar * 4 * beat);
            AddPluck(buf, barStart, chord[0] / 2f, 0.22f, 2.2f, Seconds(4 * beat));
            for (int step = 0; step < 8; step++)
                AddPluck(buf, barStart + Seconds(step * beat / 2), chord[pattern[step]], 0.11f, 6f, Seconds(beat * 1.2f));
        }
        // Short fade at both ends makes the seam inaudible even if a tail is still ringing.
        int fade = Seconds(0.01f);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            buf[i] *= g;
            buf[^(i + 1)] *= g;
        }
        return buf;
    }

    /// <summary>Bars of <see cref="Music"/>: 48 at 96 bpm, two minutes before it repeats.</summary>
    public const int MusicBars = 48;

    /// <summary>
    /// The game's music: two minutes (48 bars at 96 bpm) before it repeats, in four sections of twelve
    /// bars (a theme, a softer bridge, the theme with a melody over it, a closing turn back home), all
    /// soft plucks over a sine bass in C, so it stays in the background. Each chord bar and each melody
    /// note is synthesised once and mixed in where it recurs, which keeps the making quick.
    /// </summary>
    public static float[] Music()
    {
        const float Bpm = 96f;
        float beat = 60f / Bpm;
        int barLength = Seconds(4 * beat);
        var buf = new float[barLength * MusicBars];
        var chords = new Dictionary<string, float[]>
        {
            ["C"] = new[] { 261.63f, 329.63f, 392.00f, 523.25f },
            ["Am"] = new[] { 220.00f, 261.63f, 329.63f, 440.00f },
            ["F"] = new[] { 174.61f, 220.00f, 261.63f, 349.23f },
            ["G"] = new[] { 196.00f, 246.94f, 293.66f, 392.00f },
            ["Em"] = new[] { 164.81f, 196.00f, 246.94f, 329.63f },
            ["Dm"] = new[] { 146.83f, 174.61f, 220.00f, 293.66f },
        };
        string[] theme = { "C", "Am", "F", "G", "C", "Am", "F", "G", "C", "Am", "Dm", "G" };
        string[] bridge = { "F", "G", "Em", "Am", "F", "G", "C", "C", "Dm", "Em", "F", "G" };
        string[] close = { "Am", "F", "C", "G", "Dm", "F", "G", "G", "F", "G", "C", "C" };
        var song = theme.Concat(bridge).Concat(theme).Concat(close).ToArray();
        int[][] patterns = { new[] { 0, 1, 2, 3, 2, 1, 2, 3 }, new[] { 0, 2, 1, 3, 0, 2, 3, 2 } };

        var bars = new Dictionary<string, float[]>();
        float[] Bar(string chord, int pattern, float level)
        {
            string key = chord + pattern + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (bars.TryGetValue(key, out var made)) return made;
            var notes = chords[chord];
            // a bar and its ringing tail, added where the bar starts
            var b = new float[barLength + Seconds(beat * 1.5f)];
            AddPluck(b, 0, notes[0] / 2f, 0.22f * level, 2.2f, Seconds(4 * beat));
            for (int step = 0; step < 8; step++)
                AddPluck(b, Seconds(step * beat / 2), notes[patterns[pattern][step]], 0.11f * level, 6f, Seconds(beat * 1.2f));
            return bars[key] = b;
        }
        var tones = new Dictionary<float, float[]>();
        float[] Tone(float freq)
        {
            if (tones.TryGetValue(freq, out var made)) return made;
            var t = new float[Seconds(beat * 1.4f)];
            AddPluck(t, 0, freq, 0.075f, 4f, t.Length);
            return tones[freq] = t;
        }
        // a tail ringing past the end goes on at the start, so the repeat has no seam
        static void Mix(float[] into, float[] sound, int at)
        {
            for (int i = 0; i < sound.Length; i++) into[(at + i) % into.Length] += sound[i];
        }

        // the melody's shape per bar: which chord tone (an octave up) on beats 1 to 4, -1 for a rest
        int[][] motifs = { new[] { 3, 2, 1, -1 }, new[] { 1, 2, 3, 2 }, new[] { 2, -1, 3, 1 }, new[] { 3, 1, 2, 0 } };
        for (int bar = 0; bar < song.Length; bar++)
        {
            int section = bar / 12;
            int at = bar * barLength;
            // the bridge plays its own arpeggio, a little softer
            Mix(buf, Bar(song[bar], section == 1 ? 1 : 0, section == 1 ? 0.8f : 1f), at);
            if (section < 2) continue;
            var motif = motifs[(bar + section) % motifs.Length];
            for (int b = 0; b < 4; b++)
            {
                if (motif[b] < 0 || (section == 3 && bar % 12 >= 10 && b > 0)) continue;
                Mix(buf, Tone(chords[song[bar]][motif[b]] * 2f), at + Seconds(b * beat));
            }
        }
        // a short fade at both ends keeps the loop point quiet
        int fade = Seconds(0.01f);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            buf[i] *= g;
            buf[^(i + 1)] *= g;
        }
        return buf;
    }

    private static int Seconds(float s) => (int)(s * SampleRate);

    private static void AddBell(float[] buf, int start, float freq, float amp, float decay)
    {
        for (int i = start; i < buf.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * decay);
            buf[i] += amp * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 2.01f * t));
        }
    }

    private static void AddPluck(float[] buf, int start, float freq, float amp, float decay, int length)
    {
        int end = Math.Min(buf.Length, start + length);
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float tail = 1f - (i - start) / (float)length; // reaches exactly 0 at the note's end
            float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * decay) * tail;
            buf[i] += amp * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.2f * MathF.Sin(4 * MathF.PI * freq * t));
        }
    }

    // Cuts a still-ringing tail down to zero so the sound does not end with a click.
    private static void FadeOut(float[] buf, int length)
    {
        length = Math.Min(length, buf.Length);
        for (int i = 0; i < length; i++)
            buf[buf.Length - 1 - i] *= i / (float)length;
    }

    /// <summary>16-bit PCM of float samples, clamped just inside full scale.</summary>
    public static short[] ToPcm(float[] buf)
    {
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * 32767f), -32767f, 32767f);
        return pcm;
    }
}
