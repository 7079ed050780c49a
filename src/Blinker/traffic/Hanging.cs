using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>A hanging sign swinging about its rest angle, the swing dying away slowly.</summary>
public sealed class Hanging : Component
{
    public bool hang = true;
    /// <summary>Amplitude of the swing, degrees (peak to peak).</summary>
    public float hang_angle = 50f;

    protected override void Update()
    {
        if (!hang || hang_angle == 0f) return;
        hang_angle -= hang_angle * 0.05f * Time.deltaTime;
        float p = Mathx.PingPong(Time.time * 1.5f * hang_angle, hang_angle);
        Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, p - 0.5f * hang_angle);
    }
}
