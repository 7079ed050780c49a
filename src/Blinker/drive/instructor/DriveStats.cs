using Blinker.Controls;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.State;

namespace Blinker.Drive.Instructor;

/// <summary>One scoring event of a drive: game time since the drive began, message key, XP.</summary>
public readonly record struct ScoreEvent(float Time, string Key, int Xp);

/// <summary>
/// Figures about how a drive went that the score does not show: full stops made before stop lines and
/// signals, the top speed, the most the speed ran over the monitor's current limit, and the last thing hit.
/// </summary>
public sealed class DriveStats : Component
{
    public Instructor? instructor;
    public VehicleController? bridge;
    public MainGameplay? main;

    /// <summary>Full stops made at stop lines and signals (under 1 km/h within 12 m before the volume).</summary>
    public int StopsMade { get; private set; }
    public float MaxSpeedKmh { get; private set; }
    public float MaxOverLimitKmh { get; private set; } = float.NegativeInfinity;
    /// <summary>What the vehicle last ran into, and where.</summary>
    public string? LastHit { get; private set; }

    private readonly HashSet<RouteMark> _stoppedBefore = new();
    private float _front = 2.3f;

    protected override void Start()
    {
        foreach (var box in SceneObject.GetComponents<BoxCollider>())
            if (!box.IsTrigger) _front = MathF.Max(_front, box.Center.Z + box.Size.Z * 0.5f);
    }

    protected override void FixedUpdate()
    {
        var ins = instructor; var d = bridge?.Dynamics; var r = ins?.Route;
        if (ins == null || d == null || r == null || main == null || main.win_or_fail) return;
        float kmh = MathF.Abs(d.SpeedKmh);
        MaxSpeedKmh = MathF.Max(MaxSpeedKmh, kmh);
        // The monitor's limit is in the unit of the speed setting; the figure is kept in km/h.
        float limitKmh = Level.GetSpeed() != 0 ? main.curr_speed_limit / Vehicle.MphPerKmh : main.curr_speed_limit;
        if (kmh > 1f) MaxOverLimitKmh = MathF.Max(MaxOverLimitKmh, kmh - limitKmh);
        if (kmh >= 1f) return;
        float front = ins.S + _front;
        foreach (var m in r.Marks)
        {
            float ahead = m.S - m.HalfLength - front;
            if (ahead > 12f) break;
            if (m.Kind is RouteMarkKind.Stop or RouteMarkKind.Signal && ahead > 0f && _stoppedBefore.Add(m)) StopsMade++;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The road surfaces themselves (layer 17) are no hit.
        if (collision.SceneObject.Layer == Layers.Roads) return;
        var p = collision.ContactPoints.Length > 0 ? collision.ContactPoints[0] : Transform.Position;
        LastHit = FormattableString.Invariant($"{collision.SceneObject.Name} at {p.X:0.0},{p.Y:0.0},{p.Z:0.0}");
    }
}
