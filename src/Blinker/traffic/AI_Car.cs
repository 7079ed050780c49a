using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Pool;

namespace Blinker.Traffic;

/// <summary>
/// The driver of one pooled traffic vehicle: steers its body point by point along its lane at a set speed, waits
/// at the stops it drove into (lights, level crossings, pedestrian crossings, merges, in that order) and behind
/// what its front rays see, works its lamps, tows a trailer, and gives itself back to the pool far from the player
/// or at the end of an open lane.
/// </summary>
public sealed partial class AI_Car : Component
{
    /// <summary>Name of the pool every traffic vehicle and trailer lives in.</summary>
    public const string PoolName = "Traffic";
    /// <summary>City cruise speed, m/s.</summary>
    public const float CitySpeed = 5.5f;
    /// <summary>Target-speed loss per unit of steering, m/s: city and highway.</summary>
    public const float CitySteerPenalty = 12.5f, HighwaySteerPenalty = 25f;
    /// <summary>Length of the obstacle and flash rays, m.</summary>
    public const float RayLength = 6f;
    /// <summary>How often the distance check and the hour's headlights run, s.</summary>
    public const float CheckEvery = 3f;
    /// <summary>Within this distance of the player the wheels spin, m.</summary>
    public const float WheelSpinDistance = 40f;
    /// <summary>Speed at which a car edges straight on when a turn on the spot would touch a neighbour, m/s.</summary>
    public const float Crawl = 1f;
    /// <summary>Highway cruise speeds, m/s: a new car, a truck, inside a low-speed stretch.</summary>
    public const float HighwayCarSpeed = 18f, HighwayTruckSpeed = 11f, LowSpeedStretch = 9f;

    /// <summary>Beyond this distance from the player the car removes itself, m.</summary>
    public int despawn_distance = 250;
    public Rigidbody? rigidbody;
    public SceneObject? wheel_fl, wheel_fr, wheel_rl, wheel_rr, wheel_rl2, wheel_rr2;
    public SceneObject? shadow;
    /// <summary>A built model's wheels, all turned the same way, and their radius, m; the named wheels are not used then.</summary>
    public Transform[] wheels = [];
    public float wheelRadius = 0.32f;
    public SceneObject? trailer;
    public CharacterJoint? trailer_joint;
    private TrafficCarParts? _trailerParts;
    private TrafficTrailer? _towed;
    /// <summary>Hitch point; a trailer is placed at its position.</summary>
    public SceneObject? trailer_spawn;
    public Transform?[] waypoints = [];
    public int currentWaypoint;
    /// <summary>Steering, -5 to 5: degrees turned per physics step.</summary>
    public float inputSteer;
    /// <summary>1 to drive, 0 to stop.</summary>
    public float inputTorque;
    /// <summary>Target speed of this physics step, m/s.</summary>
    public float maxSpeed_toSet = 10f;
    public bool obstacleL, obstacleR, obstacle;
    /// <summary>Horizontal distance at which a lane point counts as reached, m.</summary>
    public float waypoint_passed = 1f;
    /// <summary>The car is driving (false while pooled).</summary>
    public bool go;
    /// <summary>Time of the last 3-second check; 0 until the first frame.</summary>
    public float lastTime;
    public Transform? player;
    public AI_Traffic? trafficScript;
    public bool closed = true;
    public SemaforPart? semafor;
    public CaleFerata? caleferata;
    public SceneObject? trecere_pietoni;
    public int myLayerMask = ~0;
    public int layermaskFLash;
    public SceneObject? ray_FL, ray_FR, ray_F;
    /// <summary>The car does not turn.</summary>
    public bool avoidObs;
    public bool lights;
    public SceneObject? farL, farR, poz_spate0, poz_spate1, stop0, stop1;
    public SceneObject?[] blinkers_left = [], blinkers_right = [];
    public bool blinking_left, blinking_right;
    /// <summary>Hazard lights, set by a collision until the next <see cref="Initiate"/>.</summary>
    public bool avarii;
    public float last_update_blinkers;
    public float last_update_flashuri, last_update_flashuri2;
    public bool flashuri;
    public bool checking_lane;
    public Lane? lane;
    public bool highway;
    /// <summary>Cruise speed on highway lanes, m/s; kept across trips.</summary>
    public float hw_max_speed = HighwayCarSpeed;
    public bool isTruck;

