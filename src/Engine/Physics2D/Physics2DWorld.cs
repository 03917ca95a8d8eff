/*
 * Keeps the lists of colliders, bodies and joints, moves them forward in fixed steps and answers
 * the spatial queries made through Physics2D. Step runs in a strict order: sync poses and mass,
 * apply forces, find contacts, prepare and iterate joints and contacts, integrate, cache impulses,
 * correct positions, write poses, then report. The pairs dictionary is the memory between steps:
 * it holds the touching state and the impulses that the next solve starts from. Begin and end
 * events are queued while the step runs and handed to user handlers only at its end, or from
 * Update when a collider was removed between steps. Queries scan the collider list directly and
 * order their results by distance or by drawing order.
 */
namespace MissingPiece.Engine.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using Math = System.Math;

/// <summary>
/// The 2D physics world: registered colliders, bodies and joints, stepped once per fixed step.
/// Each step reads poses moved by code, finds contacts (sorted sweep on X, then SAT), solves
/// velocities with sequential impulses, integrates (semi-implicit Euler), pushes overlapping
/// bodies apart, writes poses to the transforms and then reports begin/end of contacts and overlaps.
/// </summary>
public sealed class Physics2DWorld : EngineSystem
{
    // contacts closer than this are kept so resting bodies don't lose and regain contact every step
    private const float ContactMargin = 0.01f;
    // penetration left alone, so bodies sit still instead of bouncing off the correction
    private const float LinearSlop = 0.005f;
    /// <summary>
    /// Looser than zero but tighter than ContactMargin: a pair 0.008 apart is solved as a contact,
    /// yet isn't reported as touching until it comes within 0.005.
    /// </summary>
    private const float TouchTolerance = 0.005f;
    /// <summary>
    /// Share of the remaining overlap removed per position iteration. An overlap of 0.03 less the
    /// slop of 0.005 leaves 0.025, so one pass corrects 0.005.
    /// </summary>
    private const float Baumgarte = 0.2f;
    /// <summary>
    /// Caps one correction, so deeply overlapping bodies are eased apart over several passes
    /// instead of being thrown.
    /// </summary>
    private const float MaxCorrection = 0.2f;
    /// <summary>
    /// Share of a joint's position error turned into velocity each step. An anchor gap of 0.1 with
    /// a step of 0.02 s asks for 0.2 * 0.1 / 0.02 = 1 unit per second.
    /// </summary>
    private const float JointBaumgarte = 0.2f;

    internal readonly List<Collider2D> colliders = new(64);
    internal readonly List<Rigidbody2D> bodies = new(32);
    internal readonly List<HingeJoint2D> joints = new(8);
    /// <summary>
    /// Joints that passed the checks in PrepareJoints this step; only their scratch fields are
    /// fresh, so the solver loops over this list and not over joints.
    /// </summary>
    private readonly List<HingeJoint2D> activeJoints = new(8);
    /// <summary>
    /// Stands for the immovable world wherever a collider has no body or a joint has no connected
    /// body, so the solver needs no null checks. It isn't in bodies, so a step doesn't integrate it
    /// or write its pose.
    /// </summary>
    private readonly Rigidbody2D ground = new() { bodyType = RigidbodyType2D.Static };
    /// <summary>
    /// Only grows, so each stamp is unique and a collider enabled again goes above the ones enabled
    /// before it.
    /// </summary>
    private long enableCounter;

    /// <summary>
    /// Per-point solver data. The offsets rA and rB run from each body's position to the contact
    /// point, and both impulses are totals over the step, not the last increment.
    /// </summary>
    private struct SolverPoint
    {
        public Vector2 rA, rB;
        public float separation, normalMass, tangentMass, bias, normalImpulse, tangentImpulse;
    }

    /// <summary>
    /// One solid pair for the current step. The normal points from a to b, so a positive normal
    /// impulse pushes b along it and a against it.
    /// </summary>
    private struct Contact
    {
        public Rigidbody2D a, b;
        public Vector2 normal, tangent;
        public int count;
        public float friction, restitution;
        public Pair pair;
    }

    private Contact[] contacts = new Contact[64];
    /// <summary>
    /// Contact k owns slots 2k and 2k + 1, so this array has to stay twice as long as contacts.
    /// </summary>
    private SolverPoint[] points = new SolverPoint[128];
    /// <summary>
    /// Counts solid pairs within ContactMargin, including those still too far apart to be reported
    /// as touching. Trigger overlaps aren't counted.
    /// </summary>
    private int contactCount;
    /// <summary>
    /// Collider indices sorted by left edge, rebuilt in FindContacts; the collider list itself
    /// isn't reordered, because members remember their slots.
    /// </summary>
    private int[] order = new int[64];

    /// <summary>Two colliders near each other across steps: begin/end state and last step's impulses.</summary>
    private sealed class Pair
    {
        public Collider2D a = null!, b = null!;
        public bool trigger, touching;
        /// <summary>
        /// The first is the last step the pair was near, the second the last step it touched.
        /// EndStalePairs compares both with stepStamp to tell "gone" from "near but apart".
        /// </summary>
        public int stamp, touchStamp;
        public int count;
        /// <summary>
        /// The normal is last step's, used to decide whether the cached impulses still fit. The
        /// approach is the fastest relative velocity seen before touching, reported as the impact
        /// speed.
        /// </summary>
        public Vector2 normal, approach;
        public float pn0, pn1, pt0, pt1;
    }

