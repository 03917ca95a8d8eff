namespace MissingPiece.Art;

using System.Text.RegularExpressions;

/// <summary>
/// The document's references between its own elements, gathered while <see cref="SvgGuard"/> reads
/// it: every element with an id that encloses a reference depends on its target. A loop among them
/// (a use of its own group, a gradient that inherits from one that inherits back, a pattern whose
/// tile is painted with itself) would have the library follow it until the stack or the memory runs out.
/// </summary>
internal sealed partial class SvgReferences
{
    private const string XlinkNs = "http://www.w3.org/1999/xlink";

    private readonly Stack<(string name, string? id)> open = new();
    private readonly Dictionary<string, HashSet<string>> edges = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> kinds = new(StringComparer.Ordinal);
    private int patternsOpen;

    /// <summary>The element just opened sits in a pattern's tile and is a pattern itself.</summary>
    public bool PatternInPattern { get; private set; }

    public void Open(string name, string? id, bool empty)
    {
        if (name == "pattern")
        {
            if (patternsOpen > 0) PatternInPattern = true;
            patternsOpen++;
        }
        if (!string.IsNullOrEmpty(id)) kinds.TryAdd(id, name);
        open.Push((name, string.IsNullOrEmpty(id) ? null : id));
    }

    public void Close()
    {
        if (open.Count == 0) return;
        if (open.Pop().name == "pattern") patternsOpen--;
    }

    /// <summary>A reference in an attribute or a style text of the element open now.</summary>
    public void Note(string localName, string ns, string value)
    {
        bool href = localName == "href" && (ns.Length == 0 || ns == XlinkNs);
        if (href)
        {
            string v = value.Trim();
            if (v.StartsWith('#')) Add(v[1..]);
            return;
        }
        if (!value.Contains("url(", StringComparison.OrdinalIgnoreCase)) return;
        foreach (Match m in LocalUrl().Matches(value)) Add(m.Groups["id"].Value);
    }

    private void Add(string target)
    {
        if (target.Length == 0) return;
        foreach (var (_, id) in open)
        {
            if (id == null) continue;
            if (!edges.TryGetValue(id, out var to)) edges[id] = to = new HashSet<string>(StringComparer.Ordinal);
            to.Add(target);
        }
    }

    /// <summary>Why the references can't be drawn (a loop, or a pattern painting with a pattern), or null.</summary>
    public string? Problem()
    {
        foreach (var (from, to) in edges)
            if (kinds.TryGetValue(from, out var kind) && kind == "pattern" && to.Any(t => kinds.TryGetValue(t, out var k) && k == "pattern" && t != from))
                return $"the pattern \"{from}\" is painted with another pattern";
        // depth-first walk with colours: grey while on the path, black once done
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var start in edges.Keys)
        {
            if (state.ContainsKey(start)) continue;
            var path = new Stack<(string node, IEnumerator<string> next)>();
            state[start] = 1;
            path.Push((start, edges[start].GetEnumerator()));
            while (path.Count > 0)
            {
                var (node, next) = path.Peek();
                if (!next.MoveNext()) { state[node] = 2; path.Pop(); continue; }
                string target = next.Current;
                if (!state.TryGetValue(target, out int s))
                {
                    state[target] = 1;
                    path.Push((target, edges.TryGetValue(target, out var t) ? t.GetEnumerator() : Enumerable.Empty<string>().GetEnumerator()));
                }
                else if (s == 1) return $"the reference to \"{target}\" leads back to itself";
            }
        }
        return null;
    }

    [GeneratedRegex(@"url\(\s*['""]?#(?<id>[^)'""\s]+)", RegexOptions.IgnoreCase)]
    private static partial Regex LocalUrl();
}
