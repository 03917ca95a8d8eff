namespace MissingPiece.Authoring.Checks;

using MissingPiece.Engine.Content;

/// <summary>
/// The checker's faults as a person reads them: each once, a file's faults together, and a line that
/// only follows from another file's fault (a reference to a file that failed to load) set under that
/// file's faults instead of among them.
/// </summary>
public static class ContentReport
{
    public const string FollowOnIndent = "    so ";

    /// <returns>The faults (follow-on lines left out), the files holding them and the follow-on lines.</returns>
    public static (int Faults, int Files, int FollowOn) Write(IReadOnlyList<ContentError> found, TextWriter to)
    {
        var all = found.Distinct().ToList();
        // a follow-on whose cause reported nothing of its own stands as a fault itself
        bool FollowsOn(ContentError e) => e.Cause != null && e.Cause != e.File && IsReported(e.Cause, new HashSet<string>());
        bool IsReported(string file, HashSet<string> seen) =>
            seen.Add(file) && all.Any(e => e.File == file && (e.Cause == null || e.Cause == file || IsReported(e.Cause, seen)));

        int faults = 0, followOn = 0;
        var files = new List<string>();
        var printed = new HashSet<ContentError>();
        foreach (var e in all)
        {
            if (FollowsOn(e) || printed.Contains(e)) continue;
            if (files.Contains(e.File)) continue;
            files.Add(e.File);
            foreach (var own in all.Where(x => x.File == e.File && !FollowsOn(x)))
            {
                to.WriteLine(own.ToString());
                printed.Add(own);
                faults++;
            }
            followOn += WriteFollowOns(e.File, all, to, FollowOnIndent, printed);
        }
        return (faults, files.Count, followOn);
    }

    private static int WriteFollowOns(string cause, List<ContentError> all, TextWriter to, string indent, HashSet<ContentError> printed)
    {
        int n = 0;
        foreach (var e in all.Where(x => x.Cause == cause && x.File != cause))
        {
            if (!printed.Add(e)) continue;
            to.WriteLine(indent + e);
            n++;
            n += WriteFollowOns(e.File, all, to, "    " + indent, printed);
        }
        return n;
    }

    public static string Count(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";
}
