namespace MissingPiece.Authoring.Recording;

using MissingPiece.Game.Content;
using MissingPiece.Game;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

/// <summary>
/// Records the pointer while a level is played and, on the verdict it waits for, writes the strokes
/// as the level's solution (or failing) script beside its template. Strokes that never counted as an
/// attempt (taps on buttons, presses before the level is in play) are left out, so the written
/// script plays back to the same verdict with as many attempts as it has strokes.
/// </summary>
public sealed class ScriptRecorder : Behaviour
{
    /// <summary>How far, in world units, a recorded stroke may stray from the finger when thinned out.</summary>
    public const float Tolerance = 0.03f;
    public const int MaxFramesPerSegment = 8;
    /// <summary>Frames after a release before the verdict is read (the session judges on release; levels settle).</summary>
    public const int SettleFrames = 5;
    /// <summary>A finger that moved less than this (world units) in a frame is resting.</summary>
    private const float Still = 0.002f;

    private GameManager? gm;
    private Level? live;
    private string levelName = "";
    private string file = "";
    private string display = "";
    private bool failing;
    private bool force;
    private Action<string> report = _ => { };
    private readonly List<Vector2> samples = new();
    private readonly List<ScriptStroke> attempts = new();
    private bool pressed;
    private int attemptsAtPress;
    private int settle = -1;
    private ScriptStroke? released;

    private bool begun;

    /// <summary>True once the script was written, or recording stopped for good.</summary>
    public bool Done { get; private set; }
    /// <summary>True when the script was written.</summary>
    public bool Wrote { get; private set; }
    /// <summary>True when recording didn't start because the script would have been overwritten.</summary>
    public bool Refused { get; private set; }

    /// <summary>A recorder that starts on the level the session sets first (the session sets it in its first frame).</summary>
    public static ScriptRecorder Attach(bool failing, bool force, Action<string> report)
    {
        var recorder = new GameObject("ScriptRecorder").AddComponent<ScriptRecorder>();
        recorder.failing = failing;
        recorder.force = force;
        recorder.report = report;
        return recorder;
    }

    /// <summary>The list a recording fills: "solution" or "failing".</summary>
    public string Part => failing ? "failing" : "solution";

    /// <summary>
    /// Starts recording the level the session is playing. False (and the reason reported) when its
    /// script already has this list and force is off.
    /// </summary>
    private bool Begin(GameManager manager, Assets assets)
    {
        gm = manager;
        var template = manager.CurrentTemplate;
        string? path = template ? assets.PathOf(template!.gameObject) : null;
        if (path == null)
        {
            Stop("the level being played has no template file");
            return false;
        }
        levelName = template!.name;
        var rel = LevelScript.PathFor(path);
        file = assets.FullPath(rel);
        display = assets.DisplayPath(rel);
        live = manager.CurrentLevel;
        if (!CanWrite(out var why)) { Refused = true; Stop(why!); return false; }
        report($"record-script: recording the {Part} of {levelName} into {display}");
        return true;
    }

    protected override void Update()
    {
        if (!begun)
        {
            var manager = FindObjectOfType<GameManager>();
            if (manager == null || manager.CurrentTemplate == null || Assets.Current == null) return;
            begun = true;
            if (!Begin(manager, Assets.Current)) return;
        }
        if (Done || gm == null) return;
        var level = gm.CurrentLevel;
        if (level != live)
        {
            // a restart starts the attempts afresh; another level ends the recording
            live = level;
            attempts.Clear();
            pressed = false;
            settle = -1;
            if (level && level!.name != levelName) { Stop($"{levelName} is no longer being played; nothing written"); return; }
        }
        var cam = Camera.main;
        if (cam == null || !live) return;

        if (Input.GetMouseButtonDown(0) || (!pressed && Input.GetMouseButton(0)))
        {
            // a quick next press: the last stroke's verdict came on its release already
            if (settle > 0) Judge();
            if (Done) return;
            pressed = true;
            samples.Clear();
            attemptsAtPress = gm.drawAttempts;
        }
        // one sample a frame the finger is down (a tap within one frame still gives its one)
        if (pressed && (Input.GetMouseButton(0) || samples.Count == 0)) samples.Add((Vector2)cam.ScreenToWorldPoint(Input.mousePosition));
        if (pressed && !Input.GetMouseButton(0))
        {
            pressed = false;
            released = Compress(samples);
            settle = SettleFrames;
        }
        if (settle > 0 && --settle == 0) Judge();
    }

    private void Judge()
    {
        settle = -1;
        bool solved = live!.isCompleted;
        if (!solved && gm!.drawAttempts == attemptsAtPress) return; // not an attempt
        attempts.Add(released!);
        if (solved == failing)
        {
            if (solved) Stop($"that solved {levelName}; a failing script must not, so nothing was written");
            return;
        }
        Write();
    }

    private bool CanWrite(out string? why) => CanWrite(file, display, Part, force, out why);

