/*
 * Answers ray and sphere queries against the world's colliders, and lists the colliders of bodies
 * that can move. Each query returns empty on a disposed world or unusable input, then calls Sync
 * so changed colliders have their bodies, then hands waiting bodies near it their pending poses;
 * searched earlier, the tree would still hold old shapes and places. Solid colliders come from
 * Jitter's tree, while triggers, which Sync gives no body, are tested one by one from the trigger
 * system. The ray filter and the hit list are fields shared by the queries, so two queries must
 * not run at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    /// <summary>
    /// The tree's filter callback receives only a proxy, so Raycast passes its mask and ignored
    /// body through these fields.
    /// </summary>
    private int _rayMask;
    private Rigidbody? _rayIgnore;
    private readonly List<IDynamicTreeProxy> _queryHits = new();

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape cs && Accepts(cs.Collider, _rayMask, _rayIgnore);

    /// <summary>
    /// Layer 3 tests bit 8 of the mask. The null check on ignore matters: colliders without a
    /// Rigidbody have a null attached, and a bare comparison would reject them all.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, Rigidbody? ignore) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (ignore == null || c.attached != ignore);

    /// <summary>
    /// Appends without clearing the list, so the caller empties it. Walking _owned leaves out
    /// colliders that have no Rigidbody.
    /// </summary>
    internal void CollectMovers(List<Collider> into)
    {
        foreach (var pb in _owned)
        {
            if (pb.Kind == BodyKind.Static) continue;
            // Indexed rather than AddRange: most bodies carry one or two colliders, and the range copy's set-up cost more.
            var colliders = pb.Colliders;
            for (int i = 0; i < colliders.Count; i++) into.Add(colliders[i]);
        }
    }

    /// <summary>The nearest collider along a ray within maxDistance, m. Triggers count only with hitTriggers; ignore skips one body's colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0,
        bool hitTriggers = false, Rigidbody? ignore = null)
    {
        hit = default;
        if (_disposed || !IsUsableRay(origin, direction, maxDistance)) return false;
        Sync();
        var dir = Vector3.Normalize(direction);
        HandDeferredAlong(origin, dir, maxDistance);
        // Inside a step the solver moves bodies between the wheels' rays.
        bool memo = !hitTriggers && !_stepping;
        var key = new RayKey(origin, direction, maxDistance, layerMask, ignore);
        // Looked up only after Sync and the hand-over, which can change what the ray meets. The
        // lookup also brings _raysAt up to date, without which RememberRay would keep nothing.
        if (memo && RememberedRay(key, out bool seen, out hit)) return seen;
        _rayMask = layerMask;
        _rayIgnore = ignore;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, null,
            out var proxy, out var normal, out float lambda);
        // Cleared so the world does not hold on to the body after the query.
        _rayIgnore = null;
        if (found && proxy is IColliderShape cs)
            hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToV(), Distance = lambda, Collider = cs.Collider };
        else found = false;
        if (memo) RememberRay(key, dir, found, hit);

        if (hitTriggers)
        {
            // The limit shrinks with each hit: with a wall at 12 m, a trigger at 7 m replaces it,
            // and later triggers are tested only up to 7 m.
            float limit = found ? hit.Distance : maxDistance;
            foreach (var e in _triggers.Triggers)
            {
                if (!Accepts(e.Collider, layerMask, ignore)) continue;
                if (e.Volume.Ray(origin, dir, limit, out float d, out var n))
                {
                    limit = d;
                    found = true;
                    hit = new RaycastHit { Point = origin + dir * d, Normal = n, Distance = d, Collider = e.Collider };
                }
            }
        }
        return found;
    }

    /// <summary>Every collider along a ray within maxDistance, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = ~0,
        bool hitTriggers = false, Rigidbody? ignore = null)
    {
        var result = new List<RaycastHit>();
        if (_disposed || !IsUsableRay(origin, direction, maxDistance)) return result;
        Sync();
        var dir = Vector3.Normalize(direction);
        HandDeferredAlong(origin, dir, maxDistance);
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, in jo, in jd);
        foreach (var p in _queryHits)
        {
            if (p is not RigidBodyShape shape || p is not IColliderShape cs || !Accepts(cs.Collider, layerMask, ignore)) continue;
            // The tree only proposes candidates along the whole ray, so the exact shape test and
            // the distance limit are applied here.
            if (!shape.RayCast(in jo, in jd, out var n, out float lambda) || lambda > maxDistance) continue;
            result.Add(new RaycastHit { Point = origin + dir * lambda, Normal = n.ToV(), Distance = lambda, Collider = cs.Collider });
        }
        _queryHits.Clear();
        if (hitTriggers)
            foreach (var e in _triggers.Triggers)
                if (Accepts(e.Collider, layerMask, ignore) && e.Volume.Ray(origin, dir, maxDistance, out float d, out var n))
                    result.Add(new RaycastHit { Point = origin + dir * d, Normal = n, Distance = d, Collider = e.Collider });
        // Solid and trigger hits were gathered separately, so they are ordered together; hits at
        // equal distance come in no fixed order.
        result.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    /// <summary>Colliders touching a sphere; each once.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = ~0, bool hitTriggers = false)
    {
        var result = new List<Collider>();
        if (_disposed || !float.IsFinite(radius) || radius < 0f || !float.IsFinite(center.X + center.Y + center.Z)) return result;
        Sync();
        HandDeferred(center - new Vector3(radius), center + new Vector3(radius));
        var seen = new HashSet<Collider>();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, in box);
        // A zero radius is accepted as a point query, but the narrow phase gets a sphere of at
        // least 0.1 mm.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        foreach (var p in _queryHits)
        {
            if (p is not RigidBodyShape shape || p is not IColliderShape cs || !Accepts(cs.Collider, layerMask, null)) continue;
            // A collider may own several shapes; once one has touched, the rest skip the costly
            // test.
            if (seen.Contains(cs.Collider)) continue;
            var body = shape.RigidBody;
            var rot = body.Orientation;
            // The sphere sits at the origin of the overlap test, so the body's position is taken
            // relative to the centre.
            var pos = body.Position - center.ToJ();
            if (NarrowPhase.Overlap(in sphere, in shape, in rot, in pos) && seen.Add(cs.Collider)) result.Add(cs.Collider);
        }
        _queryHits.Clear();
        if (hitTriggers)
        {
            var probe = new Volume { Center = center, Radius = radius, Half = new Vector3(radius), IsSphere = true };
            foreach (var e in _triggers.Triggers)
                if (Accepts(e.Collider, layerMask, null) && Volume.Overlap(probe, e.Volume) && seen.Add(e.Collider)) result.Add(e.Collider);
        }
        return result;
    }

    private void HandDeferredAlong(Vector3 origin, Vector3 dir, float maxDistance)
    {
        if (_deferred.Count == 0) return;
        // RaycastAll's tree query runs the whole ray; a far end past the map hands every waiting body over.
        float reach = float.IsFinite(maxDistance) ? MathF.Min(maxDistance, 1e6f) : 1e6f;
        // The capped reach keeps this finite: infinity times a zero component of dir would be NaN.
        var end = origin + dir * reach;
        // The ray may run towards negative axes: from x = 5 to x = -15 the box must span -15 to 5.
        HandDeferred(Vector3.Min(origin, end), Vector3.Max(origin, end));
    }

    /// <summary>
    /// Summing the components catches NaN or infinity in any of them. The direction must be longer
    /// than about 1e-6 to be normalized; an infinite maxDistance is allowed.
    /// </summary>
    private static bool IsUsableRay(Vector3 origin, Vector3 direction, float maxDistance) =>
        float.IsFinite(origin.X + origin.Y + origin.Z) && direction.LengthSquared() > 1e-12f && float.IsFinite(direction.LengthSquared())
        && maxDistance > 0f && !float.IsNaN(maxDistance);
}
