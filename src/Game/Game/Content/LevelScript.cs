namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

/// <summary>One scripted finger stroke: press at the first point, glide through the rest, lift.</summary>
public sealed class ScriptStroke
{
    /// <summary>World positions, in order; at least one.</summary>
    public List<Vector2> points = new();
    /// <summary>Frames spent gliding from one point to the next (at least 1).</summary>
    public int framesPerSegment = 6;
    /// <summary>Frames the finger rests on the last point before lifting.</summary>
    public int holdFrames = 2;
}

/// <summary>
/// The sidecar of a level template ("levels/drawing/balloon.script.json"): a stroke list that
/// solves the level and one that must not, so every shipped level can be played by a test.
/// </summary>
public sealed class LevelScript
{
    public List<ScriptStroke> solution = new();
    public List<ScriptStroke> failing = new();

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
