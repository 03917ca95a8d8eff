namespace MissingPiece.SDK.Debugger;

using MissingPiece.Engine.UI;

/// <summary>What each outside service was sent last (read from the outbox, never written).</summary>
public sealed class OutboxScreen : UIScreen
{
    public const int LinesPerService = 4;

    public Button? close;
    public Text? body;
    public event Action? OnHide;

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
        if (body != null) body.text = Describe(MissingPiece.SDK.Utility.Outbox.Services(), LinesPerService);
    }

    /// <summary>Per service its name and its last lines, newest last, each cut to one screen line.</summary>
    public static string Describe(IEnumerable<MissingPiece.SDK.Utility.OutboxChannel> services, int lines)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in services)
        {
            var recent = ch.Recent();
            sb.Append(ch.Service).Append(" (").Append(recent.Length).Append(")\n");
            foreach (var line in recent.Skip(Math.Max(0, recent.Length - lines))) sb.Append("  ").Append(Shorten(line)).Append('\n');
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
        return s.Length > 70 ? s[..69] + "…" : s;
    }
}
