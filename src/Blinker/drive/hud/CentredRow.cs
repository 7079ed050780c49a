using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Drive.Hud;

/// <summary>Lays the shown children of its object out in a centred row, a fixed distance apart.</summary>
public sealed class CentredRow : Component
{
    /// <summary>Distance between neighbouring centres, reference px.</summary>
    public float spacing = 200f;

    protected override void Start() => Arrange();
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        // Counted, then placed: this runs every frame and must not allocate.
        var children = Transform.Children;
        int count = 0;
        for (int i = 0; i < children.Count; i++) if (children[i].SceneObject.ActiveSelf) count++;
        int at = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].SceneObject.ActiveSelf) continue;
            children[i].LocalPosition = new Vector3((at - (count - 1) / 2f) * spacing, 0, 0);
            at++;
        }
    }
}
