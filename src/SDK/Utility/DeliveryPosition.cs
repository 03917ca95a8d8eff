namespace MissingPiece.SDK.Utility;

using System.Globalization;
using MissingPiece.Engine.Services;

/// <summary>
/// How far a service's outbox has reached its collector: the last seq answered with a 2xx and, while a
/// batch waits for its answer, the range of seqs it holds. Kept in <c>&lt;service&gt;.delivered</c> and a copy
/// beside it (<c>.bak</c>), written the same each time, so one damaged or unwritable file costs nothing.
/// </summary>
/// <remarks>
/// The file is the delivered seq on its first line (all that older builds wrote), then
/// <c>sending FIRST LAST</c> while a batch is out.
/// </remarks>
public readonly record struct DeliveryPosition(long Delivered, long SendingFirst = 0, long SendingLast = 0)
{
    public bool IsSending => SendingLast > 0;

    /// <summary>The highest seq that has left the machine or may have: numbering goes on past it.</summary>
    public long Highest => Math.Max(Delivered, SendingLast);

    public static string PathOf(string folder, string service) => Path.Combine(folder, service + ".delivered");
    public static string CopyPathOf(string folder, string service) => PathOf(folder, service) + ".bak";

    public string Format()
    {
        string d = Delivered.ToString(CultureInfo.InvariantCulture);
        return IsSending
            ? d + "\nsending " + SendingFirst.ToString(CultureInfo.InvariantCulture) + " " + SendingLast.ToString(CultureInfo.InvariantCulture) + "\n"
            : d;
    }

    public static bool TryParse(string text, out DeliveryPosition position)
    {
        position = default;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length is 0 or > 2 || !long.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out long delivered)) return false;
        if (lines.Length == 1) { position = new DeliveryPosition(delivered); return true; }
        var parts = lines[1].Split(' ');
        if (parts.Length != 3 || parts[0] != "sending"
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long first)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long last)
            || first <= delivered || last < first) return false;
        position = new DeliveryPosition(delivered, first, last);
        return true;
    }

    /// <summary>
    /// The newer of the two files that can be read (each write moves the pair forward), or null when
    /// neither can; <paramref name="damage"/> names the files that exist but cannot be read.
    /// </summary>
    public static DeliveryPosition? Read(string folder, string service, out string? damage)
    {
        damage = null;
        DeliveryPosition? best = null;
        foreach (var path in new[] { PathOf(folder, service), CopyPathOf(folder, service) })
        {
            string? text;
            try { text = File.Exists(path) ? File.ReadAllText(path) : null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { text = ""; }
            if (text == null) continue;
            if (!TryParse(text, out var p)) { damage = damage == null ? Path.GetFileName(path) : damage + ", " + Path.GetFileName(path); continue; }
            if (best is not { } b || (p.Delivered, p.SendingLast).CompareTo((b.Delivered, b.SendingLast)) > 0) best = p;
        }
        return best;
    }

    /// <summary>Writes both files: true when at least one took it; <paramref name="failure"/> says why one did not.</summary>
    public bool Write(string folder, string service, out string? failure)
    {
        failure = null;
        int kept = 0;
        foreach (var path in new[] { PathOf(folder, service), CopyPathOf(folder, service) })
        {
            try { AtomicFile.WriteAllText(path, Format()); kept++; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failure ??= Path.GetFileName(path) + ": " + ex.Message; }
        }
        return kept > 0;
    }
}
