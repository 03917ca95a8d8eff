namespace MissingPiece.Engine.Services;

using System.Globalization;
using System.Text;

/// <summary>
/// The save file's rules for every other file the game and its SDK read or append to: it must be a
/// regular file (a FIFO would hang the start, a link to <c>/dev/zero</c> fill memory) under a size
/// limit. Anything else in its place is moved aside as "&lt;name&gt;.damaged-&lt;stamp&gt;" with one
/// warning, so the next start finds the place free; a file that can't be read just now is left where it is.
/// </summary>
public static class DataFiles
{
    /// <summary>What <see cref="Check"/> found.</summary>
    public enum Verdict { Missing, Usable, SetAside, Unreadable }

    /// <summary>
    /// Looks at <paramref name="path"/>: <see cref="Verdict.Usable"/> for a regular file of at most
    /// <paramref name="maxBytes"/>; otherwise (when <paramref name="setAside"/>) it is moved aside.
    /// <paramref name="who"/> starts the warning ("SDK settings", "Outbox firebase").
    /// </summary>
    public static Verdict Check(string path, long maxBytes, string who, bool setAside = true)
    {
        SaveFileKind kind;
        long length;
        try { kind = PreferenceFiles.Real.Probe(path, out length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{who}: cannot look at {path} ({e.Message}); it is left as it is");
            return Verdict.Unreadable;
        }
        if (kind == SaveFileKind.Missing) return Verdict.Missing;
        if (kind == SaveFileKind.Regular && length <= maxBytes) return Verdict.Usable;
        string why = kind == SaveFileKind.Regular ? $"it is larger than {maxBytes} bytes" : "it is not a regular file";
        if (!setAside)
        {
            Log.Warning($"{who}: {path} is not used ({why})");
            return Verdict.SetAside;
        }
        MoveAside(path, who, why);
        return Verdict.SetAside;
    }

    /// <summary>
    /// The text of <paramref name="path"/> under the rules, or null: missing (no warning), set aside
    /// or unreadable (one warning). Never blocks on a pipe and never reads more than the limit.
    /// </summary>
    public static string? ReadText(string path, long maxBytes, string who, bool setAside = true) =>
        ReadText(path, maxBytes, who, out _, setAside);

    /// <summary><see cref="ReadText(string, long, string, bool)"/>, telling a missing file from a refused one.</summary>
    public static string? ReadText(string path, long maxBytes, string who, out Verdict verdict, bool setAside = true)
    {
        verdict = Check(path, maxBytes, who, setAside);
        if (verdict != Verdict.Usable) return null;
        try
        {
            byte[] bytes = PreferenceFiles.Real.Read(path, maxBytes);
            if (bytes.Length > maxBytes)
            {
                // grew between the look and the read
                if (setAside) MoveAside(path, who, $"it is larger than {maxBytes} bytes");
                else Log.Warning($"{who}: {path} is not used (it is larger than {maxBytes} bytes)");
                verdict = Verdict.SetAside;
                return null;
            }
            return new UTF8Encoding(false).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{who}: cannot read {path} ({e.Message}); it is left as it is");
            verdict = Verdict.Unreadable;
            return null;
        }
    }

    private static void MoveAside(string path, string who, string why)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n;
        try
        {
            PreferenceFiles.Real.MoveAside(path, target);
            Log.Warning($"{who}: {path} is not used ({why}); moved to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{who}: {path} is not used ({why}) and can't be moved aside ({e.Message})");
        }
    }
}
