namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

public struct JointMotor2D
{
    /// <summary>Target speed of the body relative to the connected one, degrees per second (counter-clockwise positive).</summary>
    public float motorSpeed;
    /// <summary>Largest torque the motor may apply to reach the speed.</summary>
    public float maxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque) { this.motorSpeed = motorSpeed; this.maxMotorTorque = maxMotorTorque; }
}

public struct JointAngleLimits2D
{
    /// <summary>Degrees, relative to the angle between the bodies when the joint started.</summary>
    public float min;
    public float max;

    public JointAngleLimits2D(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>
/// Pins a point of this object's body (<see cref="anchor"/>, local) to a point of another body
/// (<see cref="connectedAnchor"/>, in its local space) or of the world (world space), leaving it free
/// to turn, optionally driven by a motor and kept between angle limits. Needs a Rigidbody2D on the
/// same object.
/// </summary>
public sealed class HingeJoint2D : Behaviour, IWorldMember
{
    [SerializeField] private Rigidbody2D? connectedBody_;
    [SerializeField] private Vector2 anchor_;
    [SerializeField] private Vector2 connectedAnchor_;

    public bool useMotor;
    public JointMotor2D motor;
    public bool useLimits;
    public JointAngleLimits2D limits;
    /// <summary>On: the connected anchor is placed where the anchor is when the joint starts.</summary>
    public bool autoConfigureConnectedAnchor = true;

    internal Physics2DWorld? world;
    internal int worldIndex = -1;
    int IWorldMember.WorldIndex { get => worldIndex; set => worldIndex = value; }
    internal Rigidbody2D? body;
    internal bool configured;
    internal float referenceAngle;
    private bool warned;

    // solver scratch
    internal Vector2 rA, rB, impulse;
    internal float k11, k12, k22, motorImpulse, lowerImpulse, upperImpulse, axialMass;
    internal Vector2 bias;
    internal float angle;

    public Rigidbody2D? connectedBody { get => connectedBody_; set { connectedBody_ = value; configured = false; } }
    public Vector2 anchor { get => anchor_; set { anchor_ = value; configured = false; } }
    public Vector2 connectedAnchor { get => connectedAnchor_; set { connectedAnchor_ = value; autoConfigureConnectedAnchor = false; configured = false; } }

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>Angle of the body relative to the connected one since the joint started, degrees.</summary>
    public float jointAngle => angle * Mathf.Rad2Deg;

    /// <summary>Angular speed of the body relative to the connected one, degrees per second.</summary>
    public float jointSpeed
    {
        get
        {
            var b = GetComponent<Rigidbody2D>();
            if (b == null) return 0f;
            float wb = connectedBody_ ? connectedBody_!.w : 0f;
            return (b.w - wb) * Mathf.Rad2Deg;
        }
    }

    protected internal override void OnEnable()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        configured = false;
        rt.GetSystem<Physics2DWorld>().AddJoint(this);
    }

    protected internal override void OnDisable() => world?.RemoveJoint(this);
    protected internal override void OnDestroy() => world?.RemoveJoint(this);

    internal static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(c * v.x - s * v.y, s * v.x + c * v.y);
    }

    /// <summary>Binds the joint to its body for this step; false (with one warning) when it has none.</summary>
    internal bool Resolve()
    {
        var b = GetComponent<Rigidbody2D>();
        if (b == null || !b.isActiveAndEnabled || b.worldIndex < 0)
        {
            if (!warned) { Log.Warning($"HingeJoint2D on '{transform.GetPath()}' needs an enabled Rigidbody2D on the same object; the joint does nothing"); warned = true; }
            body = null;
            return false;
        }
        warned = false;
        body = b;
        var cb = connectedBody_;
        if (cb != null && (!cb || !cb.isActiveAndEnabled || cb.worldIndex < 0)) return false;
        if (!configured)
        {
            float ca = cb != null ? cb.a : 0f;
            referenceAngle = b.a - ca;
            if (autoConfigureConnectedAnchor)
            {
                Vector2 worldAnchor = b.p + Rotate(Vector2.Scale(anchor_, (Vector2)b.transform.lossyScale), b.a);
                connectedAnchor_ = cb == null ? worldAnchor : InverseOnBody(cb, worldAnchor);
            }
            configured = true;
        }
        return true;
    }

    private static Vector2 InverseOnBody(Rigidbody2D cb, Vector2 world)
    {
        Vector2 local = Rotate(world - cb.p, -cb.a);
        Vector2 s = cb.transform.lossyScale;
        return new Vector2(s.x != 0f ? local.x / s.x : 0f, s.y != 0f ? local.y / s.y : 0f);
    }

    internal Vector2 LocalAnchorScaled => Vector2.Scale(anchor_, (Vector2)transform.lossyScale);

    internal Vector2 ConnectedAnchorScaled(Rigidbody2D cb) => Vector2.Scale(connectedAnchor_, (Vector2)cb.transform.lossyScale);
}
