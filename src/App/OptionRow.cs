namespace MissingPiece.App;

/// <summary>One command-line option: how it is written, what it does to the options, and its lines in the usage text.</summary>
internal sealed record OptionRow
{
    private OptionRow(string name, string? shown, string[] help)
    {
        Name = name;
        Shown = shown;
        Help = help;
    }

    /// <summary>As the usage text shows it ("--help"); <see cref="Aliases"/> are accepted as well.</summary>
    public string Name { get; }
    public string[] Aliases { get; init; } = [];
    /// <summary>What follows the name in the usage text ("DIR", "[failing]"); null for a switch.</summary>
    public string? Shown { get; }
    /// <summary>The help lines as printed: the first beside the name, the others below it.</summary>
    public string[] Help { get; }
    public bool TakesValue { get; private init; }
    /// <summary>A word that may follow the option and then belongs to it ("failing" after --record-script).</summary>
    public string? OptionalWord { get; private init; }
    /// <summary>
    /// The options with this one applied: given its value, or for a switch null, or for an optional
    /// word the word when it was there. Null refuses the value, and <see cref="Refusal"/> says why.
    /// </summary>
    public Func<Options, string?, Options?> Apply { get; private init; } = (o, _) => o;
    public Func<string, string>? Refusal { get; private init; }
    /// <summary>For an option that takes the words after its value too (up to the next option): applies the value and them.</summary>
    public Func<Options, string, IReadOnlyList<string>, Options>? ApplyRest { get; private init; }

    public bool Matches(string arg) => arg == Name || Array.IndexOf(Aliases, arg) >= 0;

    /// <summary>An option on its own.</summary>
    public static OptionRow Switch(string name, Func<Options, Options> apply, params string[] help) =>
        new(name, null, help) { Apply = (o, _) => apply(o) };

    /// <summary>An option followed by a value, taken as it is.</summary>
    public static OptionRow Value(string name, string shown, Func<Options, string, Options> apply, params string[] help) =>
        new(name, shown, help) { TakesValue = true, Apply = (o, v) => apply(o, v!) };

    /// <summary>An option followed by a value that must pass <paramref name="apply"/>, which answers null for a bad one.</summary>
    public static OptionRow Checked(string name, string shown, Func<Options, string, Options?> apply, Func<string, string> refusal, params string[] help) =>
        new(name, shown, help) { TakesValue = true, Apply = (o, v) => apply(o, v!), Refusal = refusal };

    /// <summary>An option followed by a value and then any number of words that are not options ("--report OUT.html SOURCE…").</summary>
    public static OptionRow ValueAndRest(string name, string shown, Func<Options, string, IReadOnlyList<string>, Options> apply, params string[] help) =>
        new(name, shown, help) { TakesValue = true, Apply = (o, v) => apply(o, v!, Array.Empty<string>()), ApplyRest = apply };

    /// <summary>An option that may be followed by <paramref name="word"/>; <paramref name="apply"/> hears whether it was.</summary>
    public static OptionRow WithWord(string name, string word, Func<Options, bool, Options> apply, params string[] help) =>
        new(name, $"[{word}]", help) { OptionalWord = word, Apply = (o, w) => apply(o, w != null) };
}