    /// <summary>
    /// Before any window opens: whether recording catalogue entry <paramref name="level"/> of the
    /// content at <paramref name="contentRoot"/> would be refused because its script already has the
    /// list. Null when it may go ahead, or when the entry can't be told from the files (the game then
    /// checks once the level is in play).
    /// </summary>
    /// <param name="level">The catalogue entry; null for the one the stored progress in <paramref name="dataDir"/> plays.</param>
    public static string? RefusalBeforeStart(string contentRoot, int? level, string dataDir, bool failing, bool force)
    {
        if (force) return null;
        level ??= StoredLevel(dataDir);
        if (level == null) return null;
        string? template;
        try
        {
            var levels = JObject.Parse(File.ReadAllText(Path.Combine(contentRoot, "data", "configuration.json")))
                .SelectToken("fields.levelSets[0].levels") as JArray;
            if (levels == null || levels.Count == 0) return null;
            // an entry past the end plays the first level, as the session does
            template = (string?)levels[level >= 0 && level < levels.Count ? level.Value : 0]?["template"];
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException or UnauthorizedAccessException) { return null; }
        if (string.IsNullOrEmpty(template)) return null;
        string rel = LevelScript.PathFor(template.Replace('\\', '/'));
        string display = Path.GetFileName(Path.GetFullPath(contentRoot).TrimEnd('/', '\\')) + "/" + rel;
        return CanWrite(Path.Combine(contentRoot, rel), display, failing ? "failing" : "solution", false, out var why) ? null : "record-script: " + why;
    }

    /// <summary>The catalogue entry the stored progress starts at: 0 with none stored, null when it can't be read.</summary>
    private static int? StoredLevel(string dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return null;
        string path = Path.Combine(dataDir, "prefs.json");
        if (!File.Exists(path)) return 0;
        try { return (int?)JObject.Parse(File.ReadAllText(path)).SelectToken("ints." + StoredKeys.LevelIndex) ?? 0; }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException or UnauthorizedAccessException or FormatException or InvalidCastException) { return null; }
    }

    private static bool CanWrite(string file, string display, string part, bool force, out string? why)
    {
        why = null;
        if (force || !File.Exists(file)) return true;
        try
        {
            if (JObject.Parse(File.ReadAllText(file))[part] is JArray { Count: > 0 })
                why = $"{display} already has a {part}; add --force to replace it";
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException or UnauthorizedAccessException)
        {
            why = $"{display} is not a readable script ({e.Message}); add --force to replace it";
        }
        return why == null;
    }

    private void Write()
    {
        if (!CanWrite(out var why)) { Stop(why!); return; }
        JObject doc;
        try { doc = File.Exists(file) ? JObject.Parse(File.ReadAllText(file)) : new JObject(); }
        catch (Exception) { doc = new JObject(); } // only reached with --force
        var strokes = LevelScript.StrokesToJson(attempts);
        // the usual order: kind, comment, solution, failing
        var ordered = new JObject { ["kind"] = "script" };
        if (doc["comment"] != null) ordered["comment"] = doc["comment"];
        foreach (var part in new[] { "solution", "failing" })
        {
            var value = part == Part ? strokes : doc[part];
            if (value != null) ordered[part] = value;
        }
        try { AtomicFile.WriteAllText(file, LevelScript.ToText(ordered)); }
        catch (Exception e)
        {
            Stop($"could not write {display}: {e.Message}");
            return;
        }
        Wrote = true;
        string other = failing ? "solution" : "failing";
        string next = ordered[other] == null ? $"; it has no {other} yet: record one with --record-script{(failing ? "" : " failing")}" : "";
        Stop($"wrote the {Part} of {levelName} ({attempts.Count} stroke{(attempts.Count == 1 ? "" : "s")}) to {display}{next}\n{strokes}");
    }

    private void Stop(string message)
    {
        Done = true;
        report("record-script: " + message);
        Log.Info("ScriptRecorder: " + message.Split('\n')[0]);
    }

    /// <summary>
    /// One frame's pointer samples as a stroke of the script format: the resting frames at the end
    /// become its hold, and the glide is thinned to the fewest points (the most frames per segment)
    /// that keep every frame within <see cref="Tolerance"/> of the finger.
    /// </summary>
    public static ScriptStroke Compress(IReadOnlyList<Vector2> samples)
    {
        if (samples.Count == 0) throw new ArgumentException("a stroke has at least one sample", nameof(samples));
        int last = samples.Count - 1;
        int hold = 0;
        while (last - hold > 0 && Vector2.Distance(samples[last - hold], samples[last - hold - 1]) < Still) hold++;
        int moving = last - hold;
        if (moving == 0) return new ScriptStroke { points = { samples[0] }, framesPerSegment = 6, holdFrames = hold };
        for (int k = MaxFramesPerSegment; k >= 1; k--)
        {
            var pts = new List<Vector2>();
            for (int i = 0; i < moving; i += k) pts.Add(samples[i]);
            pts.Add(samples[moving]);
            if (k == 1 || Strays(samples, moving, pts, k) <= Tolerance)
                return new ScriptStroke { points = pts, framesPerSegment = k, holdFrames = hold };
        }
        throw new InvalidOperationException("unreachable");
    }

    /// <summary>The farthest a replay of <paramref name="pts"/> at <paramref name="k"/> frames per segment is from the samples, frame by frame.</summary>
    private static float Strays(IReadOnlyList<Vector2> samples, int moving, List<Vector2> pts, int k)
    {
        float worst = 0f;
        for (int j = 0; j <= moving; j++)
        {
            int seg = Math.Min(j / k, pts.Count - 1);
            var at = seg + 1 < pts.Count ? Vector2.Lerp(pts[seg], pts[seg + 1], (float)(j % k) / k) : pts[seg];
            worst = MathF.Max(worst, Vector2.Distance(at, samples[j]));
        }
        return worst;
    }
}
