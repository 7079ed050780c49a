using Blinker.Content.World;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>
/// One signal group of a junction: its lamps and its stop volume (the collider on this object). The volume's tag
/// says to traffic and the rule monitor whether the group may go; <see cref="isOn"/> says the same.
/// </summary>
public sealed class SemaforPart : Component
{
    public VehicleLight[] greens = [];
    public VehicleLight[] yellows = [];
    public VehicleLight[] reds = [];
    /// <summary>Traffic of this group may go (green or yellow).</summary>
    public bool isOn;
    /// <summary>The group's other stop volumes (one per approach lane set), switched with this one.</summary>
    public SemaforPart[] linked = [];

    public void SetGreen() => Show(true, green: true, yellow: false, red: false);

    // Yellow still lets traffic go: AI cars and the rule monitor treat it as green.
    public void SetYellow() => Show(true, green: false, yellow: true, red: false);

    public void SetRed() => Show(false, green: false, yellow: false, red: true);

    private void Show(bool go, bool green, bool yellow, bool red)
    {
        isOn = go;
        Turn(greens, green);
        Turn(reds, red);
        Turn(yellows, yellow);
        SceneObject.Tag = go ? VolumeTags.SemaforOn : VolumeTags.SemaforOff;
        foreach (var p in linked)
            if (p != null && p != this) p.Show(go, green, yellow, red);
    }

    private static void Turn(VehicleLight[] lamps, bool on)
    {
        foreach (var l in lamps) l?.TurnLight(on);
    }
}
