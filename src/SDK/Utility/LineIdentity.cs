namespace MissingPiece.SDK.Utility;

using System.Globalization;
using MissingPiece.Engine.Services;

/// <summary>
/// The identity every outbox line carries, <c>"id":"&lt;install&gt;-&lt;service&gt;-&lt;seq&gt;"</c>, so a collector
/// can drop a line it already has when one is sent again (a kill, a power cut, a lost answer). The
/// install part is a random id kept in <c>install.id</c> in the outbox folder: it lives and goes with
/// the lines and the delivered positions, so a fresh folder numbers afresh under a fresh id.
/// </summary>
public static class LineIdentity
{
    public const string FileName = "install.id";

    /// <summary>The header each batch carries: its first and last line's ids (see <see cref="BatchKey"/>).</summary>
    public const string KeyHeader = "Idempotency-Key";

    private static readonly object Gate = new();
    private static string? cachedFolder, cachedInstall;

    /// <summary>The install id of the outbox in <paramref name="folder"/>, made and kept on first use.</summary>
    public static string Install(string folder)
    {
        lock (Gate)
        {
            if (cachedFolder == folder && cachedInstall != null) return cachedInstall;
            cachedInstall = ReadOrMake(folder);
            cachedFolder = folder;
            return cachedInstall;
        }
    }

    public static string Of(string install, string service, long seq) => Prefix(install, service) + seq.ToString(CultureInfo.InvariantCulture);

    /// <summary>What every id of a service's lines starts with; the seq follows.</summary>
    public static string Prefix(string install, string service) => install + "-" + service + "-";

    /// <summary>
    /// The idempotency key of a batch: its first and last line's ids. A batch sent again after a lost
    /// answer covers the same lines (the delivery keeps the range it was sending), so it has the same key.
    /// </summary>
    public static string BatchKey(string firstId, string lastId) => firstId + ".." + lastId;

    /// <summary>The id a line carries right after its seq (<c>{"seq":N,"id":"…",</c>); null for lines of older builds.</summary>
    public static string? Read(string line)
    {
        const string IdField = ",\"id\":\"";
        int at = line.IndexOf(',', StringComparison.Ordinal);
        if (at < 0 || string.CompareOrdinal(line, at, IdField, 0, IdField.Length) != 0) return null;
        int start = at + IdField.Length;
        int end = line.IndexOf('"', start);
        return end > start ? line.Substring(start, end - start) : null;
    }

    /// <summary>A line of an older build, which had no id, with <paramref name="id"/> put after its seq.</summary>
    public static string WithId(string line, string id)
    {
        int at = line.IndexOf(',', StringComparison.Ordinal);
        return line.Substring(0, at + 1) + "\"id\":\"" + id + "\"," + line.Substring(at + 1);
    }

    private static string ReadOrMake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "N", out _)) return text;
                Log.Warning($"Outbox: {path} is damaged; new lines are numbered under a new install id");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Outbox: cannot read {path} ({ex.Message}); new lines are numbered under a new install id");
        }
        string made = Guid.NewGuid().ToString("N");
        try { AtomicFile.WriteAllText(path, made); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the lines keep the id they were written with, so only lines of a later run could differ
            Log.Warning($"Outbox: cannot keep {path} ({ex.Message}); this run's lines carry an install id of their own");
        }
        return made;
    }

    internal static void ForgetForTests()
    {
        lock (Gate) { cachedFolder = null; cachedInstall = null; }
    }
}
