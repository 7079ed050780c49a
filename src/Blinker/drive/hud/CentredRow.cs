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
        var shown = Transform.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
        for (int i = 0; i < shown.Count; i++)
            shown[i].LocalPosition = new Vector3((i - (shown.Count - 1) / 2f) * spacing, 0, 0);
    }
}
