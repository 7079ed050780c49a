using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

// After each frame's work: the front rays, the lamps, the headlight flash and the distance check; and the volumes
// the car drives through.
public sealed partial class AI_Car
{
    protected override void LateUpdate()
    {
        if (!go || MainGameplay.paused || player == null) return;
        float now = Time.time;
        if (flashuri)
        {
            float t = now - last_update_flashuri2;
            if (t > 0.2f && t < 1f) Headlamps(false);
            else if (t > 1.2f) { Headlamps(false); flashuri = false; }
            else Headlamps(true);
        }
        CheckInFront();
        if (lastTime == 0f) lastTime = now;
        Blinkers(now);
        if (now - lastTime > CheckEvery)
        {
            lastTime = now;
            if (rigidbody != null && (player.Position - rigidbody.Position).Length() > despawn_distance) { KillMe(); return; }
            var main = trafficScript?.main;
            float hour = main == null ? 12f : main.sky_script?.Hour ?? main.sky_hour;
            Lights(MainGameplay.IsNightHour(hour));
        }
    }

    private void Blinkers(float now)
    {
        if (!avarii && !blinking_left && !blinking_right) return;
        bool lit = now - last_update_blinkers > 0.35f;
        if (avarii) { Turn(blinkers_left, lit); Turn(blinkers_right, lit); }
        else if (blinking_left) Turn(blinkers_left, lit);
        else Turn(blinkers_right, lit);
        if (now - last_update_blinkers >= 0.75f) last_update_blinkers = now;
    }

    private static void Turn(SceneObject?[] lamps, bool on)
    {
        foreach (var l in lamps) SetLamp(l, on);
    }

    private void AllBlinkers(bool on)
    {
        Turn(blinkers_left, on);
        Turn(blinkers_right, on);
    }

    /// <summary>The three obstacle rays, the flash ray at an oncoming player, and the brake lamps.</summary>
    public void CheckInFront()
    {
        var world = PhysicsWorld.Current;
        obstacleHit = null;
        obstacle = Cast(world, ray_F, myLayerMask | layermaskFLash, 0);
        _centreHit = obstacleHit;
        // The flash layers are looked at by the centre ray only; they hold the car when they are obstacles too.
        if (obstacle && (myLayerMask & (1 << _centreHit!.SceneObject.Layer)) == 0) { obstacle = false; obstacleHit = null; _rayHits[0] = null; }
        obstacleL = Cast(world, ray_FL, myLayerMask, 1);
        obstacleR = Cast(world, ray_FR, myLayerMask, 2);
        // The flash looks along the centre ray: what that ray met first, when it is the player, is an oncoming
        // player in plain view (a car between them hides it), and one ray a frame fewer is cast. That hit is asked
        // first: it is rare, and the lamp's look-up is not.
        if (_centreHit != null && (layermaskFLash & (1 << _centreHit.SceneObject.Layer)) != 0
            && farL != null && !Lit(farL) && player != null && Time.time - last_update_flashuri > 10f
            && MathF.Abs(Mathx.Wrap360(Transform.EulerAngles.Y) - Mathx.Wrap360(player.EulerAngles.Y)) > 150f)
        {
            last_update_flashuri = last_update_flashuri2 = Time.time;
            flashuri = true;
        }
        _rayCar = obstacleHit == null ? null
            : obstacleHit.GetComponentInParent<AI_Car>() ?? obstacleHit.GetComponentInParent<TrafficTrailer>()?.towedBy;
        StopLights(SeesObstacle);
    }

    private bool Cast(PhysicsWorld world, SceneObject? origin, int mask, int ray)
    {
        _rayHits[ray] = null;
        if (origin == null) return false;
        var t = origin.Transform;
        if (!world.Raycast(t.Position, t.Forward, RayLength, out var hit, mask, ignore: rigidbody)) return false;
        // Level rays meet a hill's ground ahead: what stands still on the default layer (terrain, kerbs) is no
        // obstacle; what moves there (a tram) is.
        if (hit.Collider.SceneObject.Layer == Layers.Default && hit.Collider.AttachedRigidbody == null) return false;
        // The car's own trailer swings into the side rays on a tight turn: it is no obstacle.
        if (trailer != null && hit.Collider.SceneObject.Transform.IsChildOf(trailer.Transform)) return false;
        // A tram that waits for this very car (stopped across its rails) waits for ever unless the car moves on.
        if (hit.Collider.GetComponentInParent<Tram>() is { obstacle: true, obstacleHit: { } seen } && seen.GetComponentInParent<AI_Car>() == this) return false;
        obstacleHit ??= hit.Collider;
        _rayHits[ray] = hit.Collider;
        return true;
    }

    /// <summary>Headlamps and tail lamps on or off.</summary>
    public void Lights(bool on)
    {
        lights = on;
        Headlamps(on);
        Set(poz_spate0, on); Set(poz_spate1, on);
        if (_trailerParts != null) foreach (var l in _trailerParts.tailLights) l.TurnLight(on);
    }

    private void Headlamps(bool on) { Set(farL, on); Set(farR, on); }

    public void StopLights(bool on)
    {
        Set(stop0, on); Set(stop1, on);
        if (_trailerParts != null) foreach (var l in _trailerParts.brakeLights) l.TurnLight(on);
    }

