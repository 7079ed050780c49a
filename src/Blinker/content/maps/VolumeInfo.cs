using Blinker.Platform.Engine;

namespace Blinker.Content.Maps;

/// <summary>The data a volume carries beside its tag: its limit, its junction and signal group, the volume it acts on.</summary>
public sealed class VolumeInfo : Component
{
    public int id;
    /// <summary>Speed-limit volumes: km/h on the European face and mph for the mph setting.</summary>
    public int limit, us_limit;
    public string junction = "";
    /// <summary>Signal group within the junction, −1 when none.</summary>
    public int group = -1;
    /// <summary>The volume this one acts on ("sens_unic" disarms its street's "interzis").</summary>
    public SceneObject? link;
    /// <summary>Lane ids of the network whose traffic passes through.</summary>
    public int[] lanes = [];
}
