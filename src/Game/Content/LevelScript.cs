namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

/// <summary>
/// The sidecar of a level template ("levels/drawing/balloon.script.json"): a stroke list that
/// solves the level and one that must not, so every shipped level can be played by a test.
/// </summary>
public sealed class LevelScript
{
    public List<ScriptStroke> solution = new();
    public List<ScriptStroke> failing = new();
    /// <summary>Optional: objects that must move while the level plays or once it is solved.</summary>
    public List<ScriptMove> moves = new();

    /// <summary>The script beside a level template: "x.json" → "x.script.json".</summary>
    public static string PathFor(string levelPath) =>
        levelPath.EndsWith(".json", StringComparison.Ordinal) ? levelPath[..^5] + ".script.json" : levelPath + ".script.json";

    /// <summary>The script in a file, or null with a reason (also logged); never throws.</summary>
    public static LevelScript? Load(string fullPath, out string? error)
    {
        error = null;
        try
        {
            var doc = JObject.Parse(File.ReadAllText(fullPath));
            if ((string?)doc["kind"] != "script") throw new InvalidDataException("expected \"kind\": \"script\"");
            var script = new LevelScript
            {
                solution = ReadStrokes(doc["solution"], "solution"),
                failing = ReadStrokes(doc["failing"], "failing"),
                moves = ReadMoves(doc["moves"]),
            };
            return script;
        }
        catch (Exception e)
        {
            error = e is InvalidDataException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            Log.Warning($"LevelScript.Load: {fullPath}: {error}");
            return null;
        }
    }

    private static List<ScriptMove> ReadMoves(JToken? tok)
    {
        var list = new List<ScriptMove>();
        if (tok == null) return list;
        if (tok is not JArray arr) throw new InvalidDataException("\"moves\" should be an array of { \"object\", \"after\", \"frames\" }");
        for (int i = 0; i < arr.Count; i++)
        {
            var m = arr[i];
            string? path = (string?)m["object"];
            if (string.IsNullOrEmpty(path)) throw new InvalidDataException($"moves[{i}]: \"object\" should name a path below the level's root");
            string after = (string?)m["after"] ?? "start";
            if (after is not ("start" or "solution")) throw new InvalidDataException($"moves[{i}]: \"after\" is \"start\" or \"solution\", got \"{after}\"");
            list.Add(new ScriptMove { path = path, afterSolution = after == "solution", frames = Math.Max(1, (int?)m["frames"] ?? 20) });
        }
        return list;
    }

    /// <summary>Decimals of world units the scripts keep: a thousandth of a unit is a fifth of a reference pixel.</summary>
    public const int Decimals = 3;

    /// <summary>Strokes as the file spells them, points rounded to <see cref="Decimals"/>.</summary>
    public static JArray StrokesToJson(IEnumerable<ScriptStroke> strokes)
    {
        var arr = new JArray();
        foreach (var s in strokes)
        {
            var pts = new JArray();
            foreach (var p in s.points) pts.Add(new JArray(Round(p.x), Round(p.y)));
            arr.Add(new JObject { ["points"] = pts, ["framesPerSegment"] = s.framesPerSegment, ["holdFrames"] = s.holdFrames });
        }
        return arr;
    }

    /// <summary>
    /// A script file's text: one line per top-level key and per stroke (or move), so recording one
    /// stroke again is a one-line change; it reads back as any other layout of the same JSON.
    /// </summary>
    public static string ToText(JObject doc)
    {
        var sb = new System.Text.StringBuilder("{\n");
        int i = 0;
        foreach (var prop in doc.Properties())
        {
            sb.Append("  ").Append(OneLine(new JValue(prop.Name))).Append(": ");
            if (prop.Value is JArray { Count: > 0 } items && items.All(t => t is JObject))
            {
                sb.Append("[\n");
                for (int k = 0; k < items.Count; k++)
                    sb.Append("    ").Append(OneLine(items[k])).Append(k + 1 < items.Count ? ",\n" : "\n");
                sb.Append("  ]");
            }
            else sb.Append(OneLine(prop.Value));
            sb.Append(++i < doc.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    /// <summary>JSON on one line with a space after each comma and colon, as the shipped scripts are written.</summary>
    private static string OneLine(JToken tok) => tok switch
    {
        JObject o => o.Count == 0 ? "{}" : "{ " + string.Join(", ", o.Properties().Select(p => OneLine(new JValue(p.Name)) + ": " + OneLine(p.Value))) + " }",
        JArray a => "[" + string.Join(", ", a.Select(OneLine)) + "]",
        _ => tok.ToString(Newtonsoft.Json.Formatting.None),
    };

    // through decimal, so 0.1 is written as 0.1 and not as the float's 0.100000001; + 0 turns -0 into 0
    private static double Round(float v) => (double)Math.Round((decimal)v, Decimals, MidpointRounding.AwayFromZero) + 0.0;

    private static List<ScriptStroke> ReadStrokes(JToken? tok, string name)
    {
        if (tok is not JArray arr || arr.Count == 0) throw new InvalidDataException($"\"{name}\" should be a non-empty array of strokes");
        var list = new List<ScriptStroke>(arr.Count);
        for (int i = 0; i < arr.Count; i++)
        {
            var s = arr[i];
            if (s["points"] is not JArray pts || pts.Count == 0) throw new InvalidDataException($"{name}[{i}]: \"points\" should be a non-empty array of [x, y]");
            var stroke = new ScriptStroke
            {
                framesPerSegment = Math.Max(1, (int?)s["framesPerSegment"] ?? 6),
                holdFrames = Math.Max(0, (int?)s["holdFrames"] ?? 2),
            };
            foreach (var p in pts)
            {
                if (p is not JArray xy || xy.Count != 2) throw new InvalidDataException($"{name}[{i}]: a point is [x, y] in world units");
                stroke.points.Add(new Vector2((float)xy[0], (float)xy[1]));
            }
            list.Add(stroke);
        }
        return list;
    }
}
