using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>Turns its object steadily about its own axes (a sign, a wind wheel), copies out of step.</summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per second about the local x, y and z axes.</summary>
    public Vector3 speed = new(0f, 30f, 0f);

    protected override void Start() => Transform.Rotate(speed * GameEngine.Current.Cosmetic.Value());

    protected override void Update() => Transform.Rotate(speed * Time.deltaTime);
}
