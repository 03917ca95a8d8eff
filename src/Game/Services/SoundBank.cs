namespace MissingPiece.Game.Services;

using MissingPiece.Engine.Audio;
using MissingPiece.Engine.Services;

/// <summary>
/// The game's effects and music, synthesised in code so the build ships without audio files.
/// Effect indexes are the ones the game plays: 0 completion chime, 1 go-on click, 2 hint sparkle,
/// 3 menu pop, 4 toggle tick, 5 the soft low answer to a miss. Clips are made once per process and shared (they are read-only).
/// </summary>
public static class SoundBank
{
    public const int Completion = 0;
    public const int GoOn = 1;
    public const int Hint = 2;
    public const int Menu = 3;
    public const int Toggle = 4;
    public const int Miss = 5;

    private static AudioClip[]? effects;
    private static AudioClip[]? music;

    public static AudioClip[] Effects => effects ??= new[]
    {
        Clip("chime", ToneSynth.Chime()),
        Clip("click", ToneSynth.Click()),
        Clip("sparkle", ToneSynth.Sparkle()),
        Clip("pop", ToneSynth.Pop()),
        Clip("tick", ToneSynth.Tick()),
        Clip("miss", ToneSynth.Miss()),
    };

    public static AudioClip[] Music => music ??= new[] { Clip("music", ToneSynth.Music()) };

    /// <summary>Gives the sound manager its effects and music tracks.</summary>
    public static void Fill(SoundManager manager)
    {
        if (manager == null) { Log.Warning("SoundBank.Fill: no sound manager"); return; }
        manager._sounds = Effects;
        manager._musicTracks = Music;
    }

    private static AudioClip Clip(string name, float[] samples)
        => AudioClip.Create(name, samples.Length, 1, ToneSynth.SampleRate, samples);
}
