using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;

namespace Blinker;

// The rule monitor's ears on the vehicle: the tagged volumes it enters and leaves and what it hits.
public partial class Vehicle
{
    /// <summary>Layers of what the vehicle meets: bicycles, objects the rules ignore, pedestrians, a crossing's pedestrian.</summary>
    public const int BikeLayer = 11, IgnoredLayer = 17, PedestrianLayer = 23, CrossingPedestrianLayer = 25;
    /// <summary>Least time between two solid-line penalties and between two crash penalties, s.</summary>
    public const float SolidLineInterval = 3f, CrashInterval = 1f;
    /// <summary>Entering a stop volume faster than this, km/h, is an offence.</summary>
    public const float StopSpeed = 20f;

    public float last_update_liniecont;
    /// <summary>Collisions of the drive.</summary>
    public int num;
    /// <summary>Effect template created where the vehicle hits something (content).</summary>
    public SceneObject? crash_particles;

    /// <summary>Every eighth collision of the drive (an advertising break may follow).</summary>
    public static event Action? EighthCollision;

    private MainGameplay? Monitor => main ??= MainGameplay.FindMain();

    /// <summary>The gear asked for is reverse (automatic lever in R or a reverse request).</summary>
    public bool RequestedReverse =>
        (main?.gear_reverse ?? false)
        || vehicleController?.Dynamics?.Gearbox.TargetGear == Gearbox.Reverse
        || vehicleController is VehicleController { gear_to_change: Gearbox.Reverse };

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.SceneObject;
        string tag = volume.Tag;
        // World behaviour reacts in every mode.
        switch (tag)
        {
            case "barrier": FindBarrier(volume)?.Open(); return;
            case "caleferata":
                if (Level.multiplayer == 0) volume.Transform.Parent?.SceneObject.GetComponent<CaleFerata>()?.Initiate();
                return;
            // "tumbleweed" starts an ambient actor that does not exist yet.
            case "tumbleweed": return;
        }
        var m = Monitor;
        if (m == null || !MainGameplay.Scoring) return;
        JudgeEnter(m, volume, tag);
    }

    private void JudgeEnter(MainGameplay m, SceneObject volume, string tag)
    {
        switch (tag)
        {
            case "limit_end": m.curr_speed_limit = Level.GetSpeed() != 0 ? 75 : 120; return;
            case "stop":
                if (vehicleSpeed_Km > StopSpeed) m.PopupXP("STOP!", -50);
                return;
            case "tunnel_lights":
                if (headlight_phase is 1 or 2) m.PopupXP(Localization.Get("headlights_on_t"), 100);
                else m.PopupXP(Localization.Get("headlights_off_t"), -30);
                return;
            case "interzis": m.PopupXP(Localization.Get("wrongway"), -100); return;
            case "sens_unic": DisarmWrongWay(volume); return;
            case "blinkerLeft": Blinked(m, leftBlinkers); return;
            case "blinkerRight": Blinked(m, rightBlinkers); return;
            case "finish_point":
                if (m.enteredfinish) return;
                if (m.park_in_reverse && category == 0 && !RequestedReverse) m.PopupXP(Localization.Get("parkreverse"), -25);
                else
                {
                    m.curr_xp += 250;
                    m.EnteredFinish();
                }
                return;
            case "reverse_park":
                if (category != 0) return;
                m.PopupHint(Localization.Get("parkreverse"));
                m.park_in_reverse = true;
                return;
            case "linie_continua":
                if (Time.time - last_update_liniecont <= SolidLineInterval) return;
                last_update_liniecont = Time.time;
                m.PopupXP(Localization.Get("solid"), -50);
                return;
            case TrecerePietoni.TagCrossing: m.PopupXP(Localization.Get("pedestrian"), -250); return;
        }
        if (LimitOf(tag) is int limit) m.curr_speed_limit = limit;
    }

    /// <summary>The limit a limit volume's tag sets ("limit50" 50, "us_45" 45), null for other tags.</summary>
    public static int? LimitOf(string tag) => tag switch
    {
        "limit20" => 20, "limit30" => 30, "limit50" => 50, "limit70" => 70, "limit90" => 90, "limit100" => 100,
        "us_10" => 10, "us_20" => 20, "us_30" => 30, "us_45" => 45, "us_55" => 55, "us_60" => 60,
        _ => null,
    };

    private static void Blinked(MainGameplay m, bool on)
    {
        if (on) m.PopupXP(Localization.Get("blinker_yes"), 100);
        else m.PopupXP(Localization.Get("blinker_no"), -20);
    }

    private static void DisarmWrongWay(SceneObject volume)
    {
        var street = volume.GetComponent<SensUnic>() ?? volume.Transform.Parent?.SceneObject.GetComponent<SensUnic>();
        if (street != null) { street.DisableIntersiz(); return; }
        // Generated maps link the entry to its street's wrong-way volume instead.
        var link = volume.GetComponent<VolumeInfo>()?.link;
        if (link != null && link.Tag == "interzis") link.Tag = SceneObject.Untagged;
    }

    private static Barrier? FindBarrier(SceneObject volume) =>
        volume.GetComponent<Barrier>() ?? volume.Transform.Parent?.SceneObject.GetComponent<Barrier>();

    protected override void OnTriggerExit(Collider other)
    {
        var volume = other.SceneObject;
        if (volume.Tag == "barrier") { FindBarrier(volume)?.Close(); return; }
        var m = Monitor;
        if (m == null || !MainGameplay.Scoring) return;
        // The light is judged as the vehicle leaves its stop volume.
        if (volume.Tag == "semaforOff") m.PopupXP(Localization.Get("red_light"), -100);
        else if (volume.Tag == "semaforOn") m.PopupXP(Localization.Get("green_light"), 100);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        DentOnCollision(collision);
        num++;
        if (num % 8 == 0) EighthCollision?.Invoke();
        var other = collision.SceneObject;
        if (other.Layer == IgnoredLayer) return;
        JudgeCollision(other, collision.ContactPoints);
    }

    /// <summary>What a collision with <paramref name="other"/> costs, once per contact point.</summary>
    internal void JudgeCollision(SceneObject other, Vector3[] contactPoints)
    {
        var m = Monitor;
        // A touch that ends within its physics step is reported without points; it is still a hit, judged
        // once where the vehicle is (a grazed pedestrian must fail the level all the same).
        var points = contactPoints.Length > 0 ? contactPoints : [Transform.Position];
        foreach (var point in points)
        {
            if (other.Layer == BikeLayer && other.Tag == "Bike")
            {
                // The rider's fall belongs to the bicycles, which do not exist yet; the level fails regardless.
                m?.FailLevel(MainGameplay.FailByHit);
            }
            else if (other.Layer == PedestrianLayer) m?.FailLevel(MainGameplay.FailByHit);
            else if (other.Layer == CrossingPedestrianLayer)
            {
                other.Transform.Parent?.SceneObject.GetComponentInParent<TrecerePietoni>()?.Hit();
                m?.FailLevel(MainGameplay.FailByHit);
            }
            if (other.Layer != PedestrianLayer && crash_particles != null)
                SceneObject.Instantiate(crash_particles, point, Quaternion.Identity);
            if (Time.time - last_update_crash > CrashInterval)
            {
                last_update_crash = Time.time;
                ShakeExteriorCamera(m);
                m?.PopupXP(Localization.Get("crashed"), -100);
                CruiseControl(false);
            }
        }
    }

    private static void ShakeExteriorCamera(MainGameplay? m)
    {
        // The drive keeps its camera rig; only a vehicle without a drive looks through the scene for one.
        var cc = m?.main_camera ?? SceneObject.FindObjectOfType<CameraController>();
        if (cc is { curr_cam: 0, cam_exterior: { IsActiveAndEnabled: true } ext }) ext.shake = 0.5f;
    }
}
