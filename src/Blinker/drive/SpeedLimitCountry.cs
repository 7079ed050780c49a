using Blinker.Content.Maps;
using Blinker.Platform.Engine;
using Blinker.State;

namespace Blinker.Drive;

/// <summary>A speed-limit sign with its volume: shows the face of the speed setting's unit and, with mph,
/// retags the volume to the sign's mph value.</summary>
public sealed class SpeedLimitCountry : Component
{
    /// <summary>The sign drawn for km/h and the one drawn for mph.</summary>
    public SceneObject? eu_obj, us_obj;
    /// <summary>The sign's limit in mph.</summary>
    public int us_limit;

    protected override void Start()
    {
        // The map shows the face of its own unit until now; the setting's face is shown as the other is hidden.
        if (Level.GetSpeed() == 0)
        {
            us_obj?.SetActive(false);
            eu_obj?.SetActive(true);
            return;
        }
        eu_obj?.SetActive(false);
        us_obj?.SetActive(true);
        // A generated map's volume carries its mph value beside it.
        if (us_limit == 0) us_limit = GetComponent<VolumeInfo>()?.us_limit ?? 0;
        if (us_limit == 0) { Log.WarnOnce("limit:" + Name, $"{Name}: speed-limit sign without an mph value"); return; }
        SceneObject.Tag = VolumeTags.UsPrefix + us_limit;
    }
}