    private static void Set(SceneObject? o, bool on) => SetLamp(o, on);

    /// <summary>Switches a lamp: a model's lamp by its material, a plain lamp object by showing or hiding it.</summary>
    public static void SetLamp(SceneObject? o, bool on)
    {
        if (o == null) return;
        if (o.GetComponent<VehicleLight>() is { } lamp) lamp.TurnLight(on);
        else if (o.ActiveSelf != on) o.SetActive(on);
    }

    /// <summary>Whether a lamp shows, whichever way it is switched.</summary>
    public static bool Lit(SceneObject? o) => o != null && (o.GetComponent<VehicleLight>() is { } lamp ? lamp.IsOn : o.ActiveSelf);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!go) return;
        switch (other.Tag)
        {
            case VolumeTags.SemaforOn or VolumeTags.SemaforOff:
                _lightEntry = (Time.time, rigidbody?.Velocity.Length() ?? 0f, other.Tag);
                if (other.GetComponent<SemaforPart>() is not { } group) { semafor = null; break; }
                // A car the pool placed beyond the line, its tail still over the volume, never came to the light:
                // it drives on away from it.
                if (PastMiddle(other)) { if (!_clearedGroups.Contains(group)) _clearedGroups.Add(group); break; }
                semafor = group;
                break;
            case VolumeTags.CaleFerataStop: caleferata = other.Transform.Parent?.SceneObject.GetComponent<CaleFerata>(); break;
            case VolumeTags.TrafficStopTrecere: trecere_pietoni = other.SceneObject; break;
            case VolumeTags.TrafficBlinkLeft: blinking_left = true; blinking_right = false; break;
            case VolumeTags.TrafficBlinkRight: blinking_right = true; blinking_left = false; break;
            case VolumeTags.TrafficBlinkStop: blinking_left = blinking_right = false; AllBlinkers(false); break;
            case VolumeTags.LowSpeed: hw_max_speed = LowSpeedStretch; break;
            case VolumeTags.StartLaneCheck: checking_lane = true; lane = other.GetComponent<CheckLane>()?.lane; break;
            case VolumeTags.LaneCheck:
                if (checking_lane) { checking_lane = false; lane = null; }
                break;
            case VolumeTags.Barrier: FindBarrier(other)?.Open(); break;
        }
    }

    /// <summary>How far past a volume's middle a car's own middle may be when it enters, and still have come in by its line, m.</summary>
    public const float PlacedPast = 0.5f;

    private bool PastMiddle(Collider volume)
    {
        var fwd = Transform.Forward;
        var middle = volume is BoxCollider box ? volume.Transform.TransformPoint(box.Center) : volume.Transform.Position;
        var d = Transform.Position - middle;
        return d.X * fwd.X + d.Z * fwd.Z > PlacedPast;
    }

    // When the car last entered a light's volume, how fast and on which colour: what a red-run report needs.
    private (float At, float Speed, string Tag) _lightEntry;

    /// <summary>How the car came into the light it leaves, for the traffic watch's report.</summary>
    internal string LightEntry => FormattableString.Invariant($"entered {Time.time - _lightEntry.At:0.0} s ago at {_lightEntry.Speed:0.0} m/s on {_lightEntry.Tag}, out of the pool {Time.time - _initiatedAt:0.0} s");

    /// <summary>Slower than this over the ground a car counts as standing, m/s.</summary>
    public const float StandingStill = 0.3f;

    protected override void OnTriggerExit(Collider other)
    {
        if (!go) return;
        string tag = other.Tag;
        if (tag is VolumeTags.SemaforOn or VolumeTags.SemaforOff)
        {
            var group = other.GetComponent<SemaforPart>();
            if (group != null && !group.isOn && !_clearedGroups.Contains(group))
            {
                // A car held at red that slips out of the volume without driving (its lane's height taking it over
                // the volume's edge, a nudge) still waits for green; one that drives out has run the light.
                var v = rigidbody?.Velocity ?? System.Numerics.Vector3.Zero;
                if (semafor == group && v.X * v.X + v.Z * v.Z < StandingStill * StandingStill) return;
                // Backing off a locked neighbour out of the volume is not driving through the light.
                if (_backing) return;
                RanRed?.Invoke(this, group);
            }
            // Overlapping volumes of one approach: leaving the first must not forget the light of the second.
            if (semafor == null || semafor == group) semafor = null;
            if (group != null) _clearedGroups.Remove(group);
        }
        if (tag is VolumeTags.CaleFerataStop or VolumeTags.CaleFerataGo) caleferata = null;
        if (tag == VolumeTags.TrafficStopTrecere) trecere_pietoni = null;
        else if (tag == VolumeTags.LaneCheck) lane = null;
        else if (tag == VolumeTags.LowSpeed) hw_max_speed = isTruck ? HighwayTruckSpeed : GameEngine.Current.Random.Range(10, 15);
        else if (tag == VolumeTags.Barrier) FindBarrier(other)?.Close();
    }

    private static Barrier? FindBarrier(Collider volume) =>
        volume.GetComponent<Barrier>() ?? volume.Transform.Parent?.SceneObject.GetComponent<Barrier>();
}
