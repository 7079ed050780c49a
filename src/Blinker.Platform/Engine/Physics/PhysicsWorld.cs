using System.Numerics;
using Blinker.Platform.Engine.Input;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>
/// The physics world of one engine, over Jitter2. Each physics step it pushes moved transforms into bodies,
/// steps Jitter (in <see cref="SubstepCount"/> substeps), writes dynamic poses back, then reports triggers and
/// collisions to components. Colliders and bodies join lazily: changes are resolved at the next step or query.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private static PhysicsWorld? _cached;
    private static GameEngine? _cachedEngine;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    // The bodies a Rigidbody owns, in the order of _bodies: the per-step passes over moving bodies skip the
    // hundreds of static ones a map's colliders form.
    private readonly List<PhysicsBody> _owned = new();
    private readonly HashSet<Collider> _dirty = new();
    private readonly HashSet<PhysicsBody> _rebuild = new();
    private readonly Dictionary<ulong, Collider> _shapeColliders = new();
    private readonly List<Rigidbody> _forced = new(), _moving = new();
    private readonly List<PhysicsBody> _deferred = new();
    private readonly List<(Vector3 at, float reach)> _dynamicSpheres = new();
    private readonly List<CharacterJoint> _joints = new();
    private readonly List<CharacterJoint> _jointPass = new();
    private readonly HashSet<(ulong, ulong)> _ignoredBodyPairs = new();
    private readonly uint[] _layerMask = new uint[32];
    private readonly TriggerSystem _triggers;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new World();
        _world.SubstepCount = 4;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.DynamicTree.Filter = TreeFilter;
        _world.PreSubStep += OnPreSubStep;
        // Its incremental re-balancing sweeps every proxy of a freshly built map (100k triangles) for seconds.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        for (int i = 0; i < 32; i++) _layerMask[i] = uint.MaxValue;
        _triggers = new TriggerSystem(this);
        _rayPre = RayPre;
    }

    /// <summary>The current engine's physics world; created and added to the engine on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var engine = GameEngine.Current;
            if (_cached != null && ReferenceEquals(_cachedEngine, engine) && !_cached._disposed) return _cached;
            _cached = engine.GetSystem<PhysicsWorld>();
            if (_cached == null)
            {
                _cached = engine.AddSystem(new PhysicsWorld());
                var world = _cached;
                engine.Scenes.SceneLoaded += (_, _) => { if (!world._disposed) world.Sync(); };
            }
            _cachedEngine = engine;
            return _cached;
        }
    }

    /// <summary>m/s².</summary>
    public Vector3 Gravity { get => _world.Gravity.ToV(); set => _world.Gravity = value.ToJ(); }

    /// <summary>Solver substeps per physics step (4 keeps a 0.035 s step inside Jitter's stable range).</summary>
    public int SubstepCount { get => _world.SubstepCount; set => _world.SubstepCount = Math.Max(1, value); }

    /// <summary>Raised at the start of every substep with its length h, s; apply impulses (force × h) here.</summary>
    public event Action<float>? PreSubStep;

    /// <summary>Bodies in the world, static ones included (for tests and benchmarks).</summary>
    public int BodyCount => _bodies.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) { Log.Warn($"IgnoreLayerCollision: layer {a} or {b} is outside 0-31"); return; }
        if (ignore) { _layerMask[a] &= ~(1u << b); _layerMask[b] &= ~(1u << a); }
        else { _layerMask[a] |= 1u << b; _layerMask[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerMask[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (_layerMask[a] & (1u << b)) != 0;

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            // Two bodies that nothing moves (static, kinematic) get no response from a contact: a barrier arm or a
            // walking figure sweeping through a map's triangles would otherwise cost thousands of narrow-phase tests.
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            if (sa is IColliderShape ca && sb is IColliderShape cb &&
                !owner.LayersCollide(ca.Collider.SceneObject.Layer, cb.Collider.SceneObject.Layer)) return false;
            if (owner._ignoredBodyPairs.Count > 0 && owner._ignoredBodyPairs.Contains(Key(sa.RigidBody, sb.RigidBody))) return false;
            return true;
        }
    }

    // Decides which pairs the tree keeps as candidates at all. Jitter's default only drops shapes of one body, so a
    // freshly built map kept tens of thousands of pairs between neighbouring static tiles: every step walked them
    // until the tree's slow pruning (a 1/128 share per step) caught up, about five seconds of 10-30 ms steps.
    // Two bodies of which neither is dynamic never get a response; a body's motion changes only through
    // Rigidbody.Kind, which rebuilds its shapes and so re-enters them into the tree under the new motion.
    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var a = sa.RigidBody;
        var b = sb.RigidBody;
        return a != b && (a.MotionType == MotionType.Dynamic || b.MotionType == MotionType.Dynamic);
    }

    internal static (ulong, ulong) Key(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---- membership ----

    internal void MarkDirty(Collider c) => _dirty.Add(c);

    internal void MarkDirty(PhysicsBody b) => _rebuild.Add(b);

    internal void ColliderDisabled(Collider c)
    {
        _triggers.Drop(c);
        _dirty.Add(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        JointInputsChanged();
        RaysChanged();
        if (rb.body != null) return;
        var pb = new PhysicsBody(_world.CreateRigidBody(), rb, null);
        rb.ConfigureBody(pb);
        pb.Body.BeginCollide += OnBeginCollide;
        pb.Body.EndCollide += OnEndCollide;
        _bodies.Add(pb);
        _owned.Add(pb);
        pb.InWorld = true;
        pb.UpdateMass();
        pb.PushPose();
        _rebuild.Add(pb);
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>()) _dirty.Add(c);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        JointInputsChanged();
        RaysChanged();
        var pb = rb.body;
        if (pb == null) return;
        rb.body = null;
        foreach (var c in pb.Colliders) { c.body = null; _dirty.Add(c); }
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true)) if (c.attached == rb) _dirty.Add(c);
        pb.Colliders.Clear();
        DestroyBody(pb);
    }

    internal void MarkForced(Rigidbody rb) => _forced.Add(rb);
    internal void MarkMoving(Rigidbody rb) { if (!_moving.Contains(rb)) _moving.Add(rb); }

    internal void AddJoint(CharacterJoint j) { JointInputsChanged(); if (!_joints.Contains(j)) _joints.Add(j); }
    internal void RemoveJoint(CharacterJoint j) { JointInputsChanged(); j.Unbuild(this); _joints.Remove(j); }
    internal void IgnorePair(RigidBody a, RigidBody b, bool ignore)
    {
        if (ignore) _ignoredBodyPairs.Add(Key(a, b)); else _ignoredBodyPairs.Remove(Key(a, b));
    }
    internal World Jitter => _world;

    internal void RememberShape(RigidBodyShape s)
    {
        if (s is IColliderShape cs) _shapeColliders[s.ShapeId] = cs.Collider;
    }

    internal void ForgetShape(RigidBodyShape s) => _shapeColliders.Remove(s.ShapeId);

    internal Collider? ColliderOf(ulong shapeId) => _shapeColliders.GetValueOrDefault(shapeId);

    private void DestroyBody(PhysicsBody pb)
    {
        JointInputsChanged();
        RaysChanged();
        foreach (var s in pb.Body.Shapes) ForgetShape(s);
        _bodies.Remove(pb);
        if (pb.Owner != null) _owned.Remove(pb);
        pb.InWorld = false;
        _rebuild.Remove(pb);
        pb.Deferred = false;
        if (!_disposed) _world.Remove(pb.Body);
    }

    /// <summary>
    /// Resolves which body each changed collider belongs to and rebuilds the bodies that changed. Runs when a scene
    /// has loaded too: a map's static tiles (tens of thousands of triangles) are built with the load, not in its first frame.
    /// </summary>
    internal void Sync()
    {
        if (_dirty.Count > 0 || _rebuild.Count > 0) RaysChanged();
        if (_dirty.Count > 0)
        {
            var dirty = _dirty.ToArray();
            _dirty.Clear();
            foreach (var c in dirty) Detach(c);
            foreach (var c in dirty)
            {
                if (!c.IsActiveAndEnabled) continue;
                var rb = c.SceneObject.GetComponentInParent<Rigidbody>();
                if (rb != null && (!rb.IsActiveAndEnabled || rb.body == null)) rb = null;
                c.attached = rb;
                if (c.IsTrigger) { _triggers.Add(c); continue; }
                PhysicsBody pb;
                if (rb != null) pb = rb.body!;
                else
                {
                    pb = new PhysicsBody(_world.CreateRigidBody(), null, c);
                    pb.Body.MotionType = MotionType.Static;
                    pb.SyncedScale = c.Transform.LossyScale;
                    _bodies.Add(pb);
                    pb.InWorld = true;
                }
                pb.Colliders.Add(c);
                c.body = pb;
                _rebuild.Add(pb);
            }
        }
        if (_rebuild.Count > 0)
        {
            _deferredMoved++;
            foreach (var pb in _rebuild.ToArray())
                if (pb.InWorld) pb.Rebuild(this);
            _rebuild.Clear();
        }
        // Queries inside the step come from the solver's own callbacks (the wheels' rays, twice a substep): the joints
        // were refreshed as the step began, each refresh searches a hierarchy, and a constraint made half way
        // through a step would meet the solver in an odd state.
        if (_joints.Count == 0 || _stepping) return;
        // A refresh reads only the joint's bodies and the hierarchy above it, and leaves each joint as the next would:
        // with neither changed since the last full pass, a pass (every query of every walker's limbs) does nothing.
        int inputs = _jointInputs, hierarchy = Transform.HierarchyVersion;
        if (inputs == _jointInputsSeen && hierarchy == _jointHierarchySeen) return;
        // Sync runs every step and before every query: walk a kept copy rather than a new array each time.
        if (_jointPass.Count > 0) { foreach (var j in _joints.ToArray()) j.Refresh(this); return; }
        _jointPass.AddRange(_joints);
        try { foreach (var j in _jointPass) j.Refresh(this); }
        finally { _jointPass.Clear(); }
        _jointInputsSeen = inputs;
        _jointHierarchySeen = hierarchy;
    }

    /// <summary>
    /// Counts the changes a joint's refresh reads (bodies made or dropped, joints added, removed or re-aimed), in any
    /// world: a joint set up before its world exists counts too.
    /// </summary>
    private static int _jointInputs;
    private int _jointInputsSeen = -1, _jointHierarchySeen = -1;

    /// <summary>A joint's bodies or settings changed: the next sync refreshes every joint.</summary>
    internal static void JointInputsChanged() => Interlocked.Increment(ref _jointInputs);

    private void Detach(Collider c)
    {
        _triggers.Remove(c);
        var pb = c.body;
        c.body = null;
        c.attached = null;
        if (pb == null) return;
        pb.Colliders.Remove(c);
        if (pb.StaticOwner != null) DestroyBody(pb);
        else _rebuild.Add(pb);
    }

    // ---- the step ----

    protected internal override void PhysicsStep(float dt)
    {
        if (_disposed || dt <= 0f) return;
        RaysChanged();
        long t0 = WallClock.Ticks;
        Sync();
        long t1 = WallClock.Ticks;
        PushMovedTransforms(dt);
        ApplyDrag(dt);
        _contactEvents.Clear();
        _stepping = true;
        long t2 = WallClock.Ticks;
        try { _world.Step(dt, false); }
        finally { _stepping = false; }
        long t3 = WallClock.Ticks;
        foreach (var rb in _forced) { rb.pendingForce = rb.pendingTorque = Vector3.Zero; rb.hasPendingForce = false; }
        _forced.Clear();
        PullPoses();
        FinishMoves();
        long t4 = WallClock.Ticks;
        _triggers.Step();
        long t5 = WallClock.Ticks;
        RaysChanged();
        DeliverContacts();
        long t6 = WallClock.Ticks;
        if (Phases is { } ph) ph.Add(this, t0, t1, t2, t3, t4, t5, t6);
    }

    /// <summary>When set, every step adds its phase times here (benchmarks only; costs a few clock reads).</summary>
    public PhysicsPhases? Phases { get; set; }

    /// <summary>
    /// How near, m, beyond both reaches, a moved static body (a walker) must come to a dynamic
    /// body before it is given its new pose; past that it only matters to queries, which hand it over first.
    /// </summary>
    private const float DeferMargin = 10f;

    private void PushMovedTransforms(float dt)
    {
        _dynamicSpheres.Clear();
        foreach (var pb in _owned)
            if (pb.Kind == BodyKind.Dynamic) _dynamicSpheres.Add((pb.Body.Position.ToV(), pb.Reach));
        BuildDynamicGrid();
        foreach (var pb in _bodies)
        {
            var t = pb.Transform;
            if (t.Version == pb.SyncedVersion) continue;
            if (pb.StaticOwner != null && t.LossyScale != pb.SyncedScale)
            {
                pb.SyncedScale = t.LossyScale;
                pb.Rebuild(this);
                continue;
            }
            bool waiting = pb.Deferred;
            pb.TakePose();
            if (CanWait(pb) && !NearDynamic(pb))
            {
                // Re-fitting the tree every step for every walker and limb across the map costs more than the rest of
                // the step. A kinematic body is kept awake as its move would keep it: one left to fall asleep
                // meets the solver differently once it is handed over.
                if (pb.Kind == BodyKind.Kinematic) pb.Body.SetActivationState(true);
                if (!waiting) _deferred.Add(pb);
                continue;
            }
            Hand(pb);
        }
        // A body left waiting earlier is handed over once something that can touch it comes near.
        for (int i = _deferred.Count - 1; i >= 0; i--)
        {
            var pb = _deferred[i];
            if (!pb.Deferred) { _deferred.RemoveAt(i); continue; }
            if (NearDynamic(pb)) { Hand(pb); _deferred.RemoveAt(i); }
        }
        _deferredMoved++;
        foreach (var rb in _moving)
        {
            if (rb.body == null) continue;
            rb.body.ApplyPending(); // the move starts from where its transform put it
            var b = rb.body.Body;
            rb.savedVelocity = b.Velocity.ToV();
            rb.savedAngular = b.AngularVelocity.ToV();
            if (rb.moveTargetPosition is { } p)
            {
                var target = p + Vector3.Transform(rb.body.Com, rb.moveTargetRotation ?? rb.Rotation);
                b.Velocity = ((target - b.Position.ToV()) / dt).ToJ();
            }
            if (rb.moveTargetRotation is { } q)
            {
                var delta = q * Quaternion.Inverse(b.Orientation.ToQ());
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = JitterMath.SafeNormalize(new Vector3(delta.X, delta.Y, delta.Z), Vector3.UnitY);
                b.AngularVelocity = (axis * (angle / dt)).ToJ();
            }
            b.SetActivationState(true);
        }
    }

    // A static body, or a kinematic one that only its transform moves (a walker's limbs, a barrier arm): one with a
    // velocity of its own is carried by the solver from the pose it has, so it takes every pose at once.
    private static bool CanWait(PhysicsBody pb)
    {
        if (pb.Kind == BodyKind.Static) return true;
        if (pb.Kind != BodyKind.Kinematic) return false;
        ref var d = ref pb.Body.Data;
        return d.Velocity == JVector.Zero && d.AngularVelocity == JVector.Zero;
    }

    private void Hand(PhysicsBody pb)
    {
        pb.ApplyPending();
        if (pb.Kind != BodyKind.Static) pb.Body.SetActivationState(true);
    }

    private bool NearDynamic(PhysicsBody pb)
    {
        var now = pb.Body.Position.ToV();
        var next = pb.PendingPosition.ToV();
        if (DynamicCandidates(pb, now, next) is { } near)
        {
            foreach (int i in near)
                if (Near(_dynamicSpheres[i], pb, now, next)) return true;
            return false;
        }
        foreach (var sphere in _dynamicSpheres)
            if (Near(sphere, pb, now, next)) return true;
        return false;
    }

    private static bool Near((Vector3 at, float reach) sphere, PhysicsBody pb, Vector3 now, Vector3 next)
    {
        float r = sphere.reach + pb.Reach + DeferMargin;
        return Vector3.DistanceSquared(sphere.at, now) <= r * r || Vector3.DistanceSquared(sphere.at, next) <= r * r;
    }

    /// <summary>Hands every waiting body whose old or new place may lie in the box (min, max) its pose, before a query.</summary>
    internal void HandDeferred(Vector3 min, Vector3 max)
    {
        // A box inside one that met no waiting body, none of them moved since, meets none either: the wheels' rays
        // each substep stay in one such box.
        if (_clearEpoch == _deferredMoved && Vector3.Min(min, _clearMin) == _clearMin && Vector3.Max(max, _clearMax) == _clearMax) return;
        var grownMin = min - new Vector3(ClearGrowth);
        var grownMax = max + new Vector3(ClearGrowth);
        bool clear = true;
        if (WaitingNear(grownMin, grownMax))
        {
            foreach (var pb in _waitingNear)
                if (pb.Deferred && !HandIfTouching(pb, min, max) && clear && TouchesBox(pb, grownMin, grownMax)) clear = false;
        }
        else
            for (int i = _deferred.Count - 1; i >= 0; i--)
            {
                var pb = _deferred[i];
                // One that took its pose since (or left the world) only leaves the list.
                if (!pb.Deferred) { _deferred.RemoveAt(i); continue; }
                if (HandIfTouching(pb, min, max)) { _deferred.RemoveAt(i); continue; }
                if (clear && TouchesBox(pb, grownMin, grownMax)) clear = false;
            }
        if (clear) { _clearMin = grownMin; _clearMax = grownMax; _clearEpoch = _deferredMoved; }
        else _clearEpoch = _deferredMoved - 1;
    }

    /// <summary>How far, m, a query's box is grown into the box remembered as meeting no waiting body (a bus's wheelbase and more).</summary>
    private const float ClearGrowth = 8f;

    /// <summary>Counts the steps' and rebuilds' changes to the waiting bodies; the clear box holds for one count.</summary>
    private int _deferredMoved, _clearEpoch = -1;
    private Vector3 _clearMin, _clearMax;

    private bool HandIfTouching(PhysicsBody pb, Vector3 min, Vector3 max)
    {
        if (!TouchesBox(pb, min, max)) return false;
        Hand(pb);
        return true;
    }

    private static bool TouchesBox(PhysicsBody pb, Vector3 min, Vector3 max) =>
        Touches(pb.Body.Position.ToV(), pb.Reach, min, max) || Touches(pb.PendingPosition.ToV(), pb.Reach, min, max);

    private static bool Touches(Vector3 at, float reach, Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(Vector3.Max(min - at, at - max), Vector3.Zero);
        return d.LengthSquared() <= reach * reach;
    }

    private void FinishMoves()
    {
        foreach (var rb in _moving)
        {
            if (rb.body == null) continue;
            var b = rb.body.Body;
            if (rb.moveTargetRotation is { } q) b.Orientation = q.ToJ();
            if (rb.moveTargetPosition is { } p) b.Position = (p + Vector3.Transform(rb.body.Com, b.Orientation.ToQ())).ToJ();
            b.Velocity = rb.savedVelocity.ToJ();
            b.AngularVelocity = rb.savedAngular.ToJ();
            rb.moveTargetPosition = null;
            rb.moveTargetRotation = null;
            rb.body.PullPose();
        }
        _moving.Clear();
    }

    private void ApplyDrag(float dt)
    {
        foreach (var pb in _owned)
        {
            var rb = pb.Owner;
            if (rb == null || rb.Kind != BodyKind.Dynamic || !pb.Body.IsActive) continue;
            // Through the raw data: the property setters would keep waking a body that wants to sleep.
            ref var d = ref pb.Body.Data;
            if (rb.Drag > 0f) d.Velocity *= MathF.Max(0f, 1f - rb.Drag * dt);
            if (rb.AngularDrag > 0f) d.AngularVelocity *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
        }
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        foreach (var rb in _forced)
        {
            if (rb.body == null || !rb.hasPendingForce) continue;
            var j = (rb.pendingForce * h).ToJ();
            rb.body.Body.ApplyImpulse(in j, true);
            if (rb.pendingTorque != Vector3.Zero) rb.ApplyAngularImpulse(rb.pendingTorque * h);
        }
        PreSubStep?.Invoke(h);
    }

    private void PullPoses()
    {
        foreach (var pb in _owned)
        {
            // A waiting body's transform is newer than its pose in the solver.
            if (pb.Kind == BodyKind.Static || pb.Deferred || !pb.Body.IsActive) continue;
            pb.PullPose();
        }
    }

    protected internal override void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        if (ReferenceEquals(_cached, this)) { _cached = null; _cachedEngine = null; }
    }
}
