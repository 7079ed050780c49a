using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

// A truck towing a trailer that turns on the spot folds the trailer across the junction behind it. It turns only as
// it rolls and no tighter than its trailer lets it, steering for a point a little ahead on its lane.
public sealed partial class AI_Car
{
    /// <summary>Steering lock, degrees: with the wheelbase it gives the cab's own turning circle.</summary>
    public const float SteeringLock = 65f;
    /// <summary>Tightest turn of a truck with its trailer, m: tighter, the trailer folds against the cab.</summary>
    public const float TowingRadius = 6f;
    /// <summary>Speed a truck keeps through a turn, where the speed law would stop it, m/s.</summary>
    public const float TurnCrawl = 3f;

    /// <summary>Wheelbase, m; 0: the body has no axles to read and turns as a car.</summary>
    private float _wheelbase;
    /// <summary>The speed the truck was given at its last step, m/s.</summary>
    private float _wheelSpeed;

    private bool TurnsOnWheels => isTruck && trailer != null && _wheelbase > 0f;

    private void FindAxles()
    {
        _wheelbase = 0f;
        if (GetComponent<TrafficCarParts>() is not { } parts || parts.frontWheels.Length == 0 || parts.rearWheels.Length == 0) return;
        float wb = parts.frontWheels.Average(w => w.LocalPosition.Z) - parts.rearWheels.Average(w => w.LocalPosition.Z);
        if (wb > 0.5f) _wheelbase = wb;
    }

    private float TurnRadius => MathF.Max(_wheelbase / MathF.Tan(SteeringLock * MathF.PI / 180f), TowingRadius);

    /// <summary>Heading change of this step for a truck rolling s m/s, degrees, never more than a car's turn law gives.</summary>
    private float WheelTurn(float s, float dt, float cap)
    {
        if (rigidbody == null || s <= 1e-3f) return 0f;
        var rot = rigidbody.Rotation;
        var at = rigidbody.Position;
        var local = Vector3.Transform(LaneAhead(at, Math.Clamp(_wheelbase * 0.4f, 2f, 3.5f)) - at, Quaternion.Inverse(rot));
        local.Y = 0f;
        float d = local.Length();
        if (d < 0.1f) return 0f;
        float most = 1f / TurnRadius;
        // Pursuit of the point ahead; one behind (a turn overshot) asks for full lock.
        float k = local.Z > 0f ? Math.Clamp(2f * local.X / (d * d), -most, most) : MathF.Sign(local.X) * most;
        return Math.Clamp(k * s * dt * (180f / MathF.PI), -cap, cap);
    }

    /// <summary>The point on the lane a distance along it from where the truck meets the current stretch.</summary>
    private Vector3 LaneAhead(Vector3 from, float distance)
    {
        int n = waypoints.Length, wp = Math.Clamp(currentWaypoint, 0, n - 1), turns = 0;
        var b = waypoints[wp]?.Position ?? from;
        var a = wp > 0 || closed ? waypoints[(wp - 1 + n) % n]?.Position ?? from : from;
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        float t = ab.LengthSquared() < 1e-6f ? 1f : Math.Clamp(Vector2.Dot(new Vector2(from.X - a.X, from.Z - a.Z), ab) / ab.LengthSquared(), 0f, 1f);
        var p = new Vector3(a.X + ab.X * t, from.Y, a.Z + ab.Y * t);
        var dir = Vector3.Zero;
        float left = distance;
        while (true)
        {
            var next = waypoints[wp]?.Position ?? p;
            var to = new Vector3(next.X - p.X, 0f, next.Z - p.Z);
            float len = to.Length();
            if (len >= left) return p + to * (left / len);
            if (len > 1e-4f) dir = to / len;
            left -= len;
            p = new Vector3(next.X, from.Y, next.Z);
            // Past an open lane's end the truck drives straight on.
            if (!Next(ref wp, ref turns)) return p + dir * left;
        }
    }

    /// <summary>A truck's lane point counts as passed once it lies behind the truck: the wider path of its turn may never come within reach of the corner point.</summary>
    private bool PassedOnWheels(Vector3 point)
    {
        if (!TurnsOnWheels || rigidbody == null) return false;
        var local = Vector3.Transform(point - rigidbody.Position, Quaternion.Inverse(rigidbody.Rotation));
        return local.Z < 0f && MathF.Abs(local.X) < 6f;
    }

