/*
 * Declares the components and data assets that the JSON of the content tests names in its "type"
 * entries. Their fields spread over the kinds of value a file can bind, from plain numbers to
 * object references, nested records and callbacks. The classes hold almost no logic, so a test
 * reads the fields back to see what the loader put there.
 */
namespace MissingPiece.Engine.Tests.Content
{
    using MissingPiece.Engine.Content;
    using MissingPiece.Engine.Core;
    using MissingPiece.Engine.Graphics;
    using MissingPiece.Engine.Math;

    // Component and asset classes the content tests bind files to. Names are unusual on purpose:
    // the registry finds types by short name across every loaded assembly.

    public enum ProbeMood { Calm, Excited }

    [Serializable]
    public class ProbeSettings
    {
        public float speed;
        public List<int> steps = new();
        public Transform[] targets = Array.Empty<Transform>();
    }

    /// <summary>
    /// Reference fields start as null, while collections, callback lists and settings start as
    /// empty instances, so a test can read those even when the file leaves them out.
    /// </summary>
    public sealed class ProbeDrawer : Behaviour
    {
        public float correctRangeMultiplier;
        public int lives;
        public double precise;
        public bool loop;
        public string title = "";
        public ProbeMood mood;
        public Vector2 size;
        public Vector3 offset;
        public Color checkPointsColor;
        public Quaternion tilt;
        public float[] weights = Array.Empty<float>();
        public List<Vector2> path = new();
        /// <summary>
        /// Private but marked for serialization, so it is read back through Secret. The start value
        /// of -1 tells an untouched field from one bound to 0.
        /// </summary>
        [SerializeField] private int secret = -1;
        /// <summary>
        /// A property among fields, with a public setter and no attribute.
        /// </summary>
        public int Limit { get; set; }
        public Transform? points;
        public SpriteRenderer? rend;
        public GameObject? door;
        public GameObject? self;
        public GameObject? brush;
        public ProbeTarget? brushTarget;
        public Sprite? icon;
        public ProbeConfig? config;
        public ProbeClip? clip;
        public CallbackList onDone = new();
        public CallbackList<int> onScore = new();
        public ProbeSettings settings = new();

        public int Secret => secret;
    }

    public sealed class ProbeTarget : Behaviour
    {
        public int hits;
        public int lastScore;
        public string last = "";

        /// <summary>
        /// The three methods take nothing, an int and a string, so callbacks with and without an
        /// argument have a target. Hit adds up; Score and Say keep just the latest value.
        /// </summary>
        public void Hit() => hits++;
        public void Score(int score) => lastScore = score;
        public void Say(string text) => last = text;
    }

    public sealed class ProbeBoxCollider : Component
    {
        public Vector2 size;
        public Vector2 offset;
        public bool isTrigger;
    }

    public sealed class ProbeConfig : DataAsset
    {
        public int levels;
        public float speed;
        public List<ProbeMood> modes = new();
        /// <summary>
        /// Refers to its own type, so one config file can lead to another.
        /// </summary>
        public ProbeConfig? next;
    }

    /// <summary>A catalogue that keeps its good entries when some are broken, beside one that doesn't.</summary>
    public sealed class ProbeCatalogue : DataAsset
    {
        /// <summary>
        /// The attribute sits on an array and on a List to cover both shapes; strict has the same
        /// element type without it, where one bad element fails the whole asset.
        /// </summary>
        [SkipBrokenElements] public ProbeTarget[] levels = Array.Empty<ProbeTarget>();
        [SkipBrokenElements] public List<ProbeTarget> extras = new();
        public ProbeTarget[] strict = Array.Empty<ProbeTarget>();
    }

    /// <summary>Stands in for asset kinds other modules register loaders for.</summary>
    public sealed class ProbeClip
    {
        /// <summary>
        /// Keeps the path it was made with, so a test can see what a loader was handed.
        /// </summary>
        public ProbeClip(string path) => Path = path;
        public string Path { get; }
    }
}

namespace MissingPiece.Engine.Tests.Content.Left
{
    using MissingPiece.Engine.Core;

    /// <summary>
    /// Shares its short name with the class in the Right namespace, so a lookup of "ProbeTwin" by
    /// short name alone has two candidates.
    /// </summary>
    public sealed class ProbeTwin : Component { }
}

namespace MissingPiece.Engine.Tests.Content.Right
{
    using MissingPiece.Engine.Core;

    public sealed class ProbeTwin : Component { }
}
