using System.Numerics;
using Blinker.Platform.Engine;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Drive.Hud;

/// <summary>
/// Spreads the rev counter's needle over its face: the loop turns an unseen hand by rpm/100 degrees (10 degrees
/// per 1000 rpm), which would crowd the face into a quarter turn.
/// </summary>
public sealed class RpmGauge : Component
{
    /// <summary>Needle angle at 0 rpm, degrees, counter-clockwise from straight up.</summary>
    public const float ZeroAngle = 125f;
    /// <summary>Needle turn per 1000 rpm, degrees.</summary>
    public const float DegreesPerThousand = 31.25f;
    public const int MaxThousands = 8, RedFromThousands = 6;

    public Transform? hand, needle;

    protected override void LateUpdate()
    {
        if (hand == null || needle == null) return;
        // The hand turns clockwise (negative) as the rpm rises: -10 degrees per 1000.
        float z = hand.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        float thousands = Math.Clamp(-z / 10f, 0f, MaxThousands + 0.3f);
        needle.LocalEulerAngles = new Vector3(0, 0, ZeroAngle - thousands * DegreesPerThousand);
    }
}
