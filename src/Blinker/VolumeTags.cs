using Barrier = Blinker.Traffic.Barrier;
using Blinker.Traffic;

namespace Blinker;

/// <summary>
/// The tags of trigger volumes and colliders by which the world's objects recognise each other: content writes
/// them, the rule monitor, the traffic and the instructor read them. Named here once so a rename fails to compile.
/// </summary>
public static class VolumeTags
{
    // Speed limits (km/h signs; mph signs are retagged "us_" + their limit as they start).
    public const string Limit20 = "limit20", Limit30 = "limit30", Limit50 = "limit50", Limit70 = "limit70",
        Limit90 = "limit90", Limit100 = "limit100", LimitEnd = "limit_end";
    public const string Us10 = "us_10", Us20 = "us_20", Us30 = "us_30", Us45 = "us_45", Us55 = "us_55", Us60 = "us_60";
    /// <summary>Prefix of an mph limit tag, followed by the limit.</summary>
    public const string UsPrefix = "us_";
    /// <summary>Prefix of a km/h limit tag, followed by the limit.</summary>
    public const string LimitPrefix = "limit";

    // Judged by the rule monitor as the player enters.
    public const string Stop = "stop";
    public const string TunnelLights = "tunnel_lights";
    /// <summary>A one-way street entered the wrong way.</summary>
    public const string Interzis = "interzis";
    /// <summary>A one-way street's right entry: disarms the street's wrong-way volume.</summary>
    public const string SensUnic = "sens_unic";
    public const string BlinkerLeft = "blinkerLeft", BlinkerRight = "blinkerRight";
    public const string FinishPoint = "finish_point";
    public const string ReversePark = "reverse_park";
    /// <summary>A solid line.</summary>
    public const string LinieContinua = "linie_continua";
    /// <summary>A pedestrian crossing while its pedestrian is on the road.</summary>
    public const string TrecerePietoni = "trecere_pietoni";

    // A signal group's stop volume, judged as the player leaves it.
    public const string SemaforOn = "semaforOn", SemaforOff = "semaforOff";

    // World behaviour, in every mode.
    public const string Barrier = "barrier";
    /// <summary>A level crossing's approach: starts the crossing.</summary>
    public const string CaleFerata = "caleferata";
    /// <summary>A level crossing's stop volume while a train comes.</summary>
    public const string CaleFerataStop = "caleferata_stop";
    public const string Tumbleweed = "tumbleweed";
    /// <summary>A pedestrian crossing's stop volume for AI cars while the pedestrian is in their way.</summary>
    public const string TrafficStopTrecere = "traffic_stop_trecere";
    /// <summary>The locomotive's body.</summary>
    public const string Train = "train";
    /// <summary>The colliders of traffic cars and trailers: the spawners' clearance test looks for it.</summary>
    public const string Traffic = "Traffic";
    /// <summary>A bicycle's collider.</summary>
    public const string Bike = "Bike";
    /// <summary>Where a merge's lane check starts and ends.</summary>
    public const string StartLaneCheck = "start_lane_check", LaneCheck = "lane_check";

    // Read by AI cars only.
    /// <summary>A car whose collision with an AI car puts the AI car's hazard lights on.</summary>
    public const string Car = "Car";
    /// <summary>A level crossing's volume beyond the rails: the AI car has crossed.</summary>
    public const string CaleFerataGo = "caleferata_go";
    public const string TrafficBlinkLeft = "traffic_blinkL", TrafficBlinkRight = "traffic_blinkR", TrafficBlinkStop = "traffic_blinkStop";
    /// <summary>A stretch where highway traffic slows down.</summary>
    public const string LowSpeed = "low_speed";
}