    /// <summary>
    /// A copy of what a report needs, because the pair may be recycled before the event is
    /// delivered. The normal, velocity and points are filled in only when a solid contact begins.
    /// </summary>
    private struct PhysicsEvent
    {
        public Collider2D a, b;
        public bool trigger, enter;
        public Vector2 normal, relativeVelocity, p0, p1;
        public float s0, s1;
        public int count;
    }

    private readonly Dictionary<ulong, Pair> pairs = new(64);
    private readonly Stack<Pair> pairPool = new(16);
    /// <summary>
    /// Keys to remove, gathered first so that EndPair doesn't change the dictionary while it is
    /// being enumerated.
    /// </summary>
    private readonly List<ulong> endedKeys = new(16);
    private readonly List<PhysicsEvent> events = new(16);
    private readonly List<Behaviour> receivers = new(8);
    private int stepStamp;
    /// <summary>
    /// True while handlers run. It turns away nested calls to Step and Dispatch, which would reuse
    /// the event and receiver lists in the middle of a loop.
    /// </summary>
    private bool dispatching;

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    /// <summary>Contacts (touching pairs) found in the last step.</summary>
    public int ContactCount => contactCount;

    // ---- registration ----

    internal void AddCollider(Collider2D c)
    {
        c.world = this;
        // A repeated call leaves the stamp alone, so adding a collider that is already registered
        // doesn't change its place in the drawing order.
        if (Join(colliders, c)) c.enableStamp = ++enableCounter;
    }

    internal void RemoveCollider(Collider2D c)
    {
        // Ending the pairs here queues exit events for whatever was touching. They go out in the
        // running Dispatch, or else in the next Step or Update.
        if (Leave(colliders, c)) EndPairsOf(c);
    }

    internal void AddBody(Rigidbody2D b)
    {
        b.world = this;
        if (!Join(bodies, b)) return;
        b.poseKnown = false;
        b.SyncFromTransform();
    }

    internal void RemoveBody(Rigidbody2D b) => Leave(bodies, b);

    internal void AddJoint(HingeJoint2D j)
    {
        j.world = this;
        Join(joints, j);
    }

    internal void RemoveJoint(HingeJoint2D j) => Leave(joints, j);

    /// <summary>Appends a member that isn't in the list yet; false when it already is.</summary>
    private static bool Join<T>(List<T> list, T member) where T : class, IWorldMember
    {
        // Depends on the index being -1 while a member is in no list; a member starting at 0 would
        // be refused.
        if (member.WorldIndex >= 0) return false;
        member.WorldIndex = list.Count;
        list.Add(member);
        return true;
    }

    /// <summary>Removes a member by swapping the last one into its slot, so removal costs no shifting.</summary>
    private static bool Leave<T>(List<T> list, T member) where T : class, IWorldMember
    {
        int i = member.WorldIndex;
        // Comparing the slot's content with the member keeps a stale index, or one that belongs to
        // another list, from removing someone else.
        if (i < 0 || i >= list.Count || list[i] != member) return false;
        int last = list.Count - 1;
        // The moved member must learn its new slot. Removing B from [A, B, C, D] gives [A, D, C]
        // with D at index 1, so list order is not enabling order.
        if (i != last) { list[i] = list[last]; list[i].WorldIndex = i; }
        list.RemoveAt(last);
        member.WorldIndex = -1;
        return true;
    }

    protected internal override void Shutdown()
    {
        colliders.Clear(); bodies.Clear(); joints.Clear(); pairs.Clear(); events.Clear();
    }

    // ---- stepping ----

    protected internal override void FixedStep(float dt) => Step(dt);

    /// <summary>Advances the world by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative steps; dt is a
        // divisor further down.
        if (!(dt > 0f) || dispatching) return;
        stepStamp++;
        Vector2 gravity = Physics2D.gravity;

