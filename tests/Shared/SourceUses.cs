namespace MissingPiece.Tests.Shared;

using System.Reflection;
using System.Text.RegularExpressions;

/// <summary>
/// Which namespaces the source files of an assembly name: its <c>using</c> directives, names written
/// in full, and names written from an enclosing namespace (<c>Scene.GameScene</c> in a file of
/// <c>MissingPiece.Game.Content</c>). The compiler inlines a <c>const</c> and turns <c>nameof</c>
/// into a string, so <see cref="TypeUses"/>, which reads IL, never sees those; this reads what was
/// written. Comments and plain string literals are left out; interpolated strings are read whole.
/// </summary>
internal static partial class SourceUses
{
    /// <summary>The repository root, found by walking up from the test binaries.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "MissingPiece.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("no MissingPiece.sln above the test binaries");
        }
    }

    /// <summary>The project's .cs files below src/<paramref name="project"/>, build output left out.</summary>
    public static IEnumerable<string> Files(string project)
    {
        string root = Path.Combine(RepoRoot, "src", project);
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(p => p is "obj" or "bin"))
            .Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// Full names (nested types joined with dots) of the types of every MissingPiece assembly beside
    /// the test binaries: what a written name is resolved against.
    /// </summary>
    public static HashSet<string> KnownTypes()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var dll in Directory.EnumerateFiles(AppContext.BaseDirectory, "MissingPiece*.dll"))
        {
            Type?[] types;
            try { types = Assembly.LoadFrom(dll).GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            catch (BadImageFormatException) { continue; }
            foreach (var t in types)
                if (t?.FullName is string full && !full.Contains('<')) names.Add(Arity().Replace(full, "").Replace('+', '.'));
        }
        return names;
    }

    /// <summary>
    /// Every name written, in the files of <paramref name="project"/> whose namespace is
    /// <paramref name="from"/> (or below it, unless <paramref name="exactly"/>), of the namespace
    /// <paramref name="forbidden"/> or a type in it, as "file:line: name" lines. Names inside
    /// <paramref name="from"/> count only with <paramref name="exactly"/>: a folder may use its own
    /// types even when it sits below the forbidden namespace.
    /// </summary>
    public static List<string> Violations(string project, string from, string forbidden, ISet<string> knownTypes, bool exactly = false)
    {
        var found = new List<string>();
        foreach (var file in Files(project))
        {
            string text = File.ReadAllText(file);
            string? ns = NamespaceOf(text);
            if (ns == null || (exactly ? ns != from : !TypeUses.InNamespace(ns, from))) continue;
            string rel = Path.GetRelativePath(RepoRoot, file).Replace('\\', '/');
            foreach (var (line, name) in Uses(text, ns, forbidden, knownTypes))
                if (exactly || !TypeUses.InNamespace(name, from)) found.Add($"{rel}:{line}: {name}");
        }
        return found;
    }

    /// <summary>The names of <paramref name="forbidden"/> that <paramref name="source"/>, in namespace <paramref name="ns"/>, writes.</summary>
    public static IEnumerable<(int line, string name)> Uses(string source, string ns, string forbidden, ISet<string> knownTypes)
    {
        string code = Blank(source);
        // the namespaces whose members a name can be written from: the file's own and each around it
        var scopes = new List<string> { "" };
        var parts = ns.Split('.');
        for (int i = 1; i <= parts.Length; i++) scopes.Add(string.Join('.', parts.Take(i)));

        foreach (Match m in Directive().Matches(code))
        {
            string target = Regex.Replace(m.Groups["target"].Value, @"\s+", "").Replace("global::", "");
            if (TypeUses.InNamespace(target, forbidden)) yield return (LineOf(code, m.Groups["target"].Index), target);
        }
        string body = Directive().Replace(NamespaceLine().Replace(code, Spaces), Spaces);
        foreach (Match m in DottedName().Matches(body))
        {
            if (m.Index > 0 && body[m.Index - 1] == '.') continue; // a member of something before it
            string written = Regex.Replace(m.Value, @"\s+", "");
            bool rooted = written.StartsWith("global::", StringComparison.Ordinal);
            written = written.Replace("global::", "");
            foreach (var scope in rooted ? new[] { "" } : (IEnumerable<string>)scopes)
            {
                string candidate = scope.Length == 0 ? written : scope + "." + written;
                if (!TypeUses.InNamespace(candidate, forbidden)) continue;
                // written in full, a namespace counts too; from an enclosing one, only a type resolves so simply
                string? hit = TypeIn(candidate, knownTypes) ?? (scope.Length == 0 ? candidate : null);
                if (hit == null) continue;
                yield return (LineOf(body, m.Index), hit);
                break;
            }
        }
    }

    /// <summary>The longest leading part of <paramref name="candidate"/> that is a known type, or null.</summary>
    private static string? TypeIn(string candidate, ISet<string> knownTypes)
    {
        for (string? c = candidate; c != null; c = c.LastIndexOf('.') is int at and > 0 ? c[..at] : null)
            if (knownTypes.Contains(c)) return c;
        return null;
    }

    /// <summary>The file's namespace: its file-scoped declaration, or the first block one.</summary>
    public static string? NamespaceOf(string source)
    {
        var m = NamespaceLine().Match(Blank(source));
        return m.Success ? m.Groups["ns"].Value : null;
    }

    /// <summary>A match blanked out, its line breaks kept.</summary>
    private static string Spaces(Match m) => string.Concat(m.Value.Select(c => c == '\n' ? '\n' : ' '));

    private static int LineOf(string text, int index) => 1 + text.AsSpan(0, index).Count('\n');

    /// <summary>
    /// The source with comments, character literals and plain string literals blanked out (line
    /// breaks kept, so lines still count right); interpolated strings stay, since their holes are code.
    /// </summary>
    public static string Blank(string source)
    {
        var s = source.ToCharArray();
        int i = 0;
        void Clear(int from, int to) { for (int k = from; k < to && k < s.Length; k++) if (s[k] != '\n') s[k] = ' '; }
        while (i < s.Length)
        {
            char c = s[i];
            char next = i + 1 < s.Length ? s[i + 1] : '\0';
            if (c == '/' && next == '/') { int end = source.IndexOf('\n', i); end = end < 0 ? s.Length : end; Clear(i, end); i = end; }
            else if (c == '/' && next == '*') { int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal); end = end < 0 ? s.Length : end + 2; Clear(i, end); i = end; }
            else if (c == '\'' ) { int end = i + 1; while (end < s.Length && s[end] != '\'') end += s[end] == '\\' ? 2 : 1; Clear(i, end + 1); i = end + 1; }
            else if (c == '"' || (c == '@' && next == '"'))
            {
                bool interpolated = i > 0 && (s[i - 1] == '$' || (s[i - 1] == '@' && i > 1 && s[i - 2] == '$'));
                int end;
                if (source.AsSpan(i).StartsWith("\"\"\""))
                {
                    int quotes = 0;
                    while (i + quotes < s.Length && s[i + quotes] == '"') quotes++;
                    end = source.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
                    end = end < 0 ? s.Length : end + quotes;
                }
                else if (c == '@' || (interpolated && s[i - 1] == '@'))
                {
                    end = i + (c == '@' ? 2 : 1);
                    while (end < s.Length && !(s[end] == '"' && (end + 1 >= s.Length || s[end + 1] != '"'))) end += s[end] == '"' ? 2 : 1;
                    end++;
                }
                else
                {
                    end = i + 1;
                    while (end < s.Length && s[end] != '"' && s[end] != '\n') end += s[end] == '\\' ? 2 : 1;
                    end++;
                }
                if (!interpolated) Clear(i, end);
                i = end;
            }
            else i++;
        }
        return new string(s);
    }

    [GeneratedRegex(@"^\s*namespace\s+(?<ns>[\w.]+)\s*[;{]?", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*(global\s+)?using\s+(static\s+)?(\w+\s*=\s*)?(?<target>[\w.:\s]+?)\s*;", RegexOptions.Multiline)]
    private static partial Regex Directive();

    [GeneratedRegex(@"(global::)?\b[A-Za-z_]\w*(\s*\.\s*[A-Za-z_]\w*)*")]
    private static partial Regex DottedName();

    [GeneratedRegex(@"`\d+")]
    private static partial Regex Arity();
}
