using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Platform.VehiclePhysics;

/// <summary>
/// The car-controller base: polls its driver once per frame through <see cref="GetInput"/>, and in every
/// physics substep casts the wheel rays and applies the tyre and suspension impulses to the body.
/// The player's controller, the instructor and AI-free test drivers all derive from it, so nothing else
/// moves a vehicle.
/// </summary>
public class CarController : Component
{
    /// <summary>The model; set by whoever builds the vehicle, before the first frame.</summary>
    public VehicleDynamics? Dynamics;
    /// <summary>Layers the wheel rays hit.</summary>
    public int GroundMask = ~0;
    /// <summary>Surface grip the wheels see (weather sets it: dry 1.0, rain ~0.7, snow ~0.45).</summary>
    public float GripFactor = 1f;
    /// <summary>Wheel meshes in the model's wheel order (front left, front right, rear left, rear right); any may be null.</summary>
    public Transform?[] WheelVisuals = [];
    /// <summary>Builds a fresh model for each copy of a prefab; without it copies would share one model's state.</summary>
    public Func<VehicleDynamics>? DynamicsFactory;

    private Rigidbody? _body;
    private PhysicsWorld? _world;
    private GroundProbe? _probe;
    private Vector3[] _wheelRest = [];

    public Rigidbody? Body => _body;
    public float SpeedKmh => Dynamics?.SpeedKmh ?? 0f;

    /// <summary>Fills in the driver's input for this frame. The base holds whatever was set last.</summary>
    protected virtual void GetInput(ref VehicleInput input) { }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        _probe = Probe;
    }

    protected internal override void OnEnable()
    {
        _body ??= GetComponent<Rigidbody>();
        _probe ??= Probe;
        _world = PhysicsWorld.Current;
        _world.PreSubStep += OnSubStep;
        if (Dynamics != null) Dynamics.Probe = _probe;
        _wheelRest = WheelVisuals.Select(t => t?.LocalPosition ?? Vector3.Zero).ToArray();
    }

    protected internal override void OnDisable()
    {
        if (_world != null) _world.PreSubStep -= OnSubStep;
        _world = null;
    }

    protected internal override void OnCloned(Component original)
    {
        _ground = new GroundHit[8];
        _grounded = new bool[8];
        // Each copy drives its own model: the template's state must not be shared.
        _body = null;
        _world = null;
        _probe = null;
        if (DynamicsFactory != null) Dynamics = DynamicsFactory();
    }

    protected internal override void Update()
    {
        if (Dynamics == null) return;
        var input = Dynamics.Input;
        GetInput(ref input);
        Dynamics.Input = input;
        UpdateWheelVisuals();
    }

    private void OnSubStep(float h)
    {
        if (Dynamics == null || _body == null || !IsActiveAndEnabled || _body.Kind != BodyKind.Dynamic) return;
        Dynamics.Probe ??= _probe;
        // Jitter's own per-step damping acts like a ~1 kN brake at 80 km/h: the model has its own drag.
        if (_body.body is { } pb && pb.Body.Damping != (0f, 0f)) pb.Body.Damping = (0f, 0f);
        var state = new ChassisState
        {
            Position = _body.Position,
            Rotation = _body.Rotation,
            Velocity = _body.Velocity,
            AngularVelocity = _body.AngularVelocity,
            Mass = _body.Mass,
            CenterOfMass = _body.WorldCenterOfMass,
            Gravity = _body.UseGravity ? _world!.Gravity : Vector3.Zero,
        };
        _probeIndex = 0;
        _reuseGround = _substep++ % RayEverySubsteps != 0;
        foreach (var imp in Dynamics.Step(state, h)) _body.ApplyImpulseAtPoint(imp.Impulse, imp.Point);
    }

    /// <summary>Wheel rays are cast every this many substeps; in between each wheel meets the plane its last ray found.</summary>
    public int RayEverySubsteps = 2;
    private int _substep, _probeIndex;
    private bool _reuseGround;
    private GroundHit[] _ground = new GroundHit[8];
    private bool[] _grounded = new bool[8];

    private bool Probe(Vector3 origin, Vector3 direction, float length, out GroundHit hit)
    {
        hit = default;
        int i = _probeIndex++;
        bool cacheable = i < _ground.Length;
        if (_reuseGround && cacheable)
        {
            // A substep moves a wheel a few centimetres: the contact plane of the last ray stands in for the road.
            if (!_grounded[i]) return false;
            var g = _ground[i];
            float denom = Vector3.Dot(direction, g.Normal);
            if (denom > -1e-4f) return false;
            float t = Vector3.Dot(g.Point - origin, g.Normal) / denom;
            if (t < 0f || t > length) return false;
            hit = g;
            hit.Point = origin + direction * t;
            hit.Distance = t;
            return true;
        }
        bool found = false;
        if (_world != null && _world.Raycast(origin, direction, length, out var r, GroundMask, false, _body))
        {
            hit = new GroundHit { Point = r.Point, Normal = r.Normal, Distance = r.Distance, Grip = GripFactor };
            found = true;
        }
        if (cacheable) { _ground[i] = hit; _grounded[i] = found; }
        return found;
    }

    private void UpdateWheelVisuals()
    {
        var wheels = Dynamics!.Wheels;
        // The visuals may be handed over after OnEnable (a builder adds the controller before the wheels).
        if (_wheelRest.Length != WheelVisuals.Length) _wheelRest = WheelVisuals.Select(t => t?.LocalPosition ?? Vector3.Zero).ToArray();
        for (int i = 0; i < WheelVisuals.Length && i < wheels.Length; i++)
        {
            var t = WheelVisuals[i];
            if (t == null) continue;
            var w = wheels[i];
            t.LocalPosition = _wheelRest[i] + new Vector3(0, w.Compression, 0);
            t.LocalRotation = Mathx.Euler(0, w.SteerAngle, 0) * Mathx.Euler(w.SpinAngle, 0, 0);
        }
    }
}
