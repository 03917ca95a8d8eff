/*
 * Writes the values of a clip's curves to the scene objects they name, found from the owning
 * player's transform. Resolve turns each curve's path into an entry in targets and notes in
 * bindingTarget which entry the curve feeds. Apply calls Resolve first, then reads each target's
 * animated values, overwrites the parts that curves drive and writes the result back. Time, speed
 * and the enabled flag are only stored here; nothing in this class advances or wraps time, so
 * Apply is told which clip time to show.
 */
namespace MissingPiece.Engine.Animation;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>Play state of one clip on one <see cref="Animation"/> player: its time, speed and whether it runs.</summary>
public sealed class AnimationState
{
    private readonly Animation owner;
    internal float time_;
    internal bool enabled_;
    /// <summary>Set by Play: the first frame shows the start time instead of advancing past it.</summary>
    internal bool holdFirstFrame;

    // resolved curve targets, built when the state first plays or samples
    internal Target[]? targets;
    /// <summary>
    /// Runs parallel to clip.curves: entry i is the index in targets that curve i writes to, or -1
    /// when that curve is ignored.
    /// </summary>
    internal int[]? bindingTarget;
    private bool[]? warned;
    private int resolvedCurveCount = -1;
    private float cachedLength;

    /// <summary>
    /// Scratch copy of one object's animated values. Apply refills only the fields named in
    /// channels, so the others may be stale and must not be written back.
    /// </summary>
    internal struct Target
    {
        public GameObject go;
        public Transform transform;
        public ITintable? tint;
        public Vector3 position, euler, scale;
        public Color color;
        public bool active;
        public Channels channels;
    }

    [Flags]
    internal enum Channels { None = 0, Position = 1, Rotation = 2, Scale = 4, Color = 8, Active = 16 }

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
        wrapMode = clip.wrapMode;
        cachedLength = clip.EffectiveLength;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public WrapMode wrapMode { get; set; }
    public float speed { get; set; } = 1f;
    /// <summary>Always 1: a player shows one clip at a time, the last enabled one winning.</summary>
    public float weight { get; set; } = 1f;

    public float length => clip.length > 0f ? clip.length : cachedLength;

    public float time
    {
        get => time_;
        // Neither clamped nor wrapped, so negative times and times past the end are kept, while
        // NaN and infinity become 0.
        set { time_ = float.IsFinite(value) ? value : 0f; holdFirstFrame = false; }
    }

    /// <summary>
    /// A 2 s clip at time 3 reads 1.5. With zero length the getter avoids the division and gives 0,
    /// and the setter ends at time 0.
    /// </summary>
    public float normalizedTime
    {
        get => length > 0f ? time_ / length : 0f;
        set => time = value * length;
    }

    /// <summary>Whether the state runs; enabling it directly plays it alongside the others.</summary>
    public bool enabled
    {
        get => enabled_;
        set => enabled_ = value;
    }

    /// <summary>Finds the objects the curves drive. A missing object or colour target is reported once and its curve ignored.</summary>
    internal void Resolve()
    {
        var curves = clip.curves;
        int n = curves?.Count ?? 0;
        // Only a changed curve count, or targets being null, leads to a rebuild; otherwise Apply
        // would search the hierarchy on each call.
        if (n == resolvedCurveCount && targets != null) return;
        resolvedCurveCount = n;
        cachedLength = clip.EffectiveLength;
        // Kept while the count is the same, so a rebuild doesn't repeat old warnings. A new count
        // starts afresh, since an index may then mean another curve.
        if (warned == null || warned.Length != n) warned = new bool[n];
        bindingTarget = new int[n];
        var found = new List<Target>(4);
        var root = owner.transform;
        for (int i = 0; i < n; i++)
        {
            bindingTarget[i] = -1;
            var b = curves![i];
            if (b == null || b.curve == null) continue;
            string path = b.path ?? "";
            Transform? t = path.Length == 0 ? root : root.Find(path);
            if (t == null)
            {
                Warn(i, $"Animation clip '{clip.name}' on '{root.GetPath()}': no object at path '{path}'; its {b.property} curve is ignored");
                continue;
            }
            int k = -1;
            // One entry per object matters: if X and Y curves had separate entries, both would
            // read (1, 2, 3) and the second write would put the old x back.
            for (int j = 0; j < found.Count; j++) if (found[j].transform == t) { k = j; break; }
            if (k < 0)
            {
                found.Add(new Target { go = t.gameObject, transform = t });
                k = found.Count - 1;
            }
            // Target is a struct, so this is a copy; changes to it are lost unless it is stored
            // back in found[k].
            var target = found[k];
            var ch = ChannelOf(b.property);
            if (ch == Channels.Color)
            {
                target.tint ??= t.gameObject.GetComponent<ITintable>();
                if (target.tint == null)
                {
                    Warn(i, $"Animation clip '{clip.name}' on '{root.GetPath()}': '{(path.Length == 0 ? t.name : path)}' has no tintable component; its {b.property} curve is ignored");
                    found[k] = target;
                    continue;
                }
            }
            target.channels |= ch;
            found[k] = target;
            bindingTarget[i] = k;
        }
        targets = found.ToArray();
    }

