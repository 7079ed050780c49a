using System.Numerics;
using Blinker.Content.Traffic;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Paths;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Drive.Police;

/// <summary>
/// Free ride's traffic police. When the player's vehicle runs a red light and then comes to a stop, an officer
/// appears on the nearest footpath, walks to the driver's door, checks (the clip and a message), walks back and
/// goes. Hit by the vehicle, the officer falls and is cleared away once the player has driven off.
/// </summary>
public sealed class PoliceCheck : Component
{
    /// <summary>Below this, km/h, the vehicle counts as stopped.</summary>
    public const float StopSpeed = 1f;
    /// <summary>How long the vehicle must stand before the officer comes, s.</summary>
    public const float StopHold = 1f;
    /// <summary>An offence older than this, s, is let go: the stop must follow the red light.</summary>
    public const float OffenceWindow = 60f;
    /// <summary>How long the officer checks at the door, s.</summary>
    public const float CheckTime = 5f;
    /// <summary>The footpath point the officer comes from is at least, and at most, this far from the door, m.</summary>
    public const float NearestStart = 5f, FarthestStart = 40f;
    /// <summary>A footpath point the officer comes from lies at least this far out from the vehicle's side, m.</summary>
    public const float KerbAside = 1.5f;
    /// <summary>Where the officer comes from when no footpath is near: behind the vehicle and off to its kerb side, m.</summary>
    public static readonly Vector3 FallbackStart = new(4.5f, 0f, -9f);
    /// <summary>Gap between the vehicle's side and the officer at the door, m: the notebook held out stays clear of it.</summary>
    public const float DoorGap = 1f;
    /// <summary>Once the vehicle is this far from the door, m, the officer gives up and goes.</summary>
    public const float DroveOff = 8f;
    /// <summary>A fallen officer is cleared once the player is this far away, m.</summary>
    public const float ClearDistance = 40f;

    public enum Phase { Watching, Offence, Walking, Checking, Leaving, Fallen }

    public MainGameplay? main;
    public Vehicle? vehicle;
    /// <summary>The footpaths an officer may come from (the map's pedestrian paths).</summary>
    public List<SplinePath> footpaths = new();

    public Phase State { get; private set; }
    /// <summary>The officer on duty, or none.</summary>
    public Police? Officer { get; private set; }
    /// <summary>Where the officer stops at the driver's door.</summary>
    public Vector3 Door { get; private set; }

    private float _offenceAt, _stoppedSince = -1f, _checkAt;
    private SceneObject? _path, _target;

    /// <summary>Puts the police on duty for a free ride drive; nothing in lessons or multiplayer.</summary>
    public static PoliceCheck? StartDuty(MainGameplay main, Vehicle? vehicle, Map? map)
    {
        if (Level.freeride != 1 || Level.multiplayer != 0 || vehicle == null) return null;
        var p = main.SceneObject.AddComponent<PoliceCheck>();
        p.main = main;
        p.Watch(vehicle);
        if (map != null)
            foreach (var w in map.humans_waypoints)
                if (w?.GetComponent<SplinePath>() is { } path) p.footpaths.Add(path);
        return p;
    }

    public void Watch(Vehicle v)
    {
        if (vehicle != null) vehicle.RanRedLight -= OnRedLight;
        vehicle = v;
        v.RanRedLight += OnRedLight;
    }

    protected override void OnDestroy()
    {
        if (vehicle != null) vehicle.RanRedLight -= OnRedLight;
    }

    private void OnRedLight(Vehicle v)
    {
        if (State is not (Phase.Watching or Phase.Offence)) return;
        State = Phase.Offence;
        _offenceAt = Time.time;
        _stoppedSince = -1f;
    }

    protected override void LateUpdate()
    {
        if (vehicle == null || MainGameplay.paused) return;
        switch (State)
        {
            case Phase.Offence: WaitForStop(); break;
            case Phase.Walking:
                if (Fell()) break;
                if (DrivenOff()) { Leave(); break; }
                if (Officer!.done_once)
                {
                    State = Phase.Checking;
                    _checkAt = Time.time;
                    Officer.Face(vehicle.Transform.Position);
                    Say("police_check");
                }
                break;
            case Phase.Checking:
                if (Fell()) break;
                if (DrivenOff() || Time.time - _checkAt >= CheckTime)
                {
                    if (!DrivenOff()) Say("police_warning");
                    Leave();
                }
                break;
            case Phase.Leaving:
                if (Fell()) break;
                if (Officer!.path_follow is not { IsStarted: true }) OffDuty();
                break;
            case Phase.Fallen:
                if (Vector3.Distance(vehicle.Transform.Position, Officer!.policeman!.Transform.Position) > ClearDistance) OffDuty();
                break;
        }
    }

    private void WaitForStop()
    {
        if (Time.time - _offenceAt > OffenceWindow) { State = Phase.Watching; return; }
        if (vehicle!.vehicleSpeed_Km >= StopSpeed) { _stoppedSince = -1f; return; }
        if (_stoppedSince < 0f) _stoppedSince = Time.time;
        if (Time.time - _stoppedSince >= StopHold) Come();
    }

