using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Menu;

/// <summary>A level-list container that starts at its anchor's x whenever it is shown.</summary>
public class InitPosLevels : Component
{
    public Transform? anchor_left_point;
    public bool need_local = true;

    protected override void Start() => MoveToInitPos();

    public void MoveToInitPos()
    {
        if (anchor_left_point == null) return;
        if (need_local)
            Transform.LocalPosition = new Vector3(anchor_left_point.LocalPosition.X, Transform.LocalPosition.Y, 0f);
        else
            Transform.Position = new Vector3(anchor_left_point.Position.X, Transform.Position.Y, 0f);
    }
}