        // Bodies go first because the collider loop below measures moments about b.p and adds to
        // sums that must start at zero.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.SyncFromTransform();
            b.areaSum = 0f; b.momentSum = 0f;
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Looked up again each step, so a collider moved under another parent, or a body
            // enabled or disabled, is picked up without any notification.
            c.body = FindBody(c);
            c.UpdateWorldShape();
            var b = c.body;
            if (b != null && !c.isTrigger && c.shapeValid)
            {
                c.MassData(b.p, out float area, out float moment);
                // Triggers and invalid shapes are left out, so they don't affect how a body turns.
                b.areaSum += area; b.momentSum += moment;
            }
        }

        // Has to wait until all colliders have added to the sums, and must come before
        // FindContacts, which reads the new velocities for the impact speed.
        for (int i = 0; i < bodies.Count; i++) PrepareBody(bodies[i], gravity, dt);

        FindContacts();
        PrepareJoints(dt);
        PrepareContacts(dt);

        int iterations = Math.Max(1, Physics2D.velocityIterations);
        // Each constraint disturbs its neighbours, so passes are repeated to converge. Contacts
        // come after joints, so where the two disagree the contact has the last word in each pass.
        for (int it = 0; it < iterations; it++)
        {
            for (int j = 0; j < activeJoints.Count; j++) SolveJoint(activeJoints[j], dt);
            SolveContacts();
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.simulated || b.bodyType == RigidbodyType2D.Static) continue;
            var fz = b.constraints;
            // Impulses already skip a frozen axis through its zero inverse mass, but gravity and
            // forces are added to both axes, so the rest is removed before the pose moves.
            if ((fz & RigidbodyConstraints2D.FreezePositionX) != 0) b.v.x = 0f;
            if ((fz & RigidbodyConstraints2D.FreezePositionY) != 0) b.v.y = 0f;
            if ((fz & RigidbodyConstraints2D.FreezeRotation) != 0) b.w = 0f;
            b.p += b.v * dt;
            b.a += b.w * dt;
        }

        // Reads the final impulses and lets go of the pairs, so it must run before EndStalePairs
        // can return a pair to the pool.
        StoreImpulses();
        int posIterations = Math.Max(0, Physics2D.positionIterations);
        for (int it = 0; it < posIterations; it++) CorrectPositions();

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.simulated || b.bodyType == RigidbodyType2D.Static) continue;
            if (b.moving)
            {
                // A moved body lands exactly on its target, whatever contacts and position
                // correction did to it, and gets back the velocity it had before the sweep.
                if (b.hasMove) b.p = b.moveTarget;
                if (b.hasMoveRotation) b.a = b.moveRotationTarget;
                b.v = b.savedV; b.w = b.savedW;
                b.hasMove = b.hasMoveRotation = b.moving = false;
            }
            b.WritePose();
        }

        // Runs after all pairs of this step are stamped. Dispatch follows last, so handlers see
        // the final poses and may add or remove members freely.
        EndStalePairs();
        Dispatch();
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents and returns the nearest body
    /// registered here. Null means the collider belongs to the fixed world.
    /// </summary>
    private Rigidbody2D? FindBody(Collider2D c)
    {
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody2D rb && rb.worldIndex >= 0 && rb.world == this) return rb;
        }
        return null;
    }

    private void PrepareBody(Rigidbody2D b, Vector2 gravity, float dt)
    {
        // Start-of-step pose; CorrectPositions measures how far the body has moved since its
        // contacts were found against it.
        b.p0 = b.p; b.a0 = b.a;
        if (b.bodyType != RigidbodyType2D.Dynamic || !b.simulated)
        {
            // Zero inverse mass makes a body immune to impulses. A kinematic one keeps its
            // velocity and so still pushes others, while a static one is stopped.
            b.invMass = Vector2.zero; b.invI = 0f;
            b.inertia_ = 0f;
            if (b.bodyType == RigidbodyType2D.Static) { b.v = Vector2.zero; b.w = 0f; }
        }
        else
        {
            float m = b.mass;
            float im = 1f / m;
            var fz = b.constraints;
            // Inverse mass is kept per axis so that one direction can be frozen: with mass 2 and X
            // frozen it is (0, 0.5).
            b.invMass = new Vector2((fz & RigidbodyConstraints2D.FreezePositionX) != 0 ? 0f : im, (fz & RigidbodyConstraints2D.FreezePositionY) != 0 ? 0f : im);
            // no colliders: treat it as a unit square so it still turns sensibly
            b.inertia_ = b.areaSum > 1e-9f ? m * b.momentSum / b.areaSum : m / 6f;
            // Zero stands for "can't be turned" and also avoids dividing by a zero inertia.
            b.invI = (fz & RigidbodyConstraints2D.FreezeRotation) != 0 || b.inertia_ <= 0f ? 0f : 1f / b.inertia_;

            b.v += (gravity * b.gravityScale + b.force * im) * dt;
            b.w += b.torque * b.invI * dt;
            // Dividing, instead of multiplying by 1 - dt * drag, keeps the factor between 0 and 1
            // however large the drag. With dt 0.02 and drag 5 it is 1 / 1.1, about 0.91.
            b.v *= 1f / (1f + dt * b.drag);
            b.w *= 1f / (1f + dt * b.angularDrag);
        }
        // Forces and torques last for one step, so a steady push has to be added again before each
        // one. They are dropped for bodies that aren't dynamic too.
        b.force = Vector2.zero; b.torque = 0f;

        if (b.simulated && b.bodyType != RigidbodyType2D.Static && (b.hasMove || b.hasMoveRotation))
        {
            // sweep to the target this step, so contacts see the motion
            b.savedV = b.v; b.savedW = b.w;
            // The speed that covers the whole distance in one step: 1 unit with dt 0.02 gives 50
            // units per second.
            if (b.hasMove) b.v = (b.moveTarget - b.p) / dt;
            // Takes the shorter way round, so going from 350 to 10 degrees turns by +20 and not by
            // -340. Body angles are in radians, hence the conversions.
            if (b.hasMoveRotation) b.w = Mathf.DeltaAngle(b.a * Mathf.Rad2Deg, b.moveRotationTarget * Mathf.Rad2Deg) * Mathf.Deg2Rad / dt;
            b.moving = true;
        }
        else if (b.bodyType == RigidbodyType2D.Static) b.hasMove = b.hasMoveRotation = false;
    }

    // ---- contacts ----

    private bool Participates(Collider2D c) => c.shapeValid && (c.body == null || c.body.simulated);

    private void FindContacts()
    {
        contactCount = 0;
        int n = colliders.Count;
        if (order.Length < n) order = new int[Math.Max(n, order.Length * 2)];
        // Refilled each step because removal swaps slots and would leave old indices pointing at
        // other colliders or past the end.
        for (int i = 0; i < n; i++) order[i] = i;
        // insertion sort by left edge: nearly sorted step to step, so close to linear
        for (int i = 1; i < n; i++)
        {
            int k = order[i];
            float x = colliders[k].aabb.min.x;
            int j = i - 1;
            while (j >= 0 && colliders[order[j]].aabb.min.x > x) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }

        for (int i = 0; i < n; i++)
        {
            var ca = colliders[order[i]];
            if (!Participates(ca)) continue;
            float maxX = ca.aabb.max.x + ContactMargin;
            for (int j = i + 1; j < n; j++)
            {
                var cb = colliders[order[j]];
                // Later colliders start at least as far right, so none of them can reach ca either
                // and the inner loop can stop.
                if (cb.aabb.min.x > maxX) break;
                if (!Participates(cb)) continue;
                ConsiderPair(ca, cb);
            }
        }
    }

    private void ConsiderPair(Collider2D ca, Collider2D cb)
    {
        var ba = ca.body; var bb = cb.body;
        // Colliders of one body form a single rigid shape and never meet. Two null bodies pass
        // this test but are turned away just below.
        if (ba != null && ba == bb) return;
        bool trigger = ca.isTrigger || cb.isTrigger;
        if (trigger)
        {
            // An overlap needs a body on at least one side; a solid contact needs a dynamic one,
            // since nothing else would respond to it.
            if (ba == null && bb == null) return;
        }
        else
        {
            bool dynA = ba != null && ba.bodyType == RigidbodyType2D.Dynamic;
            bool dynB = bb != null && bb.bodyType == RigidbodyType2D.Dynamic;
            if (!dynA && !dynB) return;
        }
        if (Physics2D.GetIgnoreLayerCollision(ca.gameObject.layer, cb.gameObject.layer)) return;

        Bounds2D A = ca.aabb, B = cb.aabb;
        Vector2 a0 = A.min, a1 = A.max, b0 = B.min, b1 = B.max;
        // The sweep only compared X, so this also rejects pairs that are apart on Y before the
        // costlier shape test.
        if (a0.x > b1.x + ContactMargin || b0.x > a1.x + ContactMargin || a0.y > b1.y + ContactMargin || b0.y > a1.y + ContactMargin) return;

        if (trigger)
        {
            // Trigger pairs are fetched only while overlapping. Once they part the stamp goes
            // stale and EndStalePairs ends them the same step.
            if (Geometry.Overlap(ca, cb)) MarkPair(GetPair(ca, cb, true), true, default);
            return;
        }

        Geometry.Collide(ca, cb, ContactMargin, out var m);
        if (m.count == 0) return;
        var pair = GetPair(ca, cb, false);
        if (!pair.touching)
        {
            // the speed of impact: contacts slow bodies before they touch, so keep the fastest approach seen
            var A0 = ba ?? ground; var B0 = bb ?? ground;
            // Velocity of B relative to A at the first contact point, with this step's gravity
            // included but no impulses yet.
            var rv = PointVelocity(B0, m.point0 - B0.p) - PointVelocity(A0, m.point0 - A0.p);
            if (rv.sqrMagnitude > pair.approach.sqrMagnitude) pair.approach = rv;
        }

        var bodyA = ba ?? ground; var bodyB = bb ?? ground;
        if (contactCount == contacts.Length)
        {
            // Both arrays double together to keep two point slots per contact. This must happen
            // before the refs below are taken, or they would point into the old arrays.
            Array.Resize(ref contacts, contacts.Length * 2);
            Array.Resize(ref points, points.Length * 2);
        }
        // The collider's own material wins, then the body's, then the default.
        var matA = ca.sharedMaterial ?? ba?.sharedMaterial ?? PhysicsMaterial2D.Default;
        var matB = cb.sharedMaterial ?? bb?.sharedMaterial ?? PhysicsMaterial2D.Default;
        ref var c = ref contacts[contactCount];
        c.a = bodyA; c.b = bodyB;
        c.normal = m.normal;
        // The normal turned a quarter clockwise: (0, 1) gives (1, 0).
        c.tangent = new Vector2(m.normal.y, -m.normal.x);
        c.count = m.count;
        // The geometric mean makes a frictionless side win: 0.4 and 0.9 give 0.6, while 0 with
        // anything gives 0. Bounciness takes the larger value instead.
        c.friction = MathF.Sqrt(MathF.Max(0f, matA.friction) * MathF.Max(0f, matB.friction));
        c.restitution = MathF.Max(matA.bounciness, matB.bounciness);
        c.pair = pair;
        ref var p0 = ref points[contactCount * 2];
        p0.rA = m.point0 - bodyA.p; p0.rB = m.point0 - bodyB.p; p0.separation = m.separation0;
        if (m.count > 1)
        {
            ref var p1 = ref points[contactCount * 2 + 1];
            p1.rA = m.point1 - bodyA.p; p1.rB = m.point1 - bodyB.p; p1.separation = m.separation1;
        }
        contactCount++;

        if (m.MinSeparation <= TouchTolerance) MarkPair(pair, false, m);
    }

    /// <summary>
    /// Velocity that a turn of w radians per second gives a point at offset r: w = 2 and r = (1, 0)
    /// give (0, 2).
    /// </summary>
    private static Vector2 CrossSV(float w, Vector2 r) => new(-w * r.y, w * r.x);
    private static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    private static Vector2 PointVelocity(Rigidbody2D b, Vector2 r) => b.v + CrossSV(b.w, r);

    private void PrepareContacts(float dt)
    {
        float threshold = Physics2D.bounceThreshold;
        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            var A = c.a; var B = c.b;
            Vector2 n = c.normal, t = c.tangent;
            for (int i = 0; i < c.count; i++)
            {
                ref var p = ref points[k * 2 + i];
                float rnA = Cross(p.rA, n), rnB = Cross(p.rB, n);
                // How much the relative speed along the normal changes per unit of impulse,
                // counting both bodies' mass and rotation. Its inverse is the effective mass: a
                // body of mass 2 on the ground, hit through its centre, gives 0.5 and so 2.
                float kn = n.x * n.x * (A.invMass.x + B.invMass.x) + n.y * n.y * (A.invMass.y + B.invMass.y) + A.invI * rnA * rnA + B.invI * rnB * rnB;
                float rtA = Cross(p.rA, t), rtB = Cross(p.rB, t);
                float kt = t.x * t.x * (A.invMass.x + B.invMass.x) + t.y * t.y * (A.invMass.y + B.invMass.y) + A.invI * rtA * rtA + B.invI * rtB * rtB;
                p.normalMass = kn > 0f ? 1f / kn : 0f;
                p.tangentMass = kt > 0f ? 1f / kt : 0f;
                p.normalImpulse = 0f; p.tangentImpulse = 0f;
                // Negative while the bodies approach each other.
                float vn = Vector2.Dot(PointVelocity(B, p.rB) - PointVelocity(A, p.rA), n);
                // The bias is the speed along the normal that the solver aims for. An approach of
                // -4 with restitution 0.5 gives +2, while a gap of 0.004 with dt 0.02 gives -0.2,
                // just enough to close it.
                if (c.restitution > 0f && vn < -threshold) p.bias = -c.restitution * vn;
                else if (p.separation > 0f) p.bias = -p.separation / dt; // may close the gap, no more
                else p.bias = 0f;
            }
        }
        // start from last step's impulses so stacks and resting bodies hold still
        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            var pair = c.pair;
            // Old impulses are used only if the contact looks the same: equal point count and a
            // normal within about 18 degrees. New pairs have count 0 and start from nothing.
            if (pair.count != c.count || Vector2.Dot(pair.normal, c.normal) < 0.95f) continue;
            for (int i = 0; i < c.count; i++)
            {
                ref var p = ref points[k * 2 + i];
                p.normalImpulse = i == 0 ? pair.pn0 : pair.pn1;
                p.tangentImpulse = i == 0 ? pair.pt0 : pair.pt1;
                // A separate loop from the one above, because these impulses change velocities and
                // would spoil the approach speeds that the bounce is computed from.
                Apply(c.a, c.b, p.rA, p.rB, c.normal * p.normalImpulse + c.tangent * p.tangentImpulse);
            }
        }
    }

    private void StoreImpulses()
    {
        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            var pair = c.pair;
            pair.count = c.count;
            pair.normal = c.normal;
            pair.pn0 = points[k * 2].normalImpulse; pair.pt0 = points[k * 2].tangentImpulse;
            if (c.count > 1) { pair.pn1 = points[k * 2 + 1].normalImpulse; pair.pt1 = points[k * 2 + 1].tangentImpulse; }
            // Only the pair is released; CorrectPositions still needs the bodies, normals and
            // effective masses of these contacts.
            c.pair = null!;
        }
    }

    /// <summary>
    /// Equal and opposite impulses on both bodies, so momentum passes between them without being
    /// created.
    /// </summary>
    private static void Apply(Rigidbody2D A, Rigidbody2D B, Vector2 rA, Vector2 rB, Vector2 P)
    {
        A.v -= A.invMass * P; A.w -= A.invI * Cross(rA, P);
        B.v += B.invMass * P; B.w += B.invI * Cross(rB, P);
    }

    private void SolveContacts()
    {
        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            var A = c.a; var B = c.b;
            Vector2 n = c.normal, t = c.tangent;
            for (int i = 0; i < c.count; i++)
            {
                ref var p = ref points[k * 2 + i];
                // friction first, bounded by the current normal impulse
                Vector2 dv = PointVelocity(B, p.rB) - PointVelocity(A, p.rA);
                float lambda = -p.tangentMass * Vector2.Dot(dv, t);
                float maxF = c.friction * p.normalImpulse;
                // The total is clamped, not the increment, so a later pass can take back friction
                // that an earlier one applied.
                float nt = Mathf.Clamp(p.tangentImpulse + lambda, -maxF, maxF);
                lambda = nt - p.tangentImpulse;
                p.tangentImpulse = nt;
                Apply(A, B, p.rA, p.rB, t * lambda);

                dv = PointVelocity(B, p.rB) - PointVelocity(A, p.rA);
                lambda = -p.normalMass * (Vector2.Dot(dv, n) - p.bias);
                // Contacts push but never pull, so the total stays at or above 0. With a total of
                // 3 and a wanted change of -5, the total becomes 0 and only -3 is applied.
                float nn = MathF.Max(p.normalImpulse + lambda, 0f);
                lambda = nn - p.normalImpulse;
                p.normalImpulse = nn;
                Apply(A, B, p.rA, p.rB, n * lambda);
            }
        }
    }

    private void CorrectPositions()
    {
        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            var A = c.a; var B = c.b;
            Vector2 n = c.normal;
            for (int i = 0; i < c.count; i++)
            {
                ref var p = ref points[k * 2 + i];
                // separation now, from how far each body moved and turned since the contact was found
                Vector2 moveA = A.p - A.p0 + CrossSV(A.a - A.a0, p.rA);
                Vector2 moveB = B.p - B.p0 + CrossSV(B.a - B.a0, p.rB);
                // Estimated from the stored separation instead of running the shape test again.
                // Each correction changes the poses, so later points and passes see what is left.
                float sep = p.separation + Vector2.Dot(moveB - moveA, n);
                // Never positive: a gap, or an overlap within the slop, yields 0 and is skipped.
                float C = Mathf.Clamp(Baumgarte * (sep + LinearSlop), -MaxCorrection, 0f);
                if (C >= 0f) continue;
                Vector2 P = n * (-p.normalMass * C);
                // Only poses change here, so pushing bodies apart adds no velocity and no bounce.
                A.p -= A.invMass * P; A.a -= A.invI * Cross(p.rA, P);
                B.p += B.invMass * P; B.a += B.invI * Cross(p.rB, P);
            }
        }
    }

    // ---- joints ----

    private void PrepareJoints(float dt)
    {
        activeJoints.Clear();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.Resolve()) continue;
            var A = j.body!;
            if (!A.simulated) continue;
            var cb = j.connectedBody;
            var B = cb ?? ground;
            if (cb != null && !cb.simulated) continue;
            j.rA = HingeJoint2D.Rotate(j.LocalAnchorScaled, A.a);
            // Without a connected body this holds the world point itself and not an offset, so the
            // next line uses it as it is.
            j.rB = cb == null ? j.connectedAnchor : HingeJoint2D.Rotate(j.ConnectedAnchorScaled(cb), B.a);
            Vector2 worldB = cb == null ? j.rB : B.p + j.rB;
            Vector2 C = worldB - (A.p + j.rA);
            // C runs from A's anchor to B's, and the minus sign makes B approach A relative to it.
            j.bias = C * (-JointBaumgarte / dt);
            Vector2 rA = j.rA, rB = j.rB;
            // The symmetric 2x2 matrix that tells how the anchors' relative velocity answers an
            // impulse. It is two-dimensional because the pin holds X and Y together.
            j.k11 = A.invMass.x + B.invMass.x + A.invI * rA.y * rA.y + B.invI * rB.y * rB.y;
            j.k12 = -A.invI * rA.x * rA.y - B.invI * rB.x * rB.y;
            j.k22 = A.invMass.y + B.invMass.y + A.invI * rA.x * rA.x + B.invI * rB.x * rB.x;
            float ii = A.invI + B.invI;
            j.axialMass = ii > 0f ? 1f / ii : 0f;
            j.angle = A.a - B.a - j.referenceAngle;
            // Joints start each step from zero, unlike contacts, which reuse the impulses of the
            // last one.
            j.motorImpulse = j.lowerImpulse = j.upperImpulse = 0f;
            activeJoints.Add(j);
        }
    }

    private void SolveJoint(HingeJoint2D j, float dt)
    {
        var A = j.body!;
        var B = j.connectedBody ?? ground;
        if (j.useMotor && j.axialMass > 0f)
        {
            float cdot = A.w - B.w;
            float lambda = j.axialMass * (j.motor.motorSpeed * Mathf.Deg2Rad - cdot);
            // Torque times time, a budget for the whole step and not per pass: a torque of 10 with
            // dt 0.02 allows 0.2 in total.
            float max = MathF.Max(0f, j.motor.maxMotorTorque) * dt;
            float old = j.motorImpulse;
            j.motorImpulse = Mathf.Clamp(old + lambda, -max, max);
            lambda = j.motorImpulse - old;
            A.w += A.invI * lambda;
            B.w -= B.invI * lambda;
        }
        if (j.useLimits && j.axialMass > 0f)
        {
            float lower = j.limits.min * Mathf.Deg2Rad, upper = j.limits.max * Mathf.Deg2Rad;
            {
                float C = j.angle - lower;
                // Before the limit, the body may turn just fast enough to reach it this step: 0.1
                // rad left with dt 0.02 allows 5 rad/s. Past the limit by the same amount, it is
                // asked to turn back at 1 rad/s.
                float bias = C > 0f ? C / dt : JointBaumgarte * C / dt;
                float cdot = A.w - B.w;
                float lambda = -j.axialMass * (cdot + bias);
                float old = j.lowerImpulse;
                j.lowerImpulse = MathF.Max(old + lambda, 0f);
                lambda = j.lowerImpulse - old;
                A.w += A.invI * lambda; B.w -= B.invI * lambda;
            }
            {
                // Mirror image of the lower limit: the gap, relative speed and impulse all change
                // sign, so the accumulated impulse stays positive here too.
                float C = upper - j.angle;
                float bias = C > 0f ? C / dt : JointBaumgarte * C / dt;
                float cdot = B.w - A.w;
                float lambda = -j.axialMass * (cdot + bias);
                float old = j.upperImpulse;
                j.upperImpulse = MathF.Max(old + lambda, 0f);
                lambda = j.upperImpulse - old;
                A.w -= A.invI * lambda; B.w += B.invI * lambda;
            }
        }
        {
            // The pin comes after motor and limits, so whatever they do to the anchors is
            // corrected within the same pass.
            Vector2 cdot = PointVelocity(B, j.rB) - PointVelocity(A, j.rA);
            Vector2 rhs = j.bias - cdot;
            float det = j.k11 * j.k22 - j.k12 * j.k12;
            // No unique solution, for example when neither body can move and the matrix is all
            // zeros.
            if (MathF.Abs(det) < 1e-12f) return;
            float inv = 1f / det;
            var x = new Vector2(inv * (j.k22 * rhs.x - j.k12 * rhs.y), inv * (j.k11 * rhs.y - j.k12 * rhs.x));
            Apply(A, B, j.rA, j.rB, x);
        }
    }

    // ---- begin / end reports ----

    private static ulong Key(Collider2D a, Collider2D b)
    {
        // Ordering the two ids gives one key whichever collider comes first: 7 and 3 both ways
        // give 3 in the high half and 7 in the low half.
        uint x = (uint)a.GetInstanceID(), y = (uint)b.GetInstanceID();
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    private Pair GetPair(Collider2D ca, Collider2D cb, bool trigger)
    {
        ulong key = Key(ca, cb);
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            // The cached impulses of a recycled pair aren't cleared; count 0 is what keeps
            // PrepareContacts from using them.
            pair.a = ca; pair.b = cb; pair.trigger = trigger; pair.touching = false; pair.count = 0; pair.approach = Vector2.zero;
            pairs.Add(key, pair);
        }
        pair.stamp = stepStamp;
        return pair;
    }

    /// <summary>The pair touches this step; the first step it does begins the contact.</summary>
    private void MarkPair(Pair pair, bool trigger, in Manifold m)
    {
        pair.stamp = stepStamp;
        if (pair.touching) { pair.touchStamp = stepStamp; return; }
        pair.touching = true;
        pair.touchStamp = stepStamp;
        Collider2D ca = pair.a, cb = pair.b;
        var ev = new PhysicsEvent { a = ca, b = cb, trigger = trigger, enter = true };
        if (!trigger)
        {
            ev.normal = m.normal; ev.count = m.count;
            ev.p0 = m.point0; ev.p1 = m.point1; ev.s0 = m.separation0; ev.s1 = m.separation1;
            ev.relativeVelocity = pair.approach;
        }
        events.Add(ev);
    }

    private void EndStalePairs()
    {
        endedKeys.Clear();
        foreach (var kv in pairs)
        {
            var pair = kv.Value;
            // Not seen near each other this step, so the pair is dropped along with its impulses.
            if (pair.stamp != stepStamp) endedKeys.Add(kv.Key);
            else if (pair.touching && pair.touchStamp != stepStamp)
            {
                // still near but apart: the contact ends, the impulse cache stays
                pair.touching = false;
                // Forgotten, so that the next touch reports its own impact speed and not one from
                // before.
                pair.approach = Vector2.zero;
                events.Add(new PhysicsEvent { a = pair.a, b = pair.b, trigger = pair.trigger, enter = false });
            }
        }
        for (int i = 0; i < endedKeys.Count; i++) EndPair(endedKeys[i]);
    }

    /// <summary>
    /// Also runs inside Dispatch when a handler disables a collider. It can share endedKeys with
    /// EndStalePairs because neither calls user code.
    /// </summary>
    private void EndPairsOf(Collider2D c)
    {
        endedKeys.Clear();
        foreach (var kv in pairs)
            if (kv.Value.a == c || kv.Value.b == c) endedKeys.Add(kv.Key);
        for (int i = 0; i < endedKeys.Count; i++) EndPair(endedKeys[i]);
    }

    private void EndPair(ulong key)
    {
        if (!pairs.Remove(key, out var pair)) return;
        if (pair.touching) events.Add(new PhysicsEvent { a = pair.a, b = pair.b, trigger = pair.trigger, enter = false });
        // Cleared so that pairs waiting in the pool don't keep colliders alive.
        pair.a = null!; pair.b = null!;
        pairPool.Push(pair);
    }

    internal bool AreTouching(Collider2D a, Collider2D b) => pairs.TryGetValue(Key(a, b), out var p) && p.touching;

    private void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            // handlers may end more pairs (disable, destroy); those land at the end of the list
            for (int i = 0; i < events.Count; i++)
            {
                // A copy, since handlers can make the list grow. Each event is then delivered once
                // from either side.
                var ev = events[i];
                Deliver(ev, ev.a, ev.b, false);
                Deliver(ev, ev.b, ev.a, true);
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    private void Deliver(in PhysicsEvent ev, Collider2D self, Collider2D other, bool flipped)
    {
        // Only destruction stops delivery; a collider that was merely disabled still receives its
        // exit.
        if (self.destroyed) return;
        var go = self.gameObject;
        if (go.destroyed) return;
        receivers.Clear();
        Collect(go);
        var bodyGo = self.body != null && self.body ? self.body.gameObject : null;
        // A compound body hears about contacts of its child colliders. The inequality keeps
        // handlers from being called twice when body and collider share an object.
        if (bodyGo != null && bodyGo != go && !bodyGo.destroyed) Collect(bodyGo);
        if (receivers.Count == 0) return;

        Collision2D? collision = null;
        if (!ev.trigger)
        {
            // One instance is shared by the receivers on this side. On exit it carries only the
            // two colliders, as there is no contact left to describe.
            collision = new Collision2D { collider = other, otherCollider = self };
            if (ev.enter)
            {
                // the normal points at the receiver
                Vector2 n = flipped ? ev.normal : -ev.normal;
                // The event stores b's velocity relative to a, so after the flip each receiver
                // reads the other side's velocity relative to its own.
                collision.relativeVelocity = flipped ? -ev.relativeVelocity : ev.relativeVelocity;
                var cps = new ContactPoint2D[ev.count];
                for (int k = 0; k < ev.count; k++)
                    cps[k] = new ContactPoint2D { point = k == 0 ? ev.p0 : ev.p1, separation = k == 0 ? ev.s0 : ev.s1, normal = n, collider = other, otherCollider = self };
                collision.contacts = cps;
            }
        }

        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            // Checked again here because an earlier handler in this loop may have destroyed this
            // one.
            if (r.destroyed) continue;
            try
            {
                if (ev.trigger)
                {
                    if (r is ITriggerHandler2D th)
                    {
                        if (ev.enter) th.OnTriggerEnter2D(other); else th.OnTriggerExit2D(other);
                    }
                }
                else if (r is ICollisionHandler2D ch)
                {
                    if (ev.enter) ch.OnCollisionEnter2D(collision!); else ch.OnCollisionExit2D(collision!);
                }
            }
            catch (Exception e)
            {
                string call = ev.trigger ? (ev.enter ? "OnTriggerEnter2D" : "OnTriggerExit2D") : (ev.enter ? "OnCollisionEnter2D" : "OnCollisionExit2D");
                // A failing handler is logged and the loop goes on, so it can't cost the others
                // their calls.
                Log.Exception(e, $"{call} of {r.GetType().Name} on '{(go.destroyed ? go.name : go.transform.GetPath())}'");
            }
        }
        receivers.Clear();
    }

    private void Collect(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Takes handlers of both kinds; Deliver picks the ones that match the event.
            if (c is Behaviour b && !b.destroyed && (c is ICollisionHandler2D || c is ITriggerHandler2D)) receivers.Add(b);
        }
    }

    /// <summary>Reports exits for colliders disabled outside a step right away instead of waiting for the next one.</summary>
    protected internal override void Update()
    {
        // Step empties the list itself, so anything found here was queued by a removal since then.
        if (events.Count > 0) Dispatch();
    }

    // ---- queries ----

    internal static bool Usable(Collider2D c, int layerMask)
    {
        if (c.destroyed) return false;
        // The mask has one bit per layer: layer 3 is kept when bit 8 is set.
        if (((1 << (c.gameObject.layer & 31)) & layerMask) == 0) return false;
        if (c.isTrigger && !Physics2D.queriesHitTriggers) return false;
        var rb = c.attachedRigidbody;
        if (rb != null && !rb.simulated) return false;
        return true;
    }

    internal static void SortKey(Collider2D c, out int layer, out int order)
    {
        var s = c.GetComponent<ISortingSource>();
        // Objects without a sorting source rank as layer 0, order 0, and so tie with a source that
        // has those values.
        if (s == null) { layer = 0; order = 0; return; }
        layer = s.SortingLayerIndex; order = s.SortingOrder;
    }

    /// <summary>True when <paramref name="x"/> is drawn over <paramref name="y"/> (later enabled wins ties).</summary>
    internal static bool IsAbove(Collider2D x, Collider2D y)
    {
        SortKey(x, out int lx, out int ox);
        SortKey(y, out int ly, out int oy);
        if (lx != ly) return lx > ly;
        if (ox != oy) return ox > oy;
        return x.enableStamp > y.enableStamp;
    }

    internal Collider2D? TopmostAt(Vector2 point, int layerMask)
    {
        Collider2D? best = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Usable(c, layerMask) || !c.OverlapPoint(point)) continue;
            // Keeps a running best instead of sorting, which is enough when only the top collider
            // is wanted.
            if (best == null || IsAbove(c, best)) best = c;
        }
        return best;
    }

    internal void AllAt(Vector2 point, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Usable(c, layerMask) || !c.OverlapPoint(point)) continue;
            InsertTopmostFirst(results, c);
        }
    }

    internal void AllInCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Usable(c, layerMask)) continue;
            // Shapes are refreshed first, so objects moved since the last step are found where
            // they are now.
            c.UpdateWorldShape();
            var b = c.aabb;
            Vector2 lo = b.min, hi = b.max;
            // Box test first, so the exact circle test runs only for colliders near enough to
            // matter.
            if (center.x + radius < lo.x || center.x - radius > hi.x || center.y + radius < lo.y || center.y - radius > hi.y) continue;
            if (!c.OverlapsCircle(center, radius)) continue;
            InsertTopmostFirst(results, c);
        }
    }

    private static void InsertTopmostFirst(List<Collider2D> list, Collider2D c)
    {
        // Searches from the end past the colliders that c lies above, so the list stays sorted
        // after each insertion.
        int at = list.Count;
        while (at > 0 && IsAbove(c, list[at - 1])) at--;
        list.Insert(at, c);
    }

    /// <summary>
    /// Expects a direction of length 1 and a distance that is neither negative nor NaN, which
    /// Physics2D ensures; only then is d a world distance.
    /// </summary>
    internal void Cast(Vector2 origin, Vector2 dir, float distance, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Usable(c, layerMask)) continue;
            c.UpdateWorldShape();
            if (!c.CastRay(origin, dir, distance, out float d, out Vector2 n)) continue;
            // A hit at 3 on a cast of length 12 has fraction 0.25.
            var hit = new RaycastHit2D(c, origin + dir * d, n, d, float.IsInfinity(distance) ? 0f : d / distance);
            int at = results.Count;
            while (at > 0 && Closer(hit, results[at - 1])) at--;
            // Kept nearest first while filling, so Raycast can simply take the first entry.
            results.Insert(at, hit);
        }
    }

    private static bool Closer(in RaycastHit2D x, in RaycastHit2D y)
    {
        // Equal distances are common: each collider containing the origin reports 0, and then
        // drawing order decides.
        if (x.distance != y.distance) return x.distance < y.distance;
        return IsAbove(x.collider!, y.collider!);
    }
}

/// <summary>Colliders, bodies and joints remember their slot in the world's lists.</summary>
internal interface IWorldMember
{
    /// <summary>
    /// Is -1 while the member is in no list. Join and Leave maintain it, and writing it elsewhere
    /// would break the constant-time removal.
    /// </summary>
    int WorldIndex { get; set; }
}