    private void Warn(int binding, string message)
    {
        if (warned![binding]) return;
        warned[binding] = true;
        Log.Warning(message);
    }

    /// <summary>
    /// Arms are tried from the top and rely on enum order: LocalEulerAnglesY lies past
    /// LocalPositionZ but not past LocalEulerAnglesZ, so it is Rotation. A new property must sit
    /// inside its group, as whatever follows ColorA counts as Active.
    /// </summary>
    private static Channels ChannelOf(AnimatedProperty p) => p switch
    {
        <= AnimatedProperty.LocalPositionZ => Channels.Position,
        <= AnimatedProperty.LocalEulerAnglesZ => Channels.Rotation,
        <= AnimatedProperty.LocalScaleZ => Channels.Scale,
        <= AnimatedProperty.ColorA => Channels.Color,
        _ => Channels.Active,
    };

    /// <summary>Writes the curves' values at clip time <paramref name="t"/> to the targets.</summary>
    internal void Apply(float t)
    {
        Resolve();
        var tg = targets!;
        var map = bindingTarget!;
        var curves = clip.curves;
        if (curves == null || curves.Count != map.Length) return;

        // each target is read once, every animated channel overwritten, then written once
        for (int k = 0; k < tg.Length; k++)
        {
            ref var x = ref tg[k];
            if (!x.go) continue;
            // Reading first keeps the axes that no curve drives: an object at (1, 2, 3) with only
            // an X curve giving 5 ends at (5, 2, 3).
            if ((x.channels & Channels.Position) != 0) x.position = x.transform.localPosition;
            if ((x.channels & Channels.Rotation) != 0) x.euler = x.transform.localEulerAngles;
            if ((x.channels & Channels.Scale) != 0) x.scale = x.transform.localScale;
            if ((x.channels & Channels.Color) != 0 && TintAlive(x.tint)) x.color = x.tint!.color;
            if ((x.channels & Channels.Active) != 0) x.active = x.go.activeSelf;
        }

        for (int i = 0; i < map.Length; i++)
        {
            int k = map[i];
            if (k < 0) continue;
            ref var x = ref tg[k];
            var b = curves[i];
            if (b?.curve == null) continue;
            switch (b.property)
            {
                case AnimatedProperty.LocalPositionX: x.position.x = b.curve.Evaluate(t); break;
                case AnimatedProperty.LocalPositionY: x.position.y = b.curve.Evaluate(t); break;
                case AnimatedProperty.LocalPositionZ: x.position.z = b.curve.Evaluate(t); break;
                case AnimatedProperty.LocalEulerAnglesX: x.euler.x = b.curve.Evaluate(t); break;
                case AnimatedProperty.LocalEulerAnglesY: x.euler.y = b.curve.Evaluate(t); break;
                case AnimatedProperty.LocalEulerAnglesZ: x.euler.z = b.curve.Evaluate(t); break;
                case AnimatedProperty.LocalScaleX: x.scale.x = b.curve.Evaluate(t); break;
                case AnimatedProperty.LocalScaleY: x.scale.y = b.curve.Evaluate(t); break;
                case AnimatedProperty.LocalScaleZ: x.scale.z = b.curve.Evaluate(t); break;
                case AnimatedProperty.ColorR: x.color.r = b.curve.Evaluate(t); break;
                case AnimatedProperty.ColorG: x.color.g = b.curve.Evaluate(t); break;
                case AnimatedProperty.ColorB: x.color.b = b.curve.Evaluate(t); break;
                case AnimatedProperty.ColorA: x.color.a = b.curve.Evaluate(t); break;
                // A switch has no in-between, so the curve is stepped rather than blended and cut
                // at one half: 0.5 is on, 0.49 is off.
                case AnimatedProperty.Active: x.active = b.curve.EvaluateStep(t) >= 0.5f; break;
            }
        }

        for (int k = 0; k < tg.Length; k++)
        {
            ref var x = ref tg[k];
            if (!x.go) continue;
            if ((x.channels & Channels.Position) != 0) x.transform.localPosition = x.position;
            if ((x.channels & Channels.Rotation) != 0) x.transform.localEulerAngles = x.euler;
            if ((x.channels & Channels.Scale) != 0) x.transform.localScale = x.scale;
            if ((x.channels & Channels.Color) != 0 && TintAlive(x.tint)) x.tint!.color = x.color;
            // last, since switching an object off may switch this player off with it
            if ((x.channels & Channels.Active) != 0 && x.go.activeSelf != x.active) x.go.SetActive(x.active);
        }
    }

    /// <summary>
    /// The tint is held through an interface, where a plain null test would miss EngineObject's own
    /// truth test, so it is cast to run that too. Tints that aren't engine objects only need to be
    /// non-null.
    /// </summary>
    private static bool TintAlive(ITintable? tint) => tint != null && (tint is not EngineObject eo || eo);
}
