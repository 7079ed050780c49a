using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Drive.Equipment;

/// <summary>
/// A trailer a truck can tow: held still for its first seconds so it settles where it was placed, lamps that
/// the towing vehicle switches, sparks where it hits something and damage counted by the towing speed.
/// </summary>
public sealed class Trailer : Component
{
    /// <summary>How long a trailer placed kinematic stays so, s.</summary>
    public const float KinematicTime = 2f;

    public Rigidbody? rigidbody;
    /// <summary>The rear axle, found on first use.</summary>
    public TrailerWheels? wheels;
    /// <summary>The kingpin: the trailer's origin sits on the vehicle's coupling point. Removed on uncoupling.</summary>
    public SceneObject? trailer_attach;
    /// <summary>The support legs' collider, removed once coupled.</summary>
    public SceneObject? foot_collider;
    /// <summary>The towing vehicle; none until coupled.</summary>
    public Vehicle? vehicle;
    /// <summary>Damage points since the last repair.</summary>
    public int damage;
    /// <summary>Spawned at every contact point of a crash.</summary>
    public ParticleSystem? crash_particles;
    /// <summary>Silent while the trailer is still held kinematic.</summary>
    public AudioSource? engine_sound;
    public float last_update_crash = float.NegativeInfinity;
    public float last_update_kinematic;
    /// <summary>Held kinematic where it stood still, free; its wheels let it roll again when anything disturbs it.</summary>
    public bool parked;
    public VehicleLight[] stops = [], blinkers_left = [], blinkers_right = [], pozitii_spate = [], rear_lights = [];

    public bool Coupled => vehicle != null;
    /// <summary>Held kinematic as placed, not parked.</summary>
    public bool IsKinematic => rigidbody is { Kind: BodyKind.Kinematic } && !parked;

    // Every trailer of an engine from its first awakening to its destruction: finding the free ones then reads a
    // short list, not the whole scene.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, List<Trailer>> Awoken = new();

    /// <summary>The trailers of the current engine's scenes, active or not, in the order they awoke.</summary>
    public static IReadOnlyList<Trailer> All => Awoken.GetValue(GameEngine.Current, static _ => new List<Trailer>());

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        ((List<Trailer>)All).Add(this);
    }

    protected override void OnDestroy() => ((List<Trailer>)All).Remove(this);

    protected override void OnCloned(Component original) { rigidbody = null; wheels = null; }

    protected override void Start()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        foreach (var lamps in new[] { stops, blinkers_left, blinkers_right, pozitii_spate, rear_lights })
            foreach (var l in lamps) l?.TurnLight(false);
        last_update_kinematic = Time.time;
    }

    protected override void LateUpdate()
    {
        if (!IsKinematic) return;
        if (engine_sound is { IsPlaying: true }) engine_sound.Stop();
        if (Time.time - last_update_kinematic > KinematicTime) rigidbody!.Kind = BodyKind.Dynamic;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The road it stands on and the truck it hangs from are no crash, as the vehicle's own road contacts are not.
        if (collision.SceneObject.Layer == Layers.Roads || IsTowing(collision.SceneObject)) return;
        if (parked) (wheels ??= GetComponent<TrailerWheels>())?.Rouse();
        if (collision.SceneObject.Layer != Layers.Pedestrians && crash_particles != null)
            foreach (var p in collision.ContactPoints)
                SceneObject.Destroy(SceneObject.Instantiate(crash_particles.SceneObject, p, Quaternion.Identity), 3f);
        if (Time.time - last_update_crash <= RuleTable.TrailerDamageRepeat) return;
        last_update_crash = Time.time;
        if (vehicle == null) return;
        damage += RuleTable.DamageAt(vehicle.vehicleSpeed);
        if (MainGameplay.Scoring && vehicle.main is { } m) m.PopupXP(RuleTable.TrailerCrash.Text, RuleTable.TrailerCrash.Xp);
    }

    private bool IsTowing(SceneObject other) => vehicle != null && other.Transform.IsChildOf(vehicle.Transform);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == VolumeTags.Barrier) Vehicle.FindBarrier(other.SceneObject)?.HoldTrailer();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == VolumeTags.Barrier) Vehicle.FindBarrier(other.SceneObject)?.CloseTrailer();
    }

    public void Repair() => damage = 0;
}