    /// <summary>Two cars held this long, each because its next move would touch the other, are locked: one backs off, s.</summary>
    public const float LockedAfter = 2f;
    /// <summary>How fast and how far a locked car backs off, m/s and m; how long it then gives the other to go, s.</summary>
    public const float BackSpeed = 1f, BackMost = 2.5f, GiveFor = 4f;
    /// <summary>Room kept from the player behind while backing, m.</summary>
    public const float BackPlayerMargin = 1f;

    /// <summary>The car the last step's move would have touched, while that held it.</summary>
    private AI_Car? _touchedCar;
    private float _lockedSince = -1f, _backed, _givingUntil = -1f;
    private bool _backing;

    private void ForgetBacking() { _backing = false; _lockedSince = _givingUntil = -1f; _touchedCar = null; }

    // A long body swung into a lane beside its own and a car of that lane can each stand in the other's next move:
    // neither may drive on, so neither ever moves. One that has room behind backs straight off a little and then
    // stands while the other passes. A truck with a trailer never backs (the trailer would fold).
    // The speed to move at this step (negative: backing), or null to drive as usual.
    private float? BackingOff(AI_Car? other, float dt)
    {
        float now = Time.time;
        if (_backing)
        {
            float step = BackSpeed * dt;
            if (_backed + step <= BackMost && CanBack(dt))
            {
                _backed += step;
                return -BackSpeed;
            }
            _backing = false;
            _givingUntil = now + GiveFor;
        }
        if (now < _givingUntil) return 0f;
        // other is what held this car at its last step; the other's fields hold its own latest step.
        bool locked = trailer == null && other != null && other.go && other._touchHeld && other._touchedCar == this;
        if (!locked) { _lockedSince = -1f; return null; }
        if (_lockedSince < 0f) _lockedSince = now;
        if (now - _lockedSince < LockedAfter || !CanBack(dt) || (other!.trailer == null && other.CanBack(dt) && !BacksFor(other))) return null;
        _lockedSince = -1f;
        _backing = true;
        _backed = 0f;
        return 0f;
    }

    private bool CanBack(float dt) => WouldTouch(0f, -BackSpeed * dt) == null && !SomethingBehind(BackSpeed * dt);

    // Of two locked cars free to back, the one that has the other further ahead of it backs; the same on every run.
    private bool BacksFor(AI_Car other)
    {
        if (rigidbody == null || other.rigidbody == null) return false;
        var me = rigidbody.Position; var them = other.rigidbody.Position;
        float mine = Vector3.Dot(Flat(Transform.Forward), them - me), theirs = Vector3.Dot(Flat(other.Transform.Forward), me - them);
        return mine > theirs || (mine == theirs && _serial > other._serial);
    }

    // The player's body within the margin of the backed-off pose, or anything else (a walker, a rider, a pole) on a
    // ray out of the rear: the back-off stops there.
    private bool SomethingBehind(float step)
    {
        if (rigidbody == null || _box == null) return true;
        var fwd = Flat(Vector3.Transform(Vector3.UnitZ, rigidbody.Rotation));
        if (_playerBody != null && _playerBox != null
            && TrafficSpace.FromBox(_box, rigidbody.Position - fwd * step, rigidbody.Rotation, this, out var next)
            && TrafficSpace.FromBox(_playerBox, _playerBody.Position, _playerBody.Rotation, this, out var p)
            && TrafficSpace.Depth(next, p, BackPlayerMargin) > 0f) return true;
        var centre = rigidbody.Position + Vector3.Transform(_box.Center, rigidbody.Rotation);
        return PhysicsWorld.Current.Raycast(centre, -fwd, _box.Size.Z * 0.5f + BackPlayerMargin, out var hit, myLayerMask, ignore: rigidbody)
            && hit.Collider.GetComponentInParent<AI_Car>() != this
            && !(hit.Collider.SceneObject.Layer == Layers.Default && hit.Collider.AttachedRigidbody == null);
    }
}
