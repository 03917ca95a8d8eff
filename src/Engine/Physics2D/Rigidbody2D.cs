namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

public enum ForceMode2D { Force = 0, Impulse = 1 }

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts an object under physics. Dynamic bodies fall and collide, kinematic ones move only by their
/// velocity (or MovePosition) and push dynamic ones, static ones never move. The body turns about its
/// transform's pivot; its inertia comes from its colliders' shapes. Each fixed step writes the body's
/// pose to the transform; moving the transform from code teleports the body.
/// </summary>
public sealed class Rigidbody2D : Behaviour, IWorldMember
{
    [SerializeField] private RigidbodyType2D bodyType_;
    [SerializeField] private float mass_ = 1f;
    [SerializeField] private bool simulated_ = true;

    public float gravityScale = 1f;
    public RigidbodyConstraints2D constraints;
    /// <summary>Used by colliders of this body that have no material of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial;

    // ---- solver state (world frame; angles in radians) ----
    internal Physics2DWorld? world;
    internal int worldIndex = -1;
    int IWorldMember.WorldIndex { get => worldIndex; set => worldIndex = value; }
    internal Vector2 p;
    internal float a;
    internal Vector2 v;
    internal float w;
    internal Vector2 force;
    internal float torque;
    internal Vector2 invMass;
    internal float invI;
    internal float inertia_;
    internal Vector2 p0;
    internal float a0;
    internal float areaSum, momentSum;
    internal bool hasMove, hasMoveRotation, moving;
    internal Vector2 savedV;
    internal float savedW;
    internal Vector2 moveTarget;
    internal float moveRotationTarget;
    internal Vector3 seenPosition;
    internal Quaternion seenRotation;
    internal bool poseKnown;
    [SerializeField] private float drag_;
    [SerializeField] private float angularDrag_ = 0.05f;

    public RigidbodyType2D bodyType
    {
        get => bodyType_;
        set
        {
            bodyType_ = value;
            if (value == RigidbodyType2D.Static) { v = Vector2.zero; w = 0f; }
        }
    }

    public bool isKinematic { get => bodyType_ == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    public float mass
    {
        get => mass_;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Log.Warning($"Rigidbody2D.mass on '{name}': {value} is not a valid mass; kept {mass_}"); return; }
            mass_ = value;
        }
    }

    /// <summary>Linear damping: velocity shrinks by 1/(1 + drag·dt) each step.</summary>
    public float drag { get => drag_; set => drag_ = MathF.Max(0f, value); }
    public float linearDamping { get => drag; set => drag = value; }
    public float angularDrag { get => angularDrag_; set => angularDrag_ = MathF.Max(0f, value); }
    public float angularDamping { get => angularDrag; set => angularDrag = value; }

    /// <summary>Off: the body and its colliders take no part in physics or queries.</summary>
    public bool simulated { get => simulated_; set => simulated_ = value; }

    public Vector2 velocity { get => v; set { if (bodyType_ != RigidbodyType2D.Static) v = value; } }
    public Vector2 linearVelocity { get => velocity; set => velocity = value; }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity { get => w * Mathf.Rad2Deg; set { if (bodyType_ != RigidbodyType2D.Static) w = value * Mathf.Deg2Rad; } }

    /// <summary>Rotational inertia about the pivot, from the colliders (valid after a step).</summary>
    public float inertia => inertia_;

    public Vector2 position
    {
        get { if (!destroyed) SyncFromTransform(); return p; }
        set
        {
            p = value;
            poseKnown = true;
            WritePose();
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation
    {
        get { if (!destroyed) SyncFromTransform(); return a * Mathf.Rad2Deg; }
        set
        {
            if (!destroyed) SyncFromTransform();
            a = value * Mathf.Deg2Rad;
            WritePose();
        }
    }

    public void AddForce(Vector2 f, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType_ != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) v += f / mass_;
        else force += f;
    }

    public void AddForceAtPosition(Vector2 f, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType_ != RigidbodyType2D.Dynamic) return;
        Vector2 r = worldPoint - position;
        AddForce(f, mode);
        AddTorqueRadians(r.x * f.y - r.y * f.x, mode);
    }

    /// <summary>Torque about the pivot (newton-metres; an impulse changes angular velocity by torque / inertia).</summary>
    public void AddTorque(float t, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType_ != RigidbodyType2D.Dynamic) return;
        AddTorqueRadians(t, mode);
    }

    private void AddTorqueRadians(float t, ForceMode2D mode)
    {
        if (mode == ForceMode2D.Impulse)
        {
            float i = inertia_ > 0f ? inertia_ : mass_ / 6f;
            w += t / i;
        }
        else torque += t;
    }

    /// <summary>Moves the body to a position over the next fixed step (a kinematic body sweeps there and pushes others).</summary>
    public void MovePosition(Vector2 target) { moveTarget = target; hasMove = true; }

    /// <summary>Turns the body to an angle in degrees over the next fixed step.</summary>
    public void MoveRotation(float angleDegrees) { moveRotationTarget = angleDegrees * Mathf.Deg2Rad; hasMoveRotation = true; }

    public bool IsAwake() => true;
    public void WakeUp() { }
    public void Sleep() { }

    protected internal override void OnEnable()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        rt.GetSystem<Physics2DWorld>().AddBody(this);
    }

    protected internal override void OnDisable() => world?.RemoveBody(this);
    protected internal override void OnDestroy() => world?.RemoveBody(this);

    internal static float ReadAngle(Transform t)
    {
        Vector3 r = t.rotation * Vector3.right;
        return MathF.Atan2(r.y, r.x);
    }

    /// <summary>Takes the pose from the transform when code moved it since physics last wrote it.</summary>
    internal void SyncFromTransform()
    {
        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        if (poseKnown && pos.x == seenPosition.x && pos.y == seenPosition.y && pos.z == seenPosition.z
            && rot.x == seenRotation.x && rot.y == seenRotation.y && rot.z == seenRotation.z && rot.w == seenRotation.w) return;
        p = pos;
        a = ReadAngle(t);
        poseKnown = true;
        seenPosition = pos;
        seenRotation = rot;
    }

    internal void WritePose()
    {
        if (destroyed) return;
        var t = transform;
        var old = t.position;
        t.position = new Vector3(p.x, p.y, old.z);
        t.rotation = Quaternion.Euler(0f, 0f, a * Mathf.Rad2Deg);
        seenPosition = t.position;
        seenRotation = t.rotation;
    }
}
