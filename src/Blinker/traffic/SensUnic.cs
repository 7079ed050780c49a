using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>A one-way street entry: entering from the right end disarms the street's wrong-way volume.</summary>
public sealed class SensUnic : Component
{
    /// <summary>The street's wrong-way volume, tagged "interzis".</summary>
    public BoxCollider? interzis_to_disable;

    public void DisableIntersiz()
    {
        if (interzis_to_disable != null) interzis_to_disable.SceneObject.Tag = SceneObject.Untagged;
    }
}
