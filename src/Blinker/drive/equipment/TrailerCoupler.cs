using System.Numerics;
using Blinker.Drive.Minimap;
using Blinker.Platform.Engine;

namespace Blinker.Drive.Equipment;

/// <summary>
/// The couple key of a truck: reversing the coupling point onto a standing trailer's kingpin at walking pace and
/// pressing it couples; pressing it again while stopped uncouples. Also tells the HUD and the minimap which free
/// trailer is nearest and whether coupling is possible now.
/// </summary>
public sealed class TrailerCoupler : Component
{
    /// <summary>Farthest the coupling point may be from the kingpin on the ground plane, m.</summary>
    public const float Reach = 0.5f;
    /// <summary>Largest height difference between the fifth wheel and the kingpin, m.</summary>
    public const float HeightReach = 0.6f;
    /// <summary>Fastest the truck may move while coupling: walking pace, km/h.</summary>
    public const float CoupleSpeedKmh = 5f;
    /// <summary>Uncoupling waits for a standstill, km/h.</summary>
    public const float StoppedKmh = 1f;
    /// <summary>Largest angle between truck and trailer headings at coupling, degrees: more would jackknife the hitch.</summary>
    public const float MaxAngle = 30f;
    /// <summary>The hint at a finish reached without the lesson's trailer on the hitch.</summary>
    public const string NotCoupledHint = "trailer_not_coupled";
    /// <summary>How often the free trailers of the scene are looked up again, s.</summary>
    private const float RefreshTime = 1f;
    /// <summary>Nearer than this, m, from the truck to a free trailer's kingpin, the trailer is not left parked: a
    /// trailer's length and a truck's, so it meets the truck reversing onto it on its wheels, as it always did.</summary>
    public const float WakeReach = 20f;

    public Vehicle? vehicle;
    private readonly List<Trailer> _trailers = new();
    private float _refreshAt = float.NegativeInfinity;

    public enum Can { Nothing, Couple, TooFast, Uncouple, MoveToUncouple }

    protected override void Awake() => vehicle ??= GetComponent<Vehicle>();

    private Minimap.Minimap? _minimap;
    private float _markerAt;
    /// <summary>How often the minimap's marker is moved to the nearest free trailer, s.</summary>
    private const float MarkerEvery = 0.5f;

    // The minimap's pickup marker stands on the nearest free trailer while the truck tows none.
    protected override void Update()
    {
        if (vehicle?.main == null || vehicle.Hitch == null || Time.time < _markerAt) return;
        _markerAt = Time.time + MarkerEvery;
        if (_minimap == null || _minimap.IsDestroyed) _minimap = SceneObject.FindObjectOfType<Minimap.Minimap>();
        if (_minimap == null) return;
        var free = vehicle.trailer is { Coupled: true } ? null : NearestFree();
        if (free != null) _minimap.SetTrailerPickupPos(free.Transform.Position);
        else _minimap.DisableTrailerPickupPos();
    }

    protected override void FixedUpdate()
    {
        if (vehicle?.Hitch == null || vehicle.trailer is { Coupled: true }) return;
        var at = Transform.Position;
        foreach (var t in FreeTrailers)
            if (!t.Coupled && Vector3.DistanceSquared(t.Transform.Position, at) < WakeReach * WakeReach)
                (t.wheels ??= t.GetComponent<TrailerWheels>())?.Rouse();
    }

    /// <summary>The free trailers standing in the scene, looked up once a second.</summary>
    public IReadOnlyList<Trailer> FreeTrailers
    {
        get
        {
            if (Time.time >= _refreshAt || _trailers.Exists(t => t.IsDestroyed))
            {
                _refreshAt = Time.time + RefreshTime;
                _trailers.Clear();
                // The ones a scene-wide search finds: live, in a loaded scene, active.
                foreach (var t in Trailer.All)
                    if (!t.IsDestroyed && t.SceneObject.Scene is { IsLoaded: true } && t.SceneObject.ActiveInHierarchy) _trailers.Add(t);
            }
            _trailers.RemoveAll(t => t.IsDestroyed);
            return _trailers;
        }
    }

    /// <summary>The nearest trailer no vehicle tows, or none.</summary>
    public Trailer? NearestFree()
    {
        Trailer? best = null;
        float bestD = float.MaxValue;
        var at = Transform.Position;
        foreach (var t in FreeTrailers)
        {
            if (t.Coupled || !t.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(t.Transform.Position, at);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    /// <summary>Whether the coupling point stands on this trailer's kingpin (the trailer's origin), square to it.</summary>
    public bool OnKingpin(Trailer t)
    {
        var hitch = vehicle?.Hitch;
        if (hitch == null) return false;
        var a = hitch.Transform.Position; var k = t.Transform.Position;
        if (new Vector2(a.X - k.X, a.Z - k.Z).Length() > Reach || MathF.Abs(a.Y - k.Y) > HeightReach) return false;
        return MathF.Abs(Mathx.DeltaAngle(Transform.EulerAngles.Y, t.Transform.EulerAngles.Y)) <= MaxAngle;
    }

    /// <summary>What the couple key would do now.</summary>
    public Can Now(out Trailer? target)
    {
        target = null;
        var v = vehicle;
        if (v == null || v.Hitch == null) return Can.Nothing;
        float kmh = MathF.Abs(v.vehicleSpeed_Km);
        if (v.trailer is { Coupled: true } coupled)
        {
            target = coupled;
            return kmh <= StoppedKmh ? Can.Uncouple : Can.MoveToUncouple;
        }
        var near = NearestFree();
        if (near == null || !OnKingpin(near)) return Can.Nothing;
        target = near;
        return kmh < CoupleSpeedKmh ? Can.Couple : Can.TooFast;
    }

    /// <summary>The couple key: couples the trailer on the hitch, or uncouples when stopped. Returns whether anything changed.</summary>
    public bool Press()
    {
        var v = vehicle;
        if (v == null || MainGameplay.paused) return false;
        switch (Now(out var t))
        {
            case Can.Couple:
                v.trailer = t;
                v.AttachTrailer();
                Log.Info("trailer coupled");
                return true;
            case Can.Uncouple:
                v.DetachTrailer();
                // The uncoupled trailer stands free again for the next truck.
                _refreshAt = float.NegativeInfinity;
                Log.Info("trailer uncoupled");
                return true;
            default:
                return false;
        }
    }
}
