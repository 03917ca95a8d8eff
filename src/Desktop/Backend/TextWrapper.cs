namespace MissingPiece.Desktop.Backend;

public static class TextWrapper
{
    /// <summary>
    /// Greedy word wrap into <paramref name="lines"/> (cleared first). Explicit '\n' always breaks;
    /// runs of spaces collapse at line breaks; a single word wider than the box is split by
    /// characters so text never spills out. <paramref name="measure"/> returns the drawn width.
    /// A non-positive width disables wrapping (only explicit breaks apply).
    /// </summary>
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;

        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        foreach (var paragraph in paragraphs)
        {
            if (maxWidth <= 0f)
            {
                lines.Add(paragraph.TrimEnd());
                continue;
            }
            WrapParagraph(paragraph, maxWidth, measure, lines);
        }
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            lines.Add(string.Empty);
            return;
        }

        string current = string.Empty;
        foreach (var word in words)
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (measure(candidate) <= maxWidth)
            {
                current = candidate;
                continue;
            }
            if (current.Length > 0)
            {
                lines.Add(current);
                current = string.Empty;
            }
            if (measure(word) <= maxWidth)
            {
                current = word;
                continue;
            }
            // Word alone is too wide: hard-split it; keep the remainder open for following words.
            int start = 0;
            while (start < word.Length)
            {
                int len = 1;
                while (start + len < word.Length && measure(word.Substring(start, len + 1)) <= maxWidth) len++;
                string piece = word.Substring(start, len);
                start += len;
                if (start < word.Length) lines.Add(piece);
                else current = piece;
            }
        }
        lines.Add(current);
    }
}