    /// <summary>Where lanes meet on this drive, and this car's lane among them (-1: none).</summary>
    public TrafficConflicts? conflicts;
    public int laneId = -1;
    /// <summary>The conflict zones this car is inside.</summary>
    public readonly List<TrafficConflicts.Pass> zones = new();
    /// <summary>How far along its lane the car was at its last step, m (kept by the conflict zones).</summary>
    public float arc;
    /// <summary>The zone the car waits to enter, while it waits.</summary>
    public TrafficConflicts.Zone? waitingFor;

    /// <summary>What the centre ray, else a side ray, saw this frame (the soak tells a queue from a car stuck).</summary>
    public Collider? obstacleHit;
    /// <summary>Reports every collision of a driving car (the soak counts them).</summary>
    public static event Action<AI_Car, Collision>? Collided;
    /// <summary>Reports a car leaving a light's stop volume while its group still shows red.</summary>
    public static event Action<AI_Car, SemaforPart>? RanRed;

    /// <summary>The brake lamps are lit.</summary>
    public bool StopLampsOn => Lit(stop0);

    private Rigidbody? _playerBody;
    private BoxCollider? _playerBox;
    private Vehicle? _playerVehicle;
    /// <summary>The light groups that let the car go while it still stands in their volumes (a turn can cross two).</summary>
    private readonly List<SemaforPart> _clearedGroups = new(2);

    private float _length = 4.2f;
    private float _initiatedAt;
    private (string Name, float At) _lastTouch = ("nothing", 0f);

    /// <summary>What the car last ran into and how long ago, for the traffic watch's report.</summary>
    internal string LastTouch => FormattableString.Invariant($"last touched {_lastTouch.Name} {Time.time - _lastTouch.At:0} s ago");
    private Collider? _centreHit;
    private BoxCollider? _box, _trailerBox;
    private Rigidbody? _trailerBody;

    /// <summary>The car or towing truck standing in this car's path, nearer than its gap (kept by the queue check).</summary>
    public AI_Car? BlockedBy { get; private set; }

    /// <summary>The car it waits behind: the one in its path, else the one (or the truck whose trailer) its rays see.</summary>
    public AI_Car? Ahead => BlockedBy ?? (Holding == Hold.Obstacle ? _rayCar : null);
    private AI_Car? _rayCar;

