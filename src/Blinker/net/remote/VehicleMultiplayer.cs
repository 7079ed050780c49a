using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;

namespace Blinker.Net.Remote;

/// <summary>
/// Another player's vehicle in the room: no physics of its own, it glides between the poses its player sends
/// (one record behind), switches its lamps and horn as its player's light records say, spins its wheels by the
/// reported speed, shows its player's name and keeps a minimap icon over itself. The in-room controller feeds it
/// through <see cref="ApplyPose"/>, <see cref="ApplyStats"/> and <see cref="ApplyTrailer"/>.
/// </summary>
public partial class VehicleMultiplayer : Component
{
    public MainGameplay? main;
    /// <summary>Content; not used here.</summary>
    public Transform? CenterOfMass;
    /// <summary>The player's number in the room.</summary>
    public int participant_id;
    public string username = "";
    /// <summary>Content; not used here.</summary>
    public int veh_id;

    public Vector3 syncPosition;
    public Quaternion syncRotation = Quaternion.Identity;
    /// <summary>Never updated: the glide does not extrapolate.</summary>
    public Vector3 syncVelocity;
    /// <summary>km/h from the last pose.</summary>
    public int syncSpeed;
    /// <summary>Ends of the current glide.</summary>
    public Vector3 syncStartPosition, syncEndPosition;
    /// <summary>Seconds since the last pose.</summary>
    public float syncTime;
    /// <summary>Seconds between the last two poses.</summary>
    public float syncDelay;
    /// <summary>Game time the last pose arrived.</summary>
    public float lastSynchronizationTime;

    public Rigidbody? rigidbody;
    /// <summary>The floating name label and where it sits.</summary>
    public Transform? hud_text_pos;
    public SceneObject? hud_text;
    public TrailerMultiplayer? trailer;
    public AudioSource? sound_horn, sound_engine;
    public bool horn_play;

    public bool lights_state;
    public bool hazards;
    public float last_update_blinkers;
    public bool leftBlinkers, rightBlinkers;
    public SceneObject? projection_light;
    /// <summary>The coupling point a trailer hangs on.</summary>
    public Transform? trailer_attach;
    /// <summary>0 off, 1 low beam, 2 high beam.</summary>
    public int headlight_phase;
    public VehicleLight[] stops = [], blinkers_left = [], blinkers_right = [], low_beam = [], high_beam = [], rear_lights = [];
    /// <summary>Content; not used here.</summary>
    public MeshRenderer? main_renderer;
    public Platform.Ui.TextMesh3D? nameplate_text;
    public Transform?[] wheel_pivots_f = [], wheel_pivots_r = [];
    public MpGPSTruck? my_minimap_icon;

    /// <summary>A remote player this far away or more shows no name label, m.</summary>
    public const float LabelDistance = 200f;
    /// <summary>A remote player this far away or more keeps its wheels still, m.</summary>
    public const float WheelDistance = 50f;
    /// <summary>Wheel turn per frame for each km/h, degrees (per frame, not per second).</summary>
    public const float WheelDegreesPerKmh = 5f;
    /// <summary>Height the minimap icons float at, above anything on a map, m.</summary>
    public const float MinimapHeight = 1005f;

    protected override void Awake()
    {
        main = SceneObject.Find(MainGameplay.ObjectName)?.GetComponent<MainGameplay>();
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody != null) rigidbody.Kind = BodyKind.Kinematic;
        syncPosition = rigidbody?.Position ?? Transform.Position;
        syncRotation = rigidbody?.Rotation ?? Transform.Rotation;
        syncVelocity = Vector3.Zero;
        if (sound_engine != null)
        {
            sound_engine.Volume = 0.5f;
            sound_engine.SpatialBlend = 7f;
        }
        if (sound_horn != null)
        {
            sound_horn.SpatialBlend = 1f;
            sound_horn.MinDistance = 15f;
        }
        // At creation rather than on the first frame: a light record that comes in with the spawn must survive.
        Blinkers(0, false);
        Headlights(0);
        RearLights(0);
        StopLights(0);
    }

    protected override void OnDestroy()
    {
        // A trailer hung on this truck from outside its hierarchy leaves with it.
        if (trailer != null && trailer.towed_by == this && !trailer.Transform.IsChildOf(Transform)) SceneObject.Destroy(trailer.SceneObject);
    }

    protected override void OnCloned(Component original)
    {
        main = null;
        _posed = false;
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime, now = Time.time;
        float d = DistanceToPlayer();

        syncTime += dt;
        // Before its first pose a remote vehicle stays where it was made.
        if (_posed)
        {
            float k = syncDelay > 0f ? Mathx.Clamp01(syncTime / syncDelay) : 1f;
            var rotation = Quaternion.Lerp(CurrentRotation, syncRotation, Mathx.Clamp01(dt));
            Place(Vector3.Lerp(syncStartPosition, syncEndPosition, k), rotation);
        }

        if (my_minimap_icon != null)
        {
            var p = Transform.Position;
            my_minimap_icon.Transform.Position = new Vector3(p.X, MinimapHeight, p.Z);
        }

        bool label = d < LabelDistance && !MainGameplay.paused;
        if (hud_text != null && hud_text.ActiveSelf != label) hud_text.SetActive(label);

        if (d < WheelDistance && syncSpeed >= 1) SpinWheels(syncSpeed * WheelDegreesPerKmh);

        UpdateSignals(now);

        if (sound_horn != null)
        {
            if (horn_play && !sound_horn.IsPlaying) sound_horn.Play();
            else if (!horn_play && sound_horn.IsPlaying) sound_horn.Stop();
        }

        trailer?.Follow(dt);
    }

    private Quaternion CurrentRotation => RemoteBody.Rotation(rigidbody, Transform);

    private void Place(Vector3 position, Quaternion rotation) => RemoteBody.Place(rigidbody, Transform, position, rotation);

    /// <summary>Distance to the local player's vehicle, m; infinite when there is none, so nothing near-only shows.</summary>
    private float DistanceToPlayer()
    {
        var player = main?.vehicle?.Transform ?? main?.vController?.Transform;
        return player == null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, player.Position);
    }

    private void SpinWheels(float degrees)
    {
        var turn = Mathx.Euler(degrees, 0f, 0f);
        foreach (var w in wheel_pivots_f) if (w != null) w.LocalRotation = w.LocalRotation * turn;
        foreach (var w in wheel_pivots_r) if (w != null) w.LocalRotation = w.LocalRotation * turn;
        if (trailer == null) return;
        // Each trailer axle turns only when its left wheel exists; the left wheels turn the other way.
        SpinPair(trailer.Wheel_FL, trailer.Wheel_FR, degrees);
        SpinPair(trailer.Wheel_ML, trailer.Wheel_MR, degrees);
        SpinPair(trailer.Wheel_RL, trailer.Wheel_RR, degrees);
    }

    private static void SpinPair(Transform? left, Transform? right, float degrees)
    {
        if (left == null) return;
        left.LocalRotation = left.LocalRotation * Mathx.Euler(-degrees, 0f, 0f);
        if (right != null) right.LocalRotation = right.LocalRotation * Mathx.Euler(degrees, 0f, 0f);
    }
}
