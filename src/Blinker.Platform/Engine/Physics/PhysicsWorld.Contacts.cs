using System.Numerics;
using Blinker.Platform.Engine.Input;
using Jitter2.Dynamics;

namespace Blinker.Platform.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<ContactEvent> _contactEvents = new();
    private readonly HashSet<(Arbiter, bool)> _seenThisStep = new();
    private readonly HashSet<Arbiter> _endedThisStep = new();
    private bool _stepping;

    private readonly record struct ContactEvent(Arbiter Arbiter, bool Begin, ulong Shape1, ulong Shape2, RigidBody Body1, RigidBody Body2, Vector3 Velocity1, Vector3 Velocity2);

    // Both bodies of a pair raise the event; the set keeps one per arbiter. Events outside the step
    // (bodies leaving the world) are not reported, as a removed collider drops its contacts silently.
    private void OnBeginCollide(Arbiter a) => Record(a, true);
    private void OnEndCollide(Arbiter a) => Record(a, false);

    private void Record(Arbiter a, bool begin)
    {
        if (!_stepping || !_seenThisStep.Add((a, begin))) return;
        ref var data = ref a.Handle.Data;
        if (!begin) _endedThisStep.Add(a);
        _contactEvents.Add(new ContactEvent(a, begin, data.Key.Key1, data.Key.Key2, a.Body1, a.Body2,
            a.Body1.Velocity.ToV(), a.Body2.Velocity.ToV()));
    }

    private void DeliverContacts()
    {
        if (_contactEvents.Count == 0) return;
        var events = _contactEvents.ToArray();
        _contactEvents.Clear();
        // Read every contact first: a receiver may remove a body, and that frees the arbiters of its pairs.
        var contacts = new (Vector3[] points, Vector3[] normals, Vector3[] flipped)[events.Length];
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Begin && !_endedThisStep.Contains(e.Arbiter) && !e.Arbiter.Handle.IsZero)
                ReadContacts(e.Arbiter, out contacts[i].points, out contacts[i].normals, out contacts[i].flipped);
            else contacts[i] = ([], [], []);
        }
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            var ca = ColliderOf(e.Shape1);
            var cb = ColliderOf(e.Shape2);
            if (ca == null || cb == null) continue;
            // Which collider sits on Body1 decides the sides.
            if (ca.body?.Body != e.Body1) (ca, cb) = (cb, ca);
            if (ca.IsDestroyed || cb.IsDestroyed) continue;

            var (points, normals, flipped) = contacts[i];

            var toA = new Collision { Collider = cb, RelativeVelocity = e.Velocity2 - e.Velocity1, ContactPoints = points, ContactNormals = normals };
            var toB = new Collision { Collider = ca, RelativeVelocity = e.Velocity1 - e.Velocity2, ContactPoints = points, ContactNormals = flipped };
            if (e.Begin)
            {
                Deliver(ca, c => c.OnCollisionEnter(toA));
                Deliver(cb, c => c.OnCollisionEnter(toB));
            }
            else
            {
                Deliver(ca, c => c.OnCollisionExit(toA));
                Deliver(cb, c => c.OnCollisionExit(toB));
            }
        }
        _seenThisStep.Clear();
        _endedThisStep.Clear();
    }

    private static void ReadContacts(Arbiter a, out Vector3[] points, out Vector3[] normals, out Vector3[] flipped)
    {
        ref var d = ref a.Handle.Data;
        var p = new List<Vector3>(4);
        var n = new List<Vector3>(4);
        var o1 = a.Body1.Position.ToV();
        var o2 = a.Body2.Position.ToV();
        for (int i = 0; i < 4; i++)
        {
            if ((d.UsageMask & (1u << i)) == 0) continue;
            var c = i switch { 0 => d.Contact0, 1 => d.Contact1, 2 => d.Contact2, _ => d.Contact3 };
            // Halfway between the two bodies' surface points: the contact as the eye would place it.
            p.Add((o1 + c.RelativePosition1.ToV() + o2 + c.RelativePosition2.ToV()) * 0.5f);
            // Jitter's normal points from body 1 towards body 2 (its impulse pushes body 2 along it).
            n.Add(-c.Normal.ToV());
        }
        points = p.ToArray();
        normals = n.ToArray();
        flipped = n.Select(v => -v).ToArray();
    }

    /// <summary>Sends a message to the components of a collider's object and of its rigidbody's object, if different.</summary>
    internal void Deliver(Collider side, Action<Component> message)
    {
        var obj = side.SceneObject;
        if (obj == null || obj.IsDestroyed) return;
        SendTo(obj, message);
        var rbObj = side.attached?.SceneObject;
        if (rbObj != null && rbObj != obj && !rbObj.IsDestroyed) SendTo(rbObj, message);
    }

    private void SendTo(SceneObject obj, Action<Component> message)
    {
        if (!obj.IsLive) return;
        bool rethrow = Engine?.Options.RethrowHookExceptions ?? false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (rethrow) { message(c); continue; }
            try { message(c); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{obj.Name}': {ex}"); }
        }
    }
}