    /// <summary>The officer appears on the footpath and sets off for the driver's door.</summary>
    private void Come()
    {
        var v = vehicle!;
        Door = DoorPoint(v);
        var start = StartPoint(Door, v);
        _path = new SceneObject("police_path");
        var path = _path.AddComponent<SplinePath>();
        new SceneObject("start", _path.Transform).Transform.Position = start;
        foreach (var corner in Around(v, start, Door)) new SceneObject("corner", _path.Transform).Transform.Position = corner;
        new SceneObject("door", _path.Transform).Transform.Position = Door;
        _target ??= new SceneObject("police_target");
        _target.Transform.Position = Door;
        Officer = TrafficModels.Policeman(path);
        Officer.Transform.Position = start;
        Officer.MoveToVehicle(_target);
        State = Phase.Walking;
        Log.Info($"police: an Officer walks from {start} to the driver's door at {Door}");
    }

    private bool DrivenOff() => Vector3.Distance(vehicle!.Transform.Position, Door) > DroveOff + HalfWidth(vehicle) + DoorGap;

    private bool Fell()
    {
        if (Officer is not { IsRagdoll: true }) return false;
        State = Phase.Fallen;
        Log.Info("police: the Officer was hit");
        return true;
    }

    private void Leave()
    {
        Officer!.WalkAway();
        State = Phase.Leaving;
    }

    /// <summary>The officer goes; the next red light may bring another.</summary>
    private void OffDuty()
    {
        if (Officer != null) SceneObject.Destroy(Officer.SceneObject);
        if (_path != null) SceneObject.Destroy(_path);
        Officer = null;
        _path = null;
        State = Phase.Watching;
    }

    private void Say(string key)
    {
        // Free ride scores nothing, so the message goes straight to the popup line as a blue notice.
        main?.popup?.PopupText(Localization.Get(key), 2);
    }

    /// <summary>Beside the driver's seat, a little out from the vehicle's side, on the ground.</summary>
    public static Vector3 DoorPoint(Vehicle v)
    {
        var t = v.Transform;
        var seat = t.Find("Driver")?.LocalPosition ?? new Vector3(-0.4f, 0, 0.2f);
        float side = seat.X > 0.05f ? 1f : -1f;
        var p = t.TransformPoint(new Vector3(side * (HalfWidth(v) + DoorGap), 0f, seat.Z));
        return OnGround(p, t.Position.Y);
    }

    /// <summary>The nearest footpath point in reach, else a point behind the vehicle on its kerb side.</summary>
    private Vector3 StartPoint(Vector3 door, Vehicle v)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        // A footpath crosses the road at a zebra: its points in the vehicle's own lane are no pavement to come from.
        float aside = HalfWidth(v) + KerbAside;
        foreach (var path in footpaths)
        {
            if (path == null || path.SceneObject.IsDestroyed) continue;
            for (int i = 0; i < path.PointCount; i++)
            {
                var p = path.GetPoint(i);
                float d = Vector3.Distance(p, door);
                if (d < NearestStart || d > FarthestStart || d >= bestD) continue;
                if (MathF.Abs(v.Transform.InverseTransformPoint(p).X) < aside) continue;
                best = p;
                bestD = d;
            }
        }
        return best ?? OnGround(v.Transform.TransformPoint(FallbackStart), v.Transform.Position.Y);
    }

    /// <summary>
    /// The corners an officer passes from <paramref name="start"/> so as not to walk through the vehicle: none from
    /// the door's side, the near end's corner from in front or behind, both of that end from the far side.
    /// </summary>
    public static List<Vector3> Around(Vehicle v, Vector3 start, Vector3 door)
    {
        var t = v.Transform;
        var s = t.InverseTransformPoint(start);
        var half = HalfExtents(v);
        float side = t.InverseTransformPoint(door).X >= 0f ? 1f : -1f;
        float x = half.X + DoorGap, z = (s.Z >= 0f ? 1f : -1f) * (half.Y + DoorGap);
        var corners = new List<Vector3>();
        if (s.X * side > half.X) return corners;
        if (s.X * side < -half.X) corners.Add(OnGround(t.TransformPoint(new Vector3(-side * x, 0f, z)), t.Position.Y));
        corners.Add(OnGround(t.TransformPoint(new Vector3(side * x, 0f, z)), t.Position.Y));
        return corners;
    }

    /// <summary>Half the vehicle's width, m (1 m when it has no solid box of its own).</summary>
    public static float HalfWidth(Vehicle v) => HalfExtents(v).X;

    /// <summary>Half the width and half the length of the vehicle's solid box colliders, m.</summary>
    private static Vector2 HalfExtents(Vehicle v)
    {
        float x = 0f, z = 0f;
        foreach (var c in v.SceneObject.GetComponentsInChildren<BoxCollider>())
        {
            if (c.IsTrigger || c.Transform != v.Transform) continue;
            x = MathF.Max(x, MathF.Abs(c.Center.X) + c.Size.X / 2f);
            z = MathF.Max(z, MathF.Abs(c.Center.Z) + c.Size.Z / 2f);
        }
        return new Vector2(x > 0f ? x : 1f, z > 0f ? z : 2.5f);
    }

    private static Vector3 OnGround(Vector3 p, float fallbackY)
    {
        if (PhysicsWorld.Current.Raycast(p + new Vector3(0, 3f, 0), -Vector3.UnitY, 8f, out var hit, Layers.Mask(Layers.Roads)))
            return hit.Point;
        return p with { Y = fallbackY };
    }
}
