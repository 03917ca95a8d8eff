namespace MissingPiece.Game.Content;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

/// <summary>
/// Reads the small animation clip files under content/anim/ ("kind": "clip") so templates can name
/// a clip by path, the way they name art. Clips are shared assets, which is why they live in their
/// own files rather than inside each template.
/// </summary>
public static class AnimationClipFile
{
    /// <summary>Teaches the asset database to load clip files (call once per database, before loading levels).</summary>
    public static void Register(Assets assets)
    {
        if (assets == null) return;
        // the database catches this and records the reason against the file that named the clip
        assets.RegisterLoader<AnimationClip>(rel => Load(assets.FullPath(rel), out var error) ?? throw new InvalidDataException(error));
    }

    /// <summary>The clip in a file, or null with a reason; never throws.</summary>
    public static AnimationClip? Load(string fullPath, out string? error)
    {
        error = null;
        try
        {
            var doc = JObject.Parse(File.ReadAllText(fullPath));
            if ((string?)doc["kind"] != "clip") { error = "expected \"kind\": \"clip\""; return null; }
            var clip = new AnimationClip((string?)doc["name"] ?? Path.GetFileNameWithoutExtension(fullPath),
                (float?)doc["length"] ?? 0f, ParseEnum<WrapMode>(doc["wrapMode"], WrapMode.Once));
            if (doc["curves"] is not JArray curves) { error = "expected \"curves\": [ ... ]"; return null; }
            foreach (var c in curves)
            {
                var property = ParseEnum<AnimatedProperty>(c["property"], (AnimatedProperty)(-1));
                if (!Enum.IsDefined(property)) { error = $"unknown property {c["property"]}"; return null; }
                var curve = new AnimationCurve();
                if (c["keys"] is not JArray keys || keys.Count == 0) { error = $"curve {property} has no keys"; return null; }
                foreach (var k in keys)
                {
                    if (k is not JArray a || (a.Count != 2 && a.Count != 4)) { error = $"curve {property}: a key is [time, value] or [time, value, inTangent, outTangent]"; return null; }
                    curve.AddKey(a.Count == 2
                        ? new Keyframe((float)a[0], (float)a[1])
                        : new Keyframe((float)a[0], (float)a[1], (float)a[2], (float)a[3]));
                }
                clip.Add((string?)c["path"] ?? "", property, curve);
            }
            return clip;
        }
        catch (Exception e)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            Log.Warning($"AnimationClipFile.Load: {fullPath}: {error}");
            return null;
        }
    }

    private static T ParseEnum<T>(JToken? tok, T fallback) where T : struct, Enum
    {
        if (tok == null) return fallback;
        if (tok.Type == JTokenType.Integer) return (T)Enum.ToObject(typeof(T), (int)tok);
        return Enum.TryParse<T>((string?)tok, ignoreCase: false, out var v) ? v : fallback;
    }
}
