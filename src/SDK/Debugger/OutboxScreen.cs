namespace MissingPiece.SDK.Debugger;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

/// <summary>
/// What each outside service was sent last (read from the outbox, never written). A line is cut to
/// one screen line; clicking it shows the whole line, wrapped, and clicking it again cuts it back.
/// </summary>
public sealed class OutboxScreen : UIScreen, IPointerClickHandler
{
    public const int LinesPerService = 4;
    /// <summary>Characters of one screen line of the list at its size.</summary>
    public const int LineChars = 70;

    public Button? close;
    public Text? body;
    public event Action? OnHide;

    // per line of the body's text: the outbox line it shows, or null for a service's heading
    private readonly List<string?> shown = new();
    private string? expanded;

    /// <summary>The outbox line shown whole, or null when every line is cut to one screen line.</summary>
    public string? Expanded => expanded;

    public override void Open()
    {
        base.Open();
        close?.onClick.AddListener(Hide);
        Refresh();
    }

    public override void Close()
    {
        close?.onClick.RemoveListener(Hide);
        base.Close();
    }

    private void Hide() => OnHide?.Invoke();

    public void Refresh()
    {
        if (body != null) body.text = Compose(MissingPiece.SDK.Utility.Outbox.Services(), LinesPerService, expanded, shown);
    }

    /// <summary>Shows the line under the pointer whole, or cuts it back when it already is.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        int at = ParagraphOf(LineAt(eventData.position));
        if (at < 0 || at >= shown.Count || shown[at] is not string line) return;
        expanded = expanded == line ? null : line;
        Refresh();
    }

    /// <summary>The body's text line at a screen point, or -1.</summary>
    private int LineAt(Vector2 screen)
    {
        if (body == null) return -1;
        var lines = body.lines;
        float scale = body.fontSize > 0 ? body.screenFontSize / body.fontSize : 1f;
        float height = body.lineHeight * body.lineSpacing * scale;
        for (int i = 0; i < lines.Count; i++)
        {
            float top = body.GetLineScreenPosition(i).y;
            if (screen.y <= top && screen.y > top - height) return i;
        }
        return -1;
    }

    /// <summary>The line of the body's text (as composed) that laid-out line <paramref name="layoutLine"/> belongs to: a long one may wrap.</summary>
    private int ParagraphOf(int layoutLine)
    {
        if (body == null || layoutLine < 0) return -1;
        var paragraphs = body.text.Split('\n');
        var lines = body.lines;
        int li = 0;
        for (int p = 0; p < paragraphs.Length && li < lines.Count; p++)
        {
            // the wrapper drops the spaces it breaks at, so a paragraph's lines hold its other characters
            int need = NonSpace(paragraphs[p]), got = 0;
            do
            {
                if (li == layoutLine) return p;
                got += NonSpace(lines[li].text);
                li++;
            } while (got < need && li < lines.Count);
        }
        return -1;
    }

    private static int NonSpace(string s) => s.Count(c => c != ' ');

    /// <summary>Per service its name and its last lines, newest last, each cut to one screen line.</summary>
    public static string Describe(IEnumerable<MissingPiece.SDK.Utility.OutboxChannel> services, int lines) => Compose(services, lines, null, new List<string?>());

    private static string Compose(IEnumerable<MissingPiece.SDK.Utility.OutboxChannel> services, int lines, string? expanded, List<string?> shown)
    {
        shown.Clear();
        var sb = new System.Text.StringBuilder();
        foreach (var ch in services)
        {
            var recent = ch.Recent();
            sb.Append(ch.Service).Append(" (").Append(recent.Length).Append(")\n");
            shown.Add(null);
            foreach (var line in recent.Skip(Math.Max(0, recent.Length - lines)))
            {
                if (line != expanded)
                {
                    sb.Append("  ").Append(Shorten(line)).Append('\n');
                    shown.Add(line);
                    continue;
                }
                // the whole line as written, in pieces of a screen line (JSON has no spaces to wrap at)
                for (int at = 0; at < line.Length; at += LineChars - 4)
                {
                    sb.Append(at == 0 ? "  " : "    ").Append(line, at, Math.Min(LineChars - 4, line.Length - at)).Append('\n');
                    shown.Add(line);
                }
            }
        }
        return sb.Length == 0 ? "Nothing sent yet" : sb.ToString().TrimEnd('\n');
    }

    private static string Shorten(string line)
    {
        // the op and its arguments say what was sent; the sequence number and time don't
        int op = line.IndexOf("\"op\":\"", StringComparison.Ordinal);
        string s = line;
        if (op >= 0)
        {
            int nameEnd = line.IndexOf('"', op + 6);
            int args = line.IndexOf("\"args\":", StringComparison.Ordinal);
            if (nameEnd > op) s = line[(op + 6)..nameEnd] + (args > 0 ? " " + line[(args + 7)..^1] : "");
        }
        return s.Length > LineChars ? s[..(LineChars - 1)] + "…" : s;
    }
}