    /// <summary>The car sees something to wait behind: a front ray's hit or a car in its path.</summary>
    public bool SeesObstacle => obstacle || obstacleL || obstacleR || BlockedBy != null;

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        _box = GetComponent<BoxCollider>();
        if (_box != null) _length = _box.Size.Z;
        FindAxles();
    }

    protected override void Start()
    {
        if (shadow != null) SceneObject.Destroy(shadow);
    }

    /// <summary>Prepares a car just taken from the pool.</summary>
    public void Initiate(AI_Traffic? spawner, bool loop, Transform?[] points, int index, Transform? followed, bool hw, bool lightsOn, bool truck)
    {
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody != null)
        {
            rigidbody.CenterOfMass = truck ? new Vector3(0f, 0.1f, 1f) : new Vector3(0f, 0.1f, 0f);
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        avarii = false;
        _askedVy = 0f; _riding = 0f;
        _serial = ++_serials;
        player = followed;
        _playerBody = followed?.SceneObject.GetComponent<Rigidbody>();
        _playerBox = followed?.SceneObject.GetComponent<BoxCollider>();
        _playerVehicle = followed?.SceneObject.GetComponent<Vehicle>();
        trafficScript = spawner;
        waypoints = points;
        currentWaypoint = index;
        closed = loop;
        highway = hw;
        lights = lightsOn;
        isTruck = truck;
        waypoint_passed = hw ? 1.5f : 1f;
        if (truck) hw_max_speed = HighwayTruckSpeed;
        Lights(lightsOn);
        AllBlinkers(false);
        semafor = null; caleferata = null; trecere_pietoni = null; lane = null; checking_lane = false;
        _clearedGroups.Clear();
        TrafficConflicts.LeaveAll(this);
        conflicts = spawner?.conflicts;
        laneId = conflicts?.LaneId(spawner?.waypointContainer) ?? -1;
        go = true;
        _initiatedAt = Time.time;
        _lastTouch = ("nothing", Time.time);
        _wheelSpeed = 0f;
        BlockedBy = null;
        ForgetBacking();
        TrafficSpace.Current.Join(this);
        // A car placed inside a stop volume never enters it: it takes up the volumes it stands in at once.
        if (rigidbody != null)
            foreach (var v in PhysicsWorld.Current.OverlapSphere(rigidbody.Position, 1f, Layers.Mask(Layers.Volumes), hitTriggers: true))
                if (v.IsTrigger) OnTriggerEnter(v);
    }

    /// <summary>Makes another vehicle the one this car follows for its despawn and flash.</summary>
    public void SetPlayer(Transform? followed)
    {
        player = followed;
        _playerBody = followed?.SceneObject.GetComponent<Rigidbody>();
        _playerBox = followed?.SceneObject.GetComponent<BoxCollider>();
        _playerVehicle = followed?.SceneObject.GetComponent<Vehicle>();
    }

    protected override void FixedUpdate()
    {
        if (!go || MainGameplay.paused || rigidbody == null) return;
        float dt = Time.fixedDeltaTime;
        // The lane carries the car the way it points: with no tyres under the box, a velocity of its own would
        // keep the old heading through a turn and slide the car off its lane.
        var fwd = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, rigidbody.Rotation) * new Vector3(1f, 0f, 1f));
        var v = rigidbody.Velocity;
        float speed = MathF.Max(0f, Vector3.Dot(v, fwd));
        bool wheeled = TurnsOnWheels;
        // What a trailer's hitch or a touch adds never speeds a truck up.
        if (wheeled) speed = MathF.Min(speed, _wheelSpeed);
        float steer = MathF.Abs(inputSteer);
        maxSpeed_toSet = highway ? hw_max_speed - HighwaySteerPenalty * steer : CitySpeed - CitySteerPenalty * steer;
        // A sharp turn asks for a negative speed: a car turns on the spot instead of backing out of its lane; a truck,
        // which turns only as it rolls, keeps a crawl.
        float target = MathF.Max(wheeled ? TurnCrawl : 0f, maxSpeed_toSet);
        float s = inputTorque > 0f ? Mathx.Lerp(speed, target, 0.5f * dt) : Mathx.Lerp(speed, 0.0001f, 6.5f * dt);
        BlockedBy = InPath(speed);
        Navigate();
        float turn = avoidObs ? 0f : highway ? 1.2f * inputSteer : inputSteer;
        bool seen = SeesObstacle;
        // The push gets a standing car to its speed quickly; it never carries it past the target.
        if (!seen && (wheeled || MathF.Abs(inputSteer) < 0.5f)) s = MathF.Min(s + inputTorque * 0.8f * target * dt, MathF.Max(target, s));
        else if (highway) s = Mathx.Lerp(s, 0f, dt);
        if (wheeled && !avoidObs) turn = WheelTurn(s, dt, highway ? 1.2f * 5f : 5f);
        // A move that would touch another car (a long body swinging round, a car edging back to its lane) waits.
        _touchHeld = false;
        var lockedWith = _touchedCar;
        _touchedCar = null;
        if (BackingOff(lockedWith, dt) is { } back) { s = back; turn = 0f; }
        else if (WouldTouch(turn, s * dt) is { } touched)
        {
            // Turning on the spot swings a long body's ends: a car free to go edges straight on instead, which
            // takes its rear away from one queued close behind it, and turns once it has room. A truck waits.
            float crawl = MathF.Max(s, Crawl);
            if (!wheeled && inputTorque > 0f && turn != 0f && !SeesObstacle && WouldTouch(0f, crawl * dt) == null) { turn = 0f; s = crawl; }
            else
            {
                s = 0f; turn = 0f;
                BlockedBy ??= touched;
                if (Holding == Hold.None) Holding = Hold.Obstacle;
                _touchHeld = true;
                _touchedCar = touched;
            }
        }
        var before = rigidbody.Rotation;
        if (turn != 0f) rigidbody.Rotation = before * Mathx.Euler(0f, turn, 0f);
        _wheelSpeed = MathF.Max(0f, s);
        fwd = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, rigidbody.Rotation) * new Vector3(1f, 0f, 1f));
        var along = fwd * s;
        rigidbody.Velocity = along + new Vector3(0f, HoldLaneHeight(dt), 0f);
        rigidbody.AngularVelocity = Vector3.Zero;
        if (_towed != null && trailer_spawn != null) _towed.Follow(this, before, trailer_spawn.Transform.LocalPosition, dt);
        SpinWheels(speed, dt);
    }

    /// <summary>How long a car that the ground holds above its lane rides on it before it is pulled down again, s.</summary>
    public const float GroundRide = 0.6f;
    private float _askedVy, _riding;

    /// <summary>Vertical speed that keeps the car on its lane's height between the last point and the next, m/s.</summary>
    private float HoldLaneHeight(float dt)
    {
        // Ground standing above the lane's straight line (terrain over a crest) holds the body up: pulled down into
        // it, the contact's friction eats the small speed a standing car starts with and the car never gets away.
        if (rigidbody != null && _askedVy < -0.2f && rigidbody.Velocity.Y > _askedVy * 0.25f) _riding = GroundRide;
        _riding = MathF.Max(0f, _riding - dt);
        float vy = LaneHeightSpeed();
        if (_riding > 0f) vy = MathF.Max(vy, 0f);
        _askedVy = vy;
        return vy;
    }

    private float LaneHeightSpeed()
    {
        if (rigidbody == null || waypoints.Length == 0) return 0f;
        int n = waypoints.Length, c = Math.Clamp(currentWaypoint, 0, n - 1);
        var b = waypoints[c];
        var a = waypoints[(c - 1 + n) % n] ?? b;
        if (a == null || b == null) return 0f;
        var pa = a.Position; var pb = b.Position; var p = rigidbody.Position;
        var ab = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 1f : Math.Clamp(Vector2.Dot(new Vector2(p.X - pa.X, p.Z - pa.Z), ab) / len2, 0f, 1f);
        float y = pa.Y + (pb.Y - pa.Y) * t;
        return Math.Clamp((y - p.Y) * 5f, -3f, 3f);
    }

    private void SpinWheels(float speed, float dt)
    {
        if (player == null || rigidbody == null || Vector3.DistanceSquared(player.Position, rigidbody.Position) > WheelSpinDistance * WheelSpinDistance) return;
        if (wheels.Length > 0)
        {
            float roll = speed * dt / wheelRadius * (180f / MathF.PI);
            foreach (var w in wheels) w.LocalRotation *= Mathx.Euler(roll, 0f, 0f);
            return;
        }
        float a = 4.5f * speed;
        Spin(wheel_fl, a); Spin(wheel_rl, a); Spin(wheel_fr, -a); Spin(wheel_rr, -a);
        Spin(wheel_rl2, -a); Spin(wheel_rr2, -a);
    }

    private static void Spin(SceneObject? wheel, float degrees)
    {
        if (wheel != null) wheel.Transform.LocalRotation *= Mathx.Euler(degrees, 0f, 0f);
    }

    /// <summary>Steering towards the lane point, the stop decision and the advance to the next point.</summary>
    public void NavigateTowardsWaypoint() => Navigate();

    private void Navigate()
    {
        if (rigidbody == null || waypoints.Length == 0 || currentWaypoint >= waypoints.Length || currentWaypoint < 0) return;
        var point = waypoints[currentWaypoint];
        if (point == null || point.SceneObject.IsDestroyed) { Advance(); return; }
        var pos = rigidbody.Position;
        var target = point.Position with { Y = pos.Y };
        var local = Vector3.Transform(target - pos, Quaternion.Inverse(rigidbody.Rotation));
        float dist = local.Length();
        inputSteer = dist > 1e-6f ? local.X / dist * 5f : 0f;
        inputTorque = StopDecision();
        if (inputTorque == 0f && Holding is not (Hold.Obstacle or Hold.Junction)) inputSteer = 0f;
        if (dist < waypoint_passed || Vector3.Distance(pos, point.Position) < 2f || FrontAtLaneEnd(point.Position) || PassedOnWheels(point.Position)) Advance();
    }

    private void Advance()
    {
        currentWaypoint++;
        if (currentWaypoint < waypoints.Length) return;
        if (closed) currentWaypoint = 0;
        else KillMe();
    }

    /// <summary>What holds the car this step, in the order of priority the stops are looked at.</summary>
    public Hold Holding { get; private set; }

    public enum Hold { None, Light, Crossing, Pedestrians, Merge, Junction, Player, Obstacle }

    /// <summary>1 to drive or 0 to wait; forgets a stop that lets the car go.</summary>
    private float StopDecision()
    {
        Holding = Hold.None;
        if (semafor != null)
        {
            if (semafor.isOn)
            {
                if (!_clearedGroups.Contains(semafor)) _clearedGroups.Add(semafor);
                semafor = null;
                return 1f;
            }
            return Wait(Hold.Light);
        }
        if (caleferata != null)
        {
            if (caleferata.traffic_go) { caleferata = null; return 1f; }
            return Wait(Hold.Crossing);
        }
        if (trecere_pietoni != null)
        {
            if (trecere_pietoni.Tag == VolumeTags.TrafficStopTrecere) return Wait(Hold.Pedestrians);
            trecere_pietoni = null; return 1f;
        }
        if (lane != null)
        {
            if (lane.Holds(this)) return Wait(Hold.Merge);
            lane = null; return 1f;
        }
        // Where lanes cross or merge, a car waits for the cars already inside on lanes that meet its own.
        if (conflicts != null && laneId >= 0 && rigidbody != null)
        {
            float s = conflicts.ArcOf(laneId, currentWaypoint, rigidbody.Position, waypoints);
            // A player standing still is waiting for the traffic, perhaps for this very car where it stands in the
            // player's way: waiting for the player in turn would lock both. Standing, the player is seen by the rays.
            bool standing = _playerBody != null && _playerBody.Velocity.LengthSquared() < PlayerStill * PlayerStill;
            if (!conflicts.MayGo(this, laneId, s, standing ? null : player?.Position)) { Holding = Hold.Junction; return 0f; }
        }
        if (CrossesPlayer()) { Holding = Hold.Player; return 0f; }
        if (SeesObstacle && !OnlyWaitersAhead()) { Holding = Hold.Obstacle; return 0f; }
        return 1f;
    }

    /// <summary>Length of the car's own body, m.</summary>
    public float BodyLength => _length;

    /// <summary>How far the car and what it tows reach behind its front, m.</summary>
    public float Reach => _length + (trailer != null ? TrailerReach : 0f);

    /// <summary>What a trailer adds to a truck's length, m.</summary>
    public const float TrailerReach = 12f;
    /// <summary>Looking this far ahead in time, s, the car waits if its body and the road just ahead of it would come
    /// within the margin of the player's body, m; the road ahead it keeps clear, m.</summary>
    public const float PlayerLookahead = 2.5f, PlayerMargin = 0.35f, PlayerAhead = 3f;
    /// <summary>A player heading within about 30° of the car's own heading drives alongside it (cosine).</summary>
    public const float AlongsideCos = 0.87f;
    /// <summary>The least of the car's own front judged against a standing player, m.</summary>
    public const float PlayerLead = 1.5f;
    /// <summary>Below this speed the player counts as standing and keeps no car out of a junction, m/s.</summary>
    public const float PlayerStill = 0.3f;

    // The player may drive where no lane of the traffic runs (a left turn, a lane change): the car waits for a
    // player about to cross its path, however it comes, judged by both real bodies.
    private bool CrossesPlayer()
    {
        if (_playerBody == null || rigidbody == null || !Print(out var me)) return false;
        if (Crosses(me, _playerBody, _playerBox)) return true;
        // The box of the player's trailer rides above the rays: it is judged here as the player's own body is, and
        // so is the lesson's trailer still waiting to be coupled.
        var trailer = _playerVehicle?.trailer ?? trafficScript?.main?.map_level?.trailer;
        return trailer?.rigidbody is { } tb && trailer.GetComponent<BoxCollider>() is { } box && Crosses(me, tb, box);
    }

    private bool Crosses(TrafficSpace.Footprint me, Rigidbody body, BoxCollider? box)
    {
        var them = body.Position;
        var rel = new Vector3(them.X - me.Centre.X, 0f, them.Z - me.Centre.Z);
        if (rel.LengthSquared() > 40f * 40f) return false;
        var fwd = new Vector3(me.Fwd.X, 0f, me.Fwd.Y);
        if (!TrafficSpace.FromBox(box, them, body.Rotation, this, out var player))
            player = new TrafficSpace.Footprint(them, me.Fwd, 0.95f, 2.3f, this);
        // A player behind the car keeps off it, but for one beside its body going the same way, in the next lane: that
        // one is in the way of a car that merges or turns across it, though its centre be further back.
        float side = MathF.Abs(rel.X * fwd.Z - rel.Z * fwd.X), along = Vector3.Dot(rel, fwd);
        bool alongside = Vector2.Dot(player.Fwd, me.Fwd) > AlongsideCos && side >= me.HalfWidth + player.HalfWidth
            && along + player.HalfLength >= -me.HalfLength;
        if (along < 0f && !alongside) return false;
        var pv = body.Velocity with { Y = 0f };
        // The body and the road ahead of it; for a player standing, the front of the body only: driving straight on,
        // a long body's sides slide along themselves and never reach one waiting beside its rear half to merge.
        bool standing = pv.LengthSquared() < PlayerStill * PlayerStill;
        // A player standing still waits, perhaps for this car: it keeps the car back only where the car cannot
        // pass without touching it, or neither would ever go.
        float margin = standing ? TouchMargin : PlayerMargin;
        float lead = standing ? MathF.Max(PlayerLead, me.HalfLength * 0.66f) : 2f * me.HalfLength;
        float half = (lead + PlayerAhead) * 0.5f;
        var ahead = me with { Centre = me.Centre + fwd * (me.HalfLength + PlayerAhead - half), HalfLength = half };
        var mine = fwd * MathF.Max(Vector3.Dot(rigidbody!.Velocity, fwd), 0f);
        for (float t = 0f; t <= PlayerLookahead; t += 0.5f)
            if (TrafficSpace.Overlap(ahead with { Centre = ahead.Centre + mine * t }, player with { Centre = player.Centre + pv * t }, margin))
                return true;
        if (!standing) return false;
        // The car turns about its middle: a long body's rear swings out, into a player standing beside it. A held
        // car stops turning at once, so the next moment is enough: it edges on, turning, until its rear would touch.
        float turn = (highway ? 1.2f : 1f) * inputSteer * Mathx.Deg2Rad / Time.fixedDeltaTime;
        if (MathF.Abs(turn) < 1e-3f) return false;
        for (float t = SwingStep; t <= 2f * SwingStep + 1e-4f; t += SwingStep)
        {
            float a = Math.Clamp(turn * t, -MaxSwing, MaxSwing), c = MathF.Cos(a), sn = MathF.Sin(a);
            var f = new Vector2(me.Fwd.X * c + me.Fwd.Y * sn, -me.Fwd.X * sn + me.Fwd.Y * c);
            if (TrafficSpace.Overlap(me with { Centre = me.Centre + mine * t, Fwd = f }, player, PlayerMargin * 0.5f)) return true;
        }
        return false;
    }

    /// <summary>The most a turn is counted to swing the car's body, radians; and the steps it is looked at, s.</summary>
    public const float MaxSwing = 0.8f, SwingStep = 0.25f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!go) return;
        _lastTouch = (collision.SceneObject.Name, Time.time);
        if (collision.SceneObject.Tag == VolumeTags.Car || (_playerBody != null && collision.Rigidbody == _playerBody)) avarii = true;
        Collided?.Invoke(this, collision);
    }

    /// <summary>Gives the car and its trailer back to the pool; its spawner counts one car fewer.</summary>
    public void KillMe()
    {
        if (!go) return;
        if (rigidbody != null) { rigidbody.Velocity = Vector3.Zero; rigidbody.AngularVelocity = Vector3.Zero; }
        lane = null; caleferata = null; trecere_pietoni = null; semafor = null; checking_lane = false;
        BlockedBy = null;
        TrafficConflicts.LeaveAll(this);
        var pool = ObjectPool.Find(PoolName);
        if (trailer != null)
        {
            if (trailer_joint != null) SceneObject.DestroyImmediate(trailer_joint);
            trailer_joint = null;
            if (trailer.GetComponent<Rigidbody>() is { } tb) { tb.Velocity = Vector3.Zero; tb.AngularVelocity = Vector3.Zero; }
            if (trailer.GetComponent<TrafficTrailer>() is { } towed) towed.towedBy = null;
            _towed = null;
            pool?.GiveBack(trailer);
            trailer = null;
            _trailerParts = null;
            _trailerBox = null; _trailerBody = null;
        }
        trafficScript?.DecreaseCars();
        go = false;
        pool?.GiveBack(SceneObject);
    }

    /// <summary>Hitches a trailer at <see cref="trailer_spawn"/> on a joint that lets it swing and roll a little.</summary>
    public void AttachTraier(SceneObject t)
    {
        trailer = t;
        _trailerBody = t.GetComponent<Rigidbody>();
        _trailerBox = t.GetComponent<BoxCollider>();
        _towed = t.GetComponent<TrafficTrailer>();
        if (_towed != null) _towed.towedBy = this;
        // A built trailer's own lamps follow the truck's: its tail and brake lamps are the ones seen from behind.
        _trailerParts = t.GetComponent<TrafficCarParts>();
        if (_trailerParts != null)
            foreach (var l in _trailerParts.tailLights.Concat(_trailerParts.brakeLights)) l.TurnLight(false);
        var joint = SceneObject.AddComponent<CharacterJoint>();
        joint.Anchor = trailer_spawn?.Transform.LocalPosition ?? Vector3.Zero;
        joint.Axis = Vector3.UnitX;
        joint.SwingLimit = 120f;
        joint.LowTwistLimit = -20f;
        joint.HighTwistLimit = 20f;
        joint.ConnectedBody = t.GetComponent<Rigidbody>();
        trailer_joint = joint;
    }
}
